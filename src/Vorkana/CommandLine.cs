using System.Globalization;

namespace Vorkana.Desktop;

/// <summary>
/// The command line, read strictly: an unknown option, a missing or malformed value or a stray
/// argument fails the whole run rather than starting a game the player didn't ask for.
/// </summary>
public sealed record CommandLine(CommandAction Action, HostOptions Options, string? Error = null)
{
    public const string Usage =
        """
        Usage: Vorkana [options]

          --seed N          play a reproducible game from seed N (an integer)
          --data-dir DIR    keep saves in DIR instead of the per-user data folder
          --fullscreen      cover the screen (borderless; F11 or Alt+Enter switches)
          --windowed        play in a window (without either, the window opens as it was
                            left last time; the later of the two wins)
          --autoplay        let the built-in player play, for watching (its saves go to a
                            scratch folder unless --data-dir is given)
          --headless        no window: with --autoplay, play whole games and print a summary
          --games N         how many games a headless run plays (default 100)
          --version         print the version and exit
          --help            print this help and exit
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        var given = new HashSet<string>();
        // Help and version answer only a command line that is right in every other word.
        CommandAction? answer = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // "--name=value" reads the same as "--name value".
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            switch (arg)
            {
                case "--help" or "-h" when inline is null:
                    answer ??= CommandAction.Help;
                    break;
                case "--version" when inline is null:
                    answer ??= CommandAction.Version;
                    break;
                case "--fullscreen" or "--windowed" when inline is null:
                    options = options with { Fullscreen = arg == "--fullscreen" };
                    break;
                case "--autoplay" when inline is null:
                    options = options with { Autoplay = true };
                    break;
                case "--headless" when inline is null:
                    options = options with { Headless = true };
                    break;
                case "--games" or "--seed" or "--data-dir":
                    if (ReadValue(arg, TakeValue(args, ref i, inline), given, ref options) is { } error)
                    {
                        return Fail(error);
                    }
                    break;
                default:
                    return Fail(args[i].StartsWith('-') ? $"unknown option '{args[i]}'" : $"unexpected argument '{args[i]}'");
            }
        }
        return answer is { } a ? new CommandLine(a, options) : Checked(options);
    }

    /// <summary>An option's value (null when there was none) read into <paramref name="options"/>; why the command line fails, else null.</summary>
    private static string? ReadValue(string arg, string? text, HashSet<string> given, ref HostOptions options)
    {
        var folder = arg == "--data-dir";
        if (text is null || (folder && text.Trim().Length == 0))
        {
            return folder ? $"{arg} needs a folder" : $"{arg} needs a value";
        }
        if (!given.Add(arg))
        {
            return $"{arg} given twice";
        }
        switch (arg)
        {
            case "--games":
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var games) || games < 1)
                {
                    return $"{arg} takes a whole number from 1 to {int.MaxValue}, not '{text}'";
                }
                options = options with { Games = games };
                return null;
            case "--seed":
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                {
                    return $"{arg} takes a whole number from {int.MinValue} to {int.MaxValue}, not '{text}'";
                }
                options = options with { Seed = seed };
                return null;
            default:
                if (text.IndexOf('\0') >= 0)
                {
                    return $"{arg} has a NUL character in it";
                }
                options = options with { DataDirectory = text };
                return null;
        }
    }

    /// <summary>A run's options checked against each other.</summary>
    private static CommandLine Checked(HostOptions options)
    {
        // A headless run has nobody at the controls, and only a headless run counts games.
        if (options.Headless && !options.Autoplay)
        {
            return Fail("--headless needs --autoplay (without a window, only the built-in player can play)");
        }
        if (options.Games is not null && !options.Headless)
        {
            return Fail("--games needs --headless (a window plays until it is closed)");
        }
        return new CommandLine(CommandAction.Run, options);
    }

    /// <summary>The value of an option, inline or the next argument; an option name is never taken as a value.</summary>
    private static string? TakeValue(IReadOnlyList<string> args, ref int i, string? inline)
    {
        if (inline is not null)
        {
            return inline.Length > 0 ? inline : null;
        }
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            return null;
        }
        return args[++i];
    }

    private static CommandLine Fail(string error) => new(CommandAction.Fail, new HostOptions(), error);
}
