/*
 * Makes AtomicFile.WriteAllBytes fail in two ways, at the rename itself and through a callback
 * that throws, and checks that no .tmp file stays beside the target. xUnit builds a new instance
 * for each case, so each gets its own temporary folder, which Dispose deletes.
 */
using Vorkana.Game.Platform;

namespace Vorkana.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-atomic-").FullName;

    public static TheoryData<string, bool> Failures => new()
    {
        // A folder where the file should go: the rename is refused.
        { "rename", false },
        // Whatever stops the write between the flush and the rename.
        { "before the rename", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_write_leaves_no_temporary_file_behind(string what, bool failBeforeRename)
    {
        var path = Path.Combine(dir, "kept.json");
        if (failBeforeRename)
        {
            File.WriteAllText(path, "old");
        }
        else
        {
            Directory.CreateDirectory(path);
        }
        Assert.ThrowsAny<IOException>(() =>
            AtomicFile.WriteAllBytes(path, "new"u8, failBeforeRename ? () => throw new IOException("cut") : null));
        Assert.True(Directory.GetFiles(dir, "*.tmp").Length == 0, $"a failed {what} left {string.Join(", ", Directory.GetFiles(dir))}");
        if (failBeforeRename)
        {
            // Only this case had content to lose: the callback throws before the rename, so the
            // old text must be intact.
            Assert.Equal("old", File.ReadAllText(path));
        }
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
