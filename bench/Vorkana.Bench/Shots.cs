using Vorkana.Testing;

namespace Vorkana.Bench;

/// <summary>
/// Screenshots of the game's screens as PNG files: the built game in its own Xvfb, in prepared
/// data folders, driven by keys where it has them and by clicks placed from its own scene.
/// shots OUTDIR [--size WxH | --fullscreen WxH] [--lang xx] [--game DIR]
/// </summary>
public static class Shots
{
    public static int Run(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: shots OUTDIR [--size WxH | --fullscreen WxH] [--lang xx] [--game DIR]");
            return 2;
        }
        var options = ShotOptions.Parse(args);
        if (options is null)
        {
            return 2;
        }
        var game = options.GameDir is { } dir ? Path.Combine(dir, "Vorkana.dll") : FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("build the game first: dotnet build -c Release src/Vorkana (or give --game DIR)");
            return 2;
        }
        Directory.CreateDirectory(options.Out);
        var (sw, sh) = options.Fullscreen ? (options.Width, options.Height) : (Math.Max(1280, options.Width + 200), Math.Max(1024, options.Height + 100));
        using var xvfb = XvfbServer.Sized(sw, sh);
        var shooter = new ShotSession(game, xvfb.Display, options);
        var failed = 0;
        foreach (var (name, prepare, act) in ShotScript.Runs)
        {
            try
            {
                shooter.Run(prepare, act);
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
                failed++;
                Console.Error.WriteLine($"{name}: not taken: {e.Message}");
            }
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The managed build of this tree, Release first.</summary>
    private static string? FindGame()
    {
        var root = Repository.Find();
        return root is null ? null : new[] { "Release", "Debug" }
            .Select(c => Path.Combine(root, "src", "Vorkana", "bin", c, "net10.0", "Vorkana.dll"))
            .FirstOrDefault(File.Exists);
    }
}
