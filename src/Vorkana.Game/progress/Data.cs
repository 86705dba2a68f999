namespace Vorkana.Game.Progress;

/// <summary>The saved progress record; member names and order are those of the save file.</summary>
public sealed class Data
{
    public int coins;
    public int highScore;
    public int level;
    public bool noAds;
    public Snapshot snapshot = new();
    public List<int> backgrounds = [0];
    public int background;

    /// <summary>A saved game exists when some cell of the snapshot holds a tile.</summary>
    public bool HasSavedGame => snapshot.data.Exists(static s => s.level != 0);
}
