/*
 * Checks how a command line becomes an action, an error and a set of options. Each test hands one
 * array of arguments to CommandLine.Parse and inspects only the result it returns, so no game or
 * window is started and the rows share no state. Good lines must give Run with exactly the
 * expected options, questions must give Help or Version, and bad lines must give Fail with a
 * telling message. A new option usually needs rows in both the accepting and the refusing tables.
 */
using Vorkana.Desktop;

namespace Vorkana.Tests.Window;

public class CommandLineTests
{
    /// <summary>
    /// Columns are the arguments, then the seed, folder and fullscreen choice expected, with null
    /// for what was not given. Fullscreen has three states: no flag leaves null, while --windowed
    /// gives an explicit false. When both flags appear the later one wins, so --fullscreen
    /// --windowed gives false, whereas a repeated --seed is an error.
    /// </summary>
    public static TheoryData<string[], int?, string?, bool?> Accepted => new()
    {
        { [], null, null, null },
        { ["--seed", "42"], 42, null, null },
        { ["--seed=-7"], -7, null, null },
        { ["--seed", "-7"], -7, null, null },
        { ["--data-dir", "/tmp/a b"], null, "/tmp/a b", null },
        { ["--data-dir=saves"], null, "saves", null },
        { ["--windowed"], null, null, false },
        { ["--fullscreen"], null, null, true },
        { ["--fullscreen", "--windowed"], null, null, false },
        { ["--windowed", "--fullscreen", "--seed", "1", "--data-dir", "d"], 1, "d", true },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Good_command_lines_run_with_what_they_asked_for(string[] args, int? seed, string? dir, bool? fullscreen)
    {
        var c = CommandLine.Parse(args);
        Assert.Equal(CommandAction.Run, c.Action);
        Assert.Null(c.Error);
        // The options are compared as a whole, so an option that was not asked for, such as
        // Autoplay or Games, must keep its default or the row fails.
        Assert.Equal(new HostOptions { Seed = seed, DataDirectory = dir, Fullscreen = fullscreen }, c.Options);
    }

    /// <summary>
    /// The options lean on each other: --games needs --headless, which needs --autoplay, while
    /// --autoplay may stand alone. Order does not matter, as --games=1000000 before both shows, so
    /// the needs can be judged only once the whole line is read.
    /// </summary>
    public static TheoryData<string[], HostOptions> AcceptedAutoplay => new()
    {
        { ["--autoplay"], new HostOptions { Autoplay = true } },
        { ["--autoplay", "--fullscreen", "--seed", "3"], new HostOptions { Autoplay = true, Fullscreen = true, Seed = 3 } },
        { ["--headless", "--autoplay"], new HostOptions { Autoplay = true, Headless = true } },
        { ["--autoplay", "--headless", "--games", "7"], new HostOptions { Autoplay = true, Headless = true, Games = 7 } },
        { ["--games=1000000", "--headless", "--autoplay", "--data-dir", "d"], new HostOptions { Autoplay = true, Headless = true, Games = 1000000, DataDirectory = "d" } },
    };

    [Theory]
    [MemberData(nameof(AcceptedAutoplay))]
    public void The_built_in_player_is_asked_for_with_autoplay_and_headless(string[] args, HostOptions expected)
    {
        var c = CommandLine.Parse(args);
        Assert.Equal(CommandAction.Run, c.Action);
        Assert.Equal(expected, c.Options);
    }

    /// <summary>
    /// Of --help and --version the first one given decides the action.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, CommandAction.Help)]
    [InlineData(new[] { "-h" }, CommandAction.Help)]
    [InlineData(new[] { "--version" }, CommandAction.Version)]
    [InlineData(new[] { "--seed", "3", "--version" }, CommandAction.Version)]
    [InlineData(new[] { "--help", "--version" }, CommandAction.Help)]
    [InlineData(new[] { "--version", "-h" }, CommandAction.Version)]
    // Asking what an option does is no run, so what a run needs beside it is not asked for.
    [InlineData(new[] { "--headless", "--help" }, CommandAction.Help)]
    public void Help_and_version_answer_a_command_line_that_is_otherwise_right(string[] args, CommandAction action)
    {
        var c = CommandLine.Parse(args);
        Assert.Equal(action, c.Action);
        Assert.Null(c.Error);
    }

    /// <summary>
    /// A word starting with two dashes is not taken as a value, so --seed --fullscreen lacks one,
    /// yet -7 is a good seed. 99999999999 is refused because it exceeds the int maximum of
    /// 2147483647. Help and version do not hide a mistake that comes after them: --help --bogus
    /// still fails.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "play" }, "unexpected argument 'play'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed=" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "--fullscreen" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "12abc" }, "not '12abc'")]
    [InlineData(new[] { "--seed", "1.5" }, "not '1.5'")]
    [InlineData(new[] { "--seed", "99999999999" }, "not '99999999999'")]
    [InlineData(new[] { "--seed", " 4" }, "not ' 4'")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed given twice")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--data-dir", "  " }, "--data-dir needs a folder")]
    [InlineData(new[] { "--data-dir", "a", "--data-dir", "b" }, "--data-dir given twice")]
    [InlineData(new[] { "--data-dir", "a\0b" }, "NUL")]
    [InlineData(new[] { "--fullscreen=yes" }, "unknown option '--fullscreen=yes'")]
    [InlineData(new[] { "--help=me" }, "unknown option '--help=me'")]
    [InlineData(new[] { "--headless" }, "--headless needs --autoplay")]
    [InlineData(new[] { "--headless", "--games", "5" }, "--headless needs --autoplay")]
    [InlineData(new[] { "--games", "5" }, "--games needs --headless")]
    [InlineData(new[] { "--autoplay", "--games", "5" }, "--games needs --headless")]
    [InlineData(new[] { "--headless", "--autoplay", "--games" }, "--games needs a value")]
    [InlineData(new[] { "--headless", "--autoplay", "--games", "0" }, "not '0'")]
    [InlineData(new[] { "--headless", "--autoplay", "--games", "-3" }, "not '-3'")]
    [InlineData(new[] { "--headless", "--autoplay", "--games", "2.5" }, "not '2.5'")]
    [InlineData(new[] { "--headless", "--autoplay", "--games", "99999999999" }, "not '99999999999'")]
    [InlineData(new[] { "--headless", "--autoplay", "--games", "1", "--games", "2" }, "--games given twice")]
    [InlineData(new[] { "--autoplay=yes" }, "unknown option '--autoplay=yes'")]
    [InlineData(new[] { "--help", "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--version", "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--seed", "3", "--version", "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "-h", "--seed", "x" }, "not 'x'")]
    public void Bad_command_lines_fail_and_say_why(string[] args, string because)
    {
        var c = CommandLine.Parse(args);
        Assert.Equal(CommandAction.Fail, c.Action);
        // Only a fragment has to match, so the wording around it may change, but a Fail without a
        // message does not pass.
        Assert.Contains(because, c.Error);
    }
}
