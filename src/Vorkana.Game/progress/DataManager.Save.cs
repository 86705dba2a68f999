namespace Vorkana.Game.Progress;

public sealed partial class DataManager
{
    private SaveFile? saveFile;

    /// <summary>The player's small settings (sound, music, language, counters).</summary>
    public PreferenceStore Prefs { get; private set; } = new();

    /// <summary>Whether progress reaches the disk; the save file and the preferences both report to it.</summary>
    public SaveStatus Saves { get; private set; } = new("", new Log(static (_, _) => { }));

    /// <summary>The day's challenge, whose board is kept apart from the normal game's.</summary>
    public DailyChallenge Daily { get; private set; } = new(null, new PreferenceStore(), static () => DateTime.Now);

    /// <summary>The board of the game being played or continued: the day's challenge's or the normal one.</summary>
    public Snapshot GameSnapshot => Daily.Playing ? Daily.Board : data.snapshot;

    /// <summary>Reads the record, or makes and writes a new one when there is none to read.</summary>
    public void LoadData()
    {
        saveFile = Scene.Services.Find<SaveFile>();
        // Wired before the load, which rewrites a file it had to repair.
        var saves = new SaveStatus(Path.GetDirectoryName(saveFile?.Path) ?? "", Scene.Log);
        Saves = saves;
        if (saveFile is not null)
        {
            saveFile.Written = e => saves.Report(SaveFile.FileName, e);
        }
        Prefs.Written = e => saves.Report(PreferenceStore.FileName, e);
        LoadDaily(saves);
        var loaded = saveFile?.Load();
        if (loaded is null)
        {
            CreateData();
            return;
        }
        data = loaded;
    }

    public void CreateData()
    {
        data = new Data { coins = 250, highScore = 0, level = 0, noAds = false, snapshot = new Snapshot(), backgrounds = [0], background = 0 };
        Prefs.SetInt("sfx", 1);
        Prefs.SetInt("music", 1);
        SetInitLang();
        SaveData();
    }

    /// <summary>Writes the whole record.</summary>
    public void SaveData() => saveFile?.Save(data);

    /// <summary>Makes <paramref name="snapshot"/> the saved game, reports the game's score and saves.</summary>
    public void SaveGame(Snapshot snapshot)
    {
        if (Daily.Playing)
        {
            Daily.Keep(snapshot, Score);
        }
        else
        {
            data.snapshot = snapshot;
        }
        // The score itself, not the counter, which still counts up for half a second after a merge.
        NetworkManager.THIS?.UpdateLeaderBoard("score", Score);
        SaveData();
    }

    /// <summary>Drops the saved game.</summary>
    public void ResetGame()
    {
        if (Daily.Playing)
        {
            Daily.Keep(new Snapshot(), 0);
            return;
        }
        data.snapshot = new Snapshot();
        SaveData();
    }

    private void LoadDaily(SaveStatus saves)
    {
        var file = saveFile is null ? null : new SaveFile(Path.GetDirectoryName(saveFile.Path)!, Scene.Log, DailyChallenge.FileName);
        if (file is not null)
        {
            file.Written = e => saves.Report(DailyChallenge.FileName, e);
        }
        // The daily bonus's clock, read when asked: the events are set up after the data.
        Daily = new DailyChallenge(file, Prefs, static () => EventManager.THIS is { } events ? events.Now() : DateTime.Now);
    }
}
