using Vorkana.Desktop;

namespace Vorkana.Tests.Window;

public class CommandLineTests
{
    public static TheoryData<string[], int?, string?, bool> Accepted => new()
    {
        { [], null, null, false },
        { ["--seed", "42"], 42, null, false },
        { ["--seed=-7"], -7, null, false },
        { ["--seed", "-7"], -7, null, false },
        { ["--data-dir", "/tmp/a b"], null, "/tmp/a b", false },
        { ["--data-dir=saves"], null, "saves", false },
        { ["--fullscreen"], null, null, true },
        { ["--fullscreen", "--windowed"], null, null, false },
        { ["--windowed", "--fullscreen", "--seed", "1", "--data-dir", "d"], 1, "d", true },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Good_command_lines_run_with_what_they_asked_for(string[] args, int? seed, string? dir, bool fullscreen)
    {
        var c = CommandLine.Parse(args);
        Assert.Equal(CommandAction.Run, c.Action);
        Assert.Null(c.Error);
        Assert.Equal(new HostOptions { Seed = seed, DataDirectory = dir, Fullscreen = fullscreen }, c.Options);
    }

    [Theory]
    [InlineData(new[] { "--help" }, CommandAction.Help)]
    [InlineData(new[] { "-h" }, CommandAction.Help)]
    [InlineData(new[] { "--version" }, CommandAction.Version)]
    [InlineData(new[] { "--seed", "3", "--version", "--bogus" }, CommandAction.Version)]
    public void Help_and_version_stop_reading_there(string[] args, CommandAction action)
    {
        Assert.Equal(action, CommandLine.Parse(args).Action);
    }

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
    public void Bad_command_lines_fail_and_say_why(string[] args, string because)
    {
        var c = CommandLine.Parse(args);
        Assert.Equal(CommandAction.Fail, c.Action);
        Assert.Contains(because, c.Error);
    }
}
