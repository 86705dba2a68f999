using System.Reflection;
using Vorkana.Game;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>Reads the command line, checks for a display, builds the game and runs its window.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var command = CommandLine.Parse(args);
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
        }

        if (Display.Missing(Environment.GetEnvironmentVariable) is { } why)
        {
            Console.Error.WriteLine($"vorkana: {why}.");
            Console.Error.WriteLine("Run it from a desktop session, or under a virtual one such as xvfb-run.");
            return ExitUsage;
        }

        var options = command.Options;
        var log = new Log(static (level, line) => Console.Error.WriteLine($"vorkana: {level.ToString().ToLowerInvariant()}: {line}"));
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDirectory ?? GameOptions.DefaultDataDirectory);
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"vorkana: cannot use the data folder '{options.DataDirectory ?? GameOptions.DefaultDataDirectory}': {e.Message}");
            return ExitFailed;
        }

        // Signals are caught from here on, so a SIGTERM during start-up still quits cleanly.
        using var signals = new QuitSignals();
        GameHost host;
        try
        {
            host = new GameHost(new GameOptions
            {
                DataDirectory = dataDir,
                Seed = options.Seed,
                Log = log,
                // Audio comes later: a real output goes here.
                Sound = new SilentSoundOutput(),
            });
        }
        catch (Exception e)
        {
            log.Fault("starting the game", e);
            return ExitFailed;
        }
        log.Info($"Vorkana {Version}, data in {dataDir}, seed {host.Scene.Random.Seed}");
        return new GameWindow(host, options, signals, log).Run();
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "?";
}
