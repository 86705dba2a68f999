using Vorkana.Game.Platform;

namespace Vorkana.Tests;

public class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-prefs-").FullName;
    private readonly List<string> log = [];

    private PreferenceStore Open() => new(dir, new Log((_, line) => log.Add(line)));

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Values_come_back_in_the_next_run_and_defaults_fill_the_gaps()
    {
        var prefs = Open();
        Assert.Equal(1, prefs.GetInt("sfx", 1));
        Assert.Equal("en", prefs.GetString("lang", "en"));
        prefs.SetInt("sfx", 0);
        prefs.SetString("lang", "pt");
        prefs.SetString("wikipedia_elements", "1,2,ä,\"quoted\"");

        var again = Open();
        Assert.Equal(0, again.GetInt("sfx", 1));
        Assert.Equal("pt", again.GetString("lang"));
        Assert.Equal("1,2,ä,\"quoted\"", again.GetString("wikipedia_elements"));
        Assert.False(again.HasKey("music"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"ints\": {\"sfx\": \"loud\"}}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_file_reads_as_empty_and_is_kept_aside(string content)
    {
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), content);
        var prefs = Open();
        Assert.Equal(7, prefs.GetInt("sfx", 7));
        var aside = Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log, l => l.Contains(aside));
        prefs.SetInt("sfx", 1);
        Assert.Equal(1, Open().GetInt("sfx"));
    }
}
