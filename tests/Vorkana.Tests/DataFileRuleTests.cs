/*
 * Puts awkward things at the names of data files (links, folders, fifos, oversized files) and
 * checks how WindowPlacement, JitProfile and AtomicFile deal with them. Each test works in its own
 * folder, with a second folder outside it holding a target file that links point to. Plant sets
 * the scene, Bounded runs the call that might block, and AssertOutsideUntouched then shows that
 * nothing was written through a link. Warnings are gathered in a list so that tests can count
 * them.
 */
using System.Text;
using Vorkana.Desktop;
using Vorkana.Game.Platform;
using Vorkana.Tests.Window;

namespace Vorkana.Tests;

/// <summary>
/// The rules every data file is opened by, on what the game runs but the headless player never
/// opens (the window's place, the start-up profile), and on the one shared layer itself.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFileRuleTests : IDisposable
{
    /// <summary>
    /// How long Bounded waits before it takes a call for blocked.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-rules-").FullName;
    private readonly string outside;
    private readonly List<string> warnings = [];

    public DataFileRuleTests()
    {
        outside = Path.Combine(Directory.CreateTempSubdirectory("vorkana-outside-").FullName, "target");
        File.WriteAllText(outside, """{ "X": 1, "Y": 2, "Width": 600, "Height": 900 }""");
        // An old, fixed time, so that a rewrite with the very same text would still be noticed.
        File.SetLastWriteTimeUtc(outside, new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc));
    }

    /// <summary>
    /// A new Log on each use, but they all add to the one list of warnings.
    /// </summary>
    private Log Log => new((_, line) => warnings.Add(line));

    public void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        Directory.Delete(Path.GetDirectoryName(outside)!, recursive: true);
    }

    public static TheoryData<string> Unusable => ["link out", "folder", "fifo", "too big"];

    /// <summary>Puts something other than a small regular file at <paramref name="path"/>.</summary>
    private void Plant(string path, string what)
    {
        switch (what)
        {
            case "link out":
                // The target holds a valid window place, so if the link were followed, the load
                // would succeed and the test would see it.
                File.CreateSymbolicLink(path, outside);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                // Opening a fifo for reading normally blocks until someone opens it for writing,
                // which is why callers go through Bounded.
                Tool.Run(null, TimeSpan.FromSeconds(10), "mkfifo", path);
                break;
            case "too big":
                // The padding alone is MaxBytes long, so the whole is over the cap. It is valid
                // JSON with good values, which leaves its size as the only reason to refuse it.
                File.WriteAllText(path, "{ \"X\": 1, \"Y\": 2, \"Width\": 600, \"Height\": 900, \"pad\": \"" + new string('a', AtomicFile.MaxBytes) + "\" }");
                break;
        }
    }

    /// <summary>Runs <paramref name="act"/> where a blocked open cannot hang the test run.</summary>
    private static T Bounded<T>(Func<T> act)
    {
        var task = Task.Run(act);
        // WhenAny gives back whichever task ended first, so getting the delay means the call is
        // still waiting.
        Assert.True(Task.WhenAny(task, Task.Delay(Patience)).Result == task, "it waited on what is at the file's name");
        // Rethrows the call's own exception, where Result would wrap it in an AggregateException;
        // the append test relies on this to see an IOException.
        return task.GetAwaiter().GetResult();
    }

    private void AssertOutsideUntouched()
    {
        Assert.Equal("""{ "X": 1, "Y": 2, "Width": 600, "Height": 900 }""", File.ReadAllText(outside));
        Assert.Equal(new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc), File.GetLastWriteTimeUtc(outside));
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_window_place_that_is_not_a_small_regular_file_is_moved_aside_and_the_window_opens_at_its_default(string what)
    {
        var path = Path.Combine(dir, WindowPlacement.FileName);
        Plant(path, what);
        Assert.Null(Bounded(() => WindowPlacement.Load(dir, Log)));
        Assert.Equal(EntryKind.Missing, AtomicFile.Inspect(path));
        // Lists entries of any kind, as what was moved aside may be a folder, a link or a fifo and
        // not just a file.
        Assert.Single(Directory.GetFileSystemEntries(dir, WindowPlacement.FileName + ".damaged-*"));
        Assert.Single(warnings);
        // With the name free again, a later save must go through and leave a regular file.
        new WindowPlacement { X = 5, Y = 6, Width = 700, Height = 1000, HasPosition = true }.Save(dir, Log);
        Assert.Equal(EntryKind.Regular, AtomicFile.Inspect(path));
        AssertOutsideUntouched();
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void The_start_up_profile_is_not_used_when_something_else_is_at_its_name(string what)
    {
        var path = Path.Combine(dir, JitProfile.FileName);
        Plant(path, what);
        Assert.False(Bounded(() => JitProfile.Usable(dir, Log)));
        // Exactly one warning, and it names the file.
        Assert.Contains(JitProfile.FileName, Assert.Single(warnings));
        // Left as it was: the runtime writes the profile itself, and is never pointed at this one.
        Assert.NotEqual(EntryKind.Missing, AtomicFile.Inspect(path));
        AssertOutsideUntouched();
    }

    [Fact]
    public void The_start_up_profile_is_used_when_there_is_none_or_a_regular_one()
    {
        Assert.True(JitProfile.Usable(dir, Log));
        // The bytes are no real profile: being usable here depends on the kind of file, not on its
        // content.
        File.WriteAllBytes(Path.Combine(dir, JitProfile.FileName), new byte[45000]);
        Assert.True(JitProfile.Usable(dir, Log));
        Assert.Empty(warnings);
    }

    public static TheoryData<string> LeftAtTheTemporaryName => ["link out", "dangling link", "stale file"];

    [Theory]
    [MemberData(nameof(LeftAtTheTemporaryName))]
    public void A_write_makes_its_temporary_file_new_and_never_writes_through_what_was_left_there(string what)
    {
        var path = Path.Combine(dir, "kept.json");
        var temp = AtomicFile.TempPath(path);
        // Never created by the test, so if it exists afterwards, something wrote through the
        // dangling link.
        var nowhere = Path.Combine(Path.GetDirectoryName(outside)!, "nowhere");
        switch (what)
        {
            case "link out":
                File.CreateSymbolicLink(temp, outside);
                break;
            case "dangling link":
                File.CreateSymbolicLink(temp, nowhere);
                break;
            default:
                File.WriteAllText(temp, "half a write from a crash");
                break;
        }
        // All three cases must end the same way: the new content at the real name and nothing left
        // at the temporary one.
        AtomicFile.WriteAllBytes(path, "new"u8);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(EntryKind.Missing, AtomicFile.Inspect(temp));
        Assert.False(File.Exists(nowhere));
        AssertOutsideUntouched();
    }

    [Fact]
    public void A_write_over_a_link_replaces_the_link_and_not_what_it_points_to()
    {
        var path = Path.Combine(dir, "kept.json");
        File.CreateSymbolicLink(path, outside);
        AtomicFile.WriteAllBytes(path, "new"u8);
        // Inspect reports on the name itself and not on a link's target, so Regular means the link
        // is gone.
        Assert.Equal((EntryKind.Regular, "new"), (AtomicFile.Inspect(path), File.ReadAllText(path)));
        AssertOutsideUntouched();
    }

    public static TheoryData<string> NotAppendedTo => ["link out", "folder", "fifo", "at the cap"];

    [Theory]
    [MemberData(nameof(NotAppendedTo))]
    public void A_line_is_never_added_through_a_link_to_anything_but_a_regular_file_or_past_the_cap(string what)
    {
        var path = Path.Combine(dir, "log.jsonl");
        // Exactly MaxBytes long, ending in a newline, so it is a whole log with no room for even
        // one byte more.
        var full = Encoding.UTF8.GetBytes(new string('x', AtomicFile.MaxBytes - 1) + "\n");
        if (what == "at the cap")
        {
            File.WriteAllBytes(path, full);
        }
        else
        {
            Plant(path, what);
        }
        Assert.ThrowsAny<IOException>(() => Bounded(() =>
        {
            AtomicFile.AppendLine(path, "{}"u8);
            // Bounded needs a result to hand back; the value is not used.
            return 0;
        }));
        if (what == "at the cap")
        {
            // A refused append must not leave part of the line behind.
            Assert.Equal(full, File.ReadAllBytes(path));
        }
        AssertOutsideUntouched();
    }

    [Fact]
    public void A_line_is_added_to_a_new_file_and_after_a_cut_one()
    {
        var path = Path.Combine(dir, "log.jsonl");
        AtomicFile.AppendLine(path, "{\"a\":1}"u8);
        // Imitates a write that was cut off: a line with no newline at its end.
        File.AppendAllText(path, "{\"cut");
        AtomicFile.AppendLine(path, "{\"b\":2}"u8);
        // The append first closes the cut line with a newline, so only that line is lost and the
        // new one stands on its own. After the first line, which ended properly, no blank line is
        // added.
        Assert.Equal("{\"a\":1}\n{\"cut\n{\"b\":2}\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_file_at_the_cap_is_read_and_one_byte_more_is_refused()
    {
        var path = Path.Combine(dir, "kept.json");
        // The cap is inclusive: MaxBytes is read in full, and MaxBytes + 1 throws instead of
        // giving a shortened result.
        File.WriteAllBytes(path, new byte[AtomicFile.MaxBytes]);
        Assert.Equal(AtomicFile.MaxBytes, AtomicFile.ReadAllBytes(path)!.Length);
        File.WriteAllBytes(path, new byte[AtomicFile.MaxBytes + 1]);
        Assert.Throws<IOException>(() => AtomicFile.ReadAllBytes(path));
    }
}
