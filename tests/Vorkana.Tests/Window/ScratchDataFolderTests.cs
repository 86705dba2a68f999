using Vorkana.Desktop;

namespace Vorkana.Tests.Window;

public class ScratchDataFolderTests
{
    [Fact]
    public void Each_run_gets_its_own_private_folder_that_holds_saves_and_goes_at_the_end()
    {
        string first, second;
        using (var a = new ScratchDataFolder())
        using (var b = new ScratchDataFolder())
        {
            first = a.Path;
            second = b.Path;
            Assert.NotEqual(first, second);
            Assert.True(Directory.Exists(first));
            if (!OperatingSystem.IsWindows())
            {
                // The built-in player's saves are nobody else's to read, wherever the folder lives.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(first));
            }

            // A save there is written, read back and kept until the end of the run.
            var save = new Vorkana.Game.Progress.SaveFile(first, new Vorkana.Game.Platform.Log((_, _) => { }));
            save.Save(new Vorkana.Game.Progress.Data { coins = 7 });
            Assert.Equal(7, save.Load()!.coins);
        }
        Assert.False(Directory.Exists(first));
        Assert.False(Directory.Exists(second));
    }
}
