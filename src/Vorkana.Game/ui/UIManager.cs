namespace Vorkana.Game.UI;

/// <summary>
/// Owns the screen state and the popups. Until the menu exists the game screen is the whole
/// application: the board is built and a game starts as soon as the scene runs.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    [ThreadStatic]
    private static UIManager? instance;

    public static UIManager THIS => instance!;

    public State state = State.MENU;

    /// <summary>The flying-coins widget; null until the counters have one.</summary>
    public SceneObject? coinsAnimation;

    /// <summary>Popups open now, oldest first.</summary>
    public readonly List<SceneObject> popups = [];

    protected internal override void Awake()
    {
        instance = this;
        state = State.MENU;
        var actions = Scene.Actions;
        actions.Register("UIManager.Restart", Restart);
        actions.Register("UIManager.ClosePopup", ClosePopup);
        actions.Register("NextTiles.Generate", arg => NextTiles.THIS.Generate(int.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)));
    }

    protected internal override void Start()
    {
        Board.THIS.CreateBoard(5, 7);
        NewGame();
    }

    /// <summary>A fresh game on the standing board.</summary>
    public void Restart()
    {
        CloseAll();
        GameManager.THIS.ResetData();
        NewGame();
    }

    private void NewGame()
    {
        var queue = NextTiles.THIS;
        queue.min = 1;
        queue.max = 6;
        queue.Generate((0, 0));
        state = State.PREGAME;
        GameManager.THIS.dragBlocked = true;
        UpdateBoosters();
    }

    /// <summary>Refreshes the booster bar; the bar arrives with the boosters.</summary>
    public void UpdateBoosters()
    {
    }

    /// <summary>Starts the unlock view once the turn has ended; the view arrives with the boosters.</summary>
    public void UnlockTile()
    {
    }

    /// <summary>Advances the first-game guide; the guide arrives with the tutorial.</summary>
    public void Tutorial()
    {
    }

    public void Score(int from, int to) => SetCounter("/Canvas/Game/Score", to);

    public void HighScore(int from, int to) => SetCounter("/Canvas/Game/Best", to);

    public void Coins(int from, int to) => SetCounter("/Canvas/Game/Coins", to);

    private void SetCounter(string path, int value)
    {
        if (Scene.Find(path)?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
