namespace Vorkana.Testing;

/// <summary>
/// Checks a run of the built-in player as it goes: the board after every turn, the screen, popups,
/// rewards and charges after every frame (<see cref="FrameAudit"/>), every save as it is written,
/// the saved file against the game, and each launch's load. One per session.
/// </summary>
public sealed class AutoPlayAudit : IAutoPlayChecker
{
    /// <summary>Every this many saves, and checks of the file on disk, the bytes are decoded and written again in full.</summary>
    private const int FullCheckEvery = 8;

    private Action<string, string> report = static (_, _) => { };
    private GameHost? host;
    private SaveFile? saveFile;
    private FrameAudit? frames;
    private long saves;
    private long savesAudited = -1;
    private long fileAudits;
    private int faultedGame;

    public void Launched(GameHost host, Action<string, string> report)
    {
        this.host = host;
        this.report = report;
        saveFile = host.Scene.Services.Find<SaveFile>();
        frames = new FrameAudit(host.Scene, report);
    }

    public void BeforeFrame() => frames!.Before();

    public void AfterFrame() => frames!.After();

    /// <summary>Every save is read back from disk before it replaces the file: its bytes must be the record's, and now and then they are decoded in full.</summary>
    public void SaveReplacing(string temp)
    {
        saves++;
        var bytes = File.ReadAllBytes(temp);
        if (!bytes.AsSpan().SequenceEqual(SaveFile.Write(DataManager.THIS.data)))
        {
            report("save", "a save being written is not the record it was written from");
        }
        else if (GameAudit.SavedBoard(DataManager.THIS.data.snapshot) is { } moving)
        {
            report("board saved mid-move", $"{(host!.Scene.Paused ? "on losing focus, " : "")}{moving}");
        }
        else if (saves % FullCheckEvery == 0 && GameAudit.SaveBytes(bytes, out _) is { } why)
        {
            report("save", $"a save being written is {why}");
        }
    }

    public void TurnSettled(int game)
    {
        if (faultedGame == game)
        {
            return;
        }
        var why = GameAudit.Board();
        // The file changes only by a save, and each was read back as it was written; after one, the
        // file on disk must hold what the game holds now.
        if (why is null && saveFile is not null && saves != savesAudited)
        {
            savesAudited = saves;
            why = GameAudit.SavedMatches(saveFile.Path, DataManager.THIS.data, decode: ++fileAudits % FullCheckEvery == 0);
        }
        if (why is not null)
        {
            // One report per game: a broken board would say the same at every turn.
            faultedGame = game;
            report("board", why);
        }
    }

    public void Quit()
    {
        if (saveFile is not null && GameAudit.SavedMatches(saveFile.Path, DataManager.THIS.data) is { } why)
        {
            report("save", $"after quitting, {why}");
        }
    }

    public void Relaunched(Data saved, Data loaded)
    {
        if (GameAudit.Difference(saved, loaded) is { } lost)
        {
            report("save", $"the next launch did not load what was saved: {lost}");
        }
    }
}
