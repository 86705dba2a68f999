namespace Vorkana.Game.UI;

/// <summary>
/// A quiet "Paused" over the game screen once the window goes to the background during a game. It
/// stays until the player's first press or key, which only takes the veil away (the click that
/// brings the window back drops no tile). Input that reaches the game means the player is at it,
/// even where the host still counts the window as away (no window manager, a click that arrives
/// before the focus does). Not over the menu: nothing there moves on or waits for the player. The
/// game itself goes on underneath as before (a chain in flight settles), so nothing is frozen
/// half-way. Runs before the keys and the board read their input, so it can take that input first.
/// </summary>
public sealed class PauseVeil : Behaviour
{
    [ThreadStatic]
    private static PauseVeil? instance;

    /// <summary>The dark layer with its words; it covers every button while it shows.</summary>
    public SceneObject veil = null!;

    /// <summary>Whether the veil is up.</summary>
    public static bool Showing => instance is { } v && v.veil.ActiveSelf;

    /// <summary>The player is away: the veil waits for them, or the window is in the background and they have not been seen since.</summary>
    public static bool Away => instance is { } v && (v.veil.ActiveSelf || (v.Scene.Paused && !v.seenSincePause));

    /// <summary>Input came while the window still counted as away.</summary>
    private bool seenSincePause;

    protected internal override void Awake()
    {
        instance = this;
        // Frame work only while the veil shows.
        Enabled = false;
    }

    /// <summary>Said when the window is back and the veil waits for the player (what waits from outside waits for it).</summary>
    public const string WaitingLine = "pause: back, the veil waits";

    protected internal override void OnPause(bool paused)
    {
        seenSincePause = false;
        if (paused && !veil.ActiveSelf && InGame)
        {
            veil.SetActive(true);
            Enabled = true;
        }
        else if (!paused && veil.ActiveSelf)
        {
            Scene.Log.Info(WaitingLine);
        }
    }

    /// <summary>On the board, with no rewarded video running (the video keeps its own screen).</summary>
    private static bool InGame => UIManager.THIS.state == State.GAME && AdsManager.THIS.rewardedType == AdsManager.RewardedType.NONE;

    protected internal override void Update()
    {
        var input = Scene.Input;
        var keys = Scene.Keys;
        if (!input.Pressed && keys.Pressed.Count == 0)
        {
            return;
        }
        input.IgnorePress();
        keys.Consume();
        veil.SetActive(false);
        Enabled = false;
        seenSincePause = Scene.Paused;
    }
}
