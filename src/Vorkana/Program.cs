using System.Reflection;
using Vorkana.Game;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>Reads the command line, picks the platform, checks for a display, builds the game and runs its window.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>The X display went away while the game ran (the game was saved first).</summary>
    public const int ExitDisplayLost = 3;

    /// <summary>Another game is using the data folder; nothing in it was touched.</summary>
    public const int ExitFolderInUse = 4;

    /// <summary>The multicore JIT's record of a start-up, in the data folder.</summary>
    public const string StartupProfile = JitProfile.FileName;

    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        var platform = DesktopPlatform.ForThisMachine();
        platform.PrepareProcess();
        var command = CommandLine.Parse(args);
        if (Answer(command) is { } answered)
        {
            return answered;
        }
        if (command.Options.Headless)
        {
            return HeadlessRunner.Run(command.Options, Console.Out, Console.Error);
        }
        if (platform.WhyNoWindow(Environment.GetEnvironmentVariable) is { } why)
        {
            Console.Error.WriteLine($"vorkana: {why}.");
            Console.Error.WriteLine("Run it from a desktop session, or under a virtual one such as xvfb-run.");
            return ExitUsage;
        }
        // From here on, losing the display saves the game and exits with a status of its own.
        platform.WatchDisplay();
        return RunWindow(command.Options, platform);
    }

    /// <summary>The exit status of a command line that asks for no game (help, version, a mistake), else null.</summary>
    private static int? Answer(CommandLine command)
    {
        switch (command.Action)
        {
            case CommandAction.Help:
                Console.Out.WriteLine(CommandLine.Usage);
                return ExitOk;
            case CommandAction.Version:
                Console.Out.WriteLine($"Vorkana {Version}");
                return ExitOk;
            case CommandAction.Fail:
                Console.Error.WriteLine($"vorkana: {command.Error}");
                Console.Error.WriteLine("Try 'Vorkana --help' for the options.");
                return ExitUsage;
            default:
                return null;
        }
    }

    private static int RunWindow(HostOptions options, IDesktopPlatform platform)
    {
        // The built-in player never plays on the player's own saves unless told where to.
        using var scratch = options.Autoplay && options.DataDirectory is null ? new ScratchDataFolder() : null;
        options = scratch is null ? options : options with { DataDirectory = scratch.Path };
        var log = new Log(static (level, line) => Console.Error.WriteLine($"vorkana: {level.ToString().ToLowerInvariant()}: {line}"));
        if (DataFolder(options) is not { } dataDir)
        {
            return ExitFailed;
        }
        // Before anything else reads or writes the folder: a second game on it touches nothing.
        using var folderLock = DataFolderLock.Take(dataDir);
        if (Refusal(folderLock, dataDir, Console.Error, notice: true) is { } refused)
        {
            return refused;
        }
        StartupTrace.Mark("folder-locked");
        // Signals are caught from here on, so a SIGTERM during start-up still quits cleanly.
        using var signals = new QuitSignals();
        // The sound: its device opens once something is to be heard; without one the game is silent and nothing else changes.
        using var audio = RaylibAudio.Open(log, platform);
        StartupTrace.Mark("sound-ready");
        // After the sound's set-up, which changes the environment the window's libraries read,
        // and as early as that allows: opening it is most of the time to the first frame.
        var window = WindowOpening.Start(dataDir, log, platform);
        StartupTrace.Mark("window-asked");
        JitProfile.Start(dataDir, log);
        audio.CacheMusicIn(dataDir);
        if (StartGame(options, dataDir, audio, log) is not { } host)
        {
            return ExitFailed;
        }
        StartupTrace.Mark("game-built");
        // The window is still opening on its own thread; meanwhile the scene's passing garbage
        // (its templates cloned) goes, and the pages it filled go back to the system.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        StartupTrace.Mark("heap-trimmed");
        log.Info($"Vorkana {Version}, data in {dataDir}, seed {host.Scene.Random.Seed}");
        return new GameWindow(host, options, signals, platform, log)
        {
            Opening = window,
            Audio = audio,
            BeforeStep = options.Autoplay ? new AutoPlayer(host, AutoPlayerOptions.Demo(host.Scene.Random.Seed)).Act : null,
        }.Run();
    }

    /// <summary>The data folder's full path, made if need be; null (and said on standard error) when it can't be used.</summary>
    private static string? DataFolder(HostOptions options)
    {
        try
        {
            var dataDir = Path.GetFullPath(options.DataDirectory ?? GameOptions.DefaultDataDirectory);
            Directory.CreateDirectory(dataDir);
            return dataDir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"vorkana: cannot use the data folder '{options.DataDirectory ?? GameOptions.DefaultDataDirectory}': {e.Message}");
            return null;
        }
    }

    private static GameHost? StartGame(HostOptions options, string dataDir, RaylibAudio audio, Log log)
    {
        try
        {
            return new GameHost(new GameOptions
            {
                DataDirectory = dataDir,
                Seed = options.Seed,
                Log = log,
                UrlOpener = new DesktopUrlOpener(log),
                Clipboard = new RaylibClipboard(),
                Screenshot = new RaylibScreenshot(dataDir, log),
                Sound = audio,
            });
        }
        catch (Exception e)
        {
            log.Fault("starting the game", e);
            return null;
        }
    }

    /// <summary>
    /// The exit status when the game must not play in the folder, else null. A folder in use is
    /// said on standard error and, with <paramref name="notice"/>, in a small window.
    /// </summary>
    internal static int? Refusal(DataFolderLock folderLock, string dataDir, TextWriter errors, bool notice)
    {
        switch (folderLock.State)
        {
            case DataFolderLockState.InUse:
                errors.WriteLine(FolderInUse.ErrorLine(dataDir));
                if (notice)
                {
                    var content = GameContent.DefaultDirectory;
                    FolderInUseWindow.Show(FolderInUse.For(dataDir, content), dataDir, Path.Combine(content, "fonts", "DejaVuSans-Bold.ttf"));
                }
                return ExitFolderInUse;
            case DataFolderLockState.NotAFile:
                errors.WriteLine($"vorkana: cannot use the data folder '{dataDir}': {folderLock.Problem}");
                return ExitFailed;
            case DataFolderLockState.Unlocked:
                errors.WriteLine($"vorkana: warning: {folderLock.Problem}");
                return null;
            default:
                return null;
        }
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "?";
}
