using System.Text;
using System.Text.RegularExpressions;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.Services;
using Vorkana.Tests.Window;

namespace Vorkana.Tests;

/// <summary>
/// Each data file with something wrong at its name, or its folder unusable, under the built game:
/// it starts, plays, starts again, and plays; no file outside the data folder changes, and the
/// bytes of a file it could not read are still there afterwards.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class DataFolderTests(DataFolderFixture fixture) : IClassFixture<DataFolderFixture>
{
    private static readonly string[] Files = [PreferenceStore.FileName, FileNotificationService.FileName, LocalGameServices.FileName, AnalyticsLog.FileName, SaveFile.FileName];

    internal const string AllFiles = "every file";

    public static TheoryData<string, DataFault> Cases()
    {
        var cases = new TheoryData<string, DataFault>();
        foreach (var file in Files)
        {
            foreach (var fault in Enum.GetValues<DataFault>().Where(static f => f is not (DataFault.ReadOnlyFolder or DataFault.DiskFull)))
            {
                cases.Add(file, fault);
            }
        }
        cases.Add(AllFiles, DataFault.ReadOnlyFolder);
        // A small memory disk needs the superuser to mount (CI's tests run as the superuser).
        if (OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess)
        {
            cases.Add(AllFiles, DataFault.DiskFull);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_plays_on_and_touches_nothing_outside_its_folder(string file, DataFault fault)
    {
        var dir = fixture.NewCase($"{file}-{fault}");
        var data = Path.Combine(dir, "data");
        var outside = Path.Combine(dir, "outside", "target.bin");
        File.WriteAllBytes(outside, "not the game's"u8);
        File.SetLastWriteTimeUtc(outside, new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        var mounted = false;
        try
        {
            var kept = Plant(fixture.Good, data, outside, file, fault, ref mounted);
            var before = Snapshot(Path.Combine(dir, "outside"));
            var folderBefore = fault is DataFault.ReadOnlyFolder or DataFault.DiskFull ? Snapshot(data) : null;
            var saveWritable = fault is not (DataFault.ReadOnlyFolder or DataFault.DiskFull or DataFault.DamagedInReadOnlyFolder);

            foreach (var seed in new[] { 2, 3 })
            {
                var run = fixture.Run(dir, seed);
                Assert.True(run.Exit is not null, $"launch {seed} hung:\n{run.Output}");
                Assert.True(Summary().Match(run.Output) is { Success: true } m && int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0,
                    $"launch {seed} did not play:\n{run.Output}");
                var faults = run.Output.Split('\n').Where(static l => l.StartsWith("vorkana: fault:", StringComparison.Ordinal)).ToList();
                // Where no save can be written, the built-in player counts each refused or missing save as a fault; nothing else may be one.
                Assert.True(saveWritable ? run.Exit == 0 : faults.All(static l => l.Contains(SaveFile.FileName, StringComparison.Ordinal) || l.Contains("the save", StringComparison.Ordinal)),
                    $"launch {seed} ended {run.Exit}:\n{run.Output}");
            }

            Assert.Equal(before, Snapshot(Path.Combine(dir, "outside")));
            if (kept is not null)
            {
                // The log is only added to: a cut last line stays as it was, with new lines after it.
                Assert.True(Directory.GetFiles(data, "*", SearchOption.AllDirectories).Any(f => file == AnalyticsLog.FileName ? Bytes(f).AsSpan().StartsWith(kept) : Bytes(f).AsSpan().SequenceEqual(kept)),
                    $"the bytes found at {file} are gone: {string.Join(", ", Directory.GetFileSystemEntries(data))}");
            }
            if ((fault == DataFault.DamagedInReadOnlyFolder && file != AnalyticsLog.FileName) || (fault == DataFault.TooBig && file == AnalyticsLog.FileName))
            {
                // Not moved, and not written over.
                Assert.Equal(kept, File.ReadAllBytes(Path.Combine(data, file)));
            }
            if (folderBefore is not null)
            {
                // Nothing replaced: only the logs, files of their own that may still be written, are added to,
                // and the lock's empty file may be made even on a full disk.
                var log = Path.Combine(data, AnalyticsLog.FileName);
                var history = Path.Combine(data, History.FileName);
                var folderLock = Path.Combine(data, Vorkana.Desktop.DataFolderLock.FileName) + ":";
                bool Progress(string e) => !e.StartsWith(log, StringComparison.Ordinal) && !e.StartsWith(history, StringComparison.Ordinal) && !e.StartsWith(folderLock, StringComparison.Ordinal);
                Assert.Equal(folderBefore.Where(Progress), Snapshot(data).Where(Progress));
                Assert.True(File.ReadAllBytes(log).AsSpan().StartsWith(fixture.Good[AnalyticsLog.FileName]));
            }
            if (saveWritable)
            {
                Assert.Null(GameAudit.SaveBytes(File.ReadAllBytes(Path.Combine(data, SaveFile.FileName)), out var saved));
                Assert.True(saved!.highScore > 0);
            }
        }
        finally
        {
            if (mounted)
            {
                Tool.Run(null, TimeSpan.FromSeconds(30), "umount", data);
            }
            File.SetUnixFileMode(data, (UnixFileMode)Convert.ToInt32("755", 8));
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Puts the fault in place, <paramref name="goodFiles"/> where good files are wanted; returns bytes that must still be in the folder afterwards, if any.</summary>
    internal static byte[]? Plant(IReadOnlyDictionary<string, byte[]> goodFiles, string data, string outside, string file, DataFault fault, ref bool mounted)
    {
        var path = Path.Combine(data, file);
        var good = goodFiles.GetValueOrDefault(file);
        byte[]? kept = null;
        var damaged = file == SaveFile.FileName ? "not a save at all"u8.ToArray() : "{ \"ints\": { \"sfx\": "u8.ToArray();
        switch (fault)
        {
            case DataFault.Missing:
                break;
            case DataFault.Empty:
                File.WriteAllBytes(path, []);
                break;
            case DataFault.Damaged:
            case DataFault.DamagedInReadOnlyFolder:
                File.WriteAllBytes(path, kept = damaged);
                break;
            case DataFault.Directory:
                Directory.CreateDirectory(path);
                File.WriteAllBytes(Path.Combine(path, "inside"), kept = "left inside"u8.ToArray());
                break;
            case DataFault.NoReadPermission:
                File.WriteAllBytes(path, kept = good!);
                File.SetUnixFileMode(path, UnixFileMode.UserWrite);
                break;
            case DataFault.NoWritePermission:
                File.WriteAllBytes(path, good!);
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
            case DataFault.Fifo:
                Tool.Run(null, TimeSpan.FromSeconds(10), "mkfifo", path);
                break;
            case DataFault.SymlinkOut:
                File.CreateSymbolicLink(path, outside);
                break;
            case DataFault.TempSymlinkOut:
                File.WriteAllBytes(path, good!);
                File.CreateSymbolicLink(AtomicFile.TempPath(path), outside);
                break;
            case DataFault.TooBig:
                File.WriteAllBytes(path, kept = TooBig(file));
                break;
            case DataFault.ReadOnlyFolder:
                WriteGood(goodFiles, data);
                break;
            case DataFault.DiskFull:
                Tool.Run(null, TimeSpan.FromSeconds(30), "mount", "-t", "tmpfs", "-o", "size=256k,mode=0755", "tmpfs", data);
                mounted = true;
                WriteGood(goodFiles, data);
                Fill(Path.Combine(data, "filler"));
                break;
        }
        DataFolderFixture.Own(data);
        if (fault is DataFault.DamagedInReadOnlyFolder or DataFault.ReadOnlyFolder)
        {
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
        DataFolderFixture.Own(Path.GetDirectoryName(outside)!);
        return kept;
    }

    /// <summary>A regular file's bytes, read even where the game was denied them; nothing for anything else.</summary>
    internal static byte[] Bytes(string path)
    {
        if (AtomicFile.Inspect(path) != EntryKind.Regular)
        {
            return [];
        }
        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserRead);
        return File.ReadAllBytes(path);
    }

    /// <summary>Over the cap: of the file's own shape, so only its size is wrong.</summary>
    private static byte[] TooBig(string file)
    {
        var size = AtomicFile.MaxBytes + 4096;
        if (file == SaveFile.FileName)
        {
            return new byte[size];
        }
        var text = new StringBuilder();
        if (file == AnalyticsLog.FileName)
        {
            while (text.Length < size)
            {
                text.Append("""{"time":"2024-01-01T00:00:00.000Z","event":"level_start","parameters":{}}""").Append('\n');
            }
        }
        else
        {
            text.Append("{ \"padding\": \"").Append('a', size).Append("\" }");
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static void WriteGood(IReadOnlyDictionary<string, byte[]> goodFiles, string data)
    {
        foreach (var (name, bytes) in goodFiles)
        {
            File.WriteAllBytes(Path.Combine(data, name), bytes);
        }
    }

    /// <summary>Takes all the room left on the disk.</summary>
    private static void Fill(string path)
    {
        using var s = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                s.Write(block);
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Every entry under <paramref name="dir"/>, not following links: its kind, bytes and time of last write.</summary>
    internal static List<string> Snapshot(string dir) =>
        [.. Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(static e =>
        {
            var info = new FileInfo(e);
            var what = info.LinkTarget is { } target ? $"link to {target}"
                : Directory.Exists(e) ? "folder"
                : Convert.ToHexString(File.ReadAllBytes(e));
            return $"{e}: {what} {info.LastWriteTimeUtc:O}";
        })];

    [GeneratedRegex(@"^games 1, moves (\d+), ", RegexOptions.Multiline)]
    private static partial Regex Summary();
}
