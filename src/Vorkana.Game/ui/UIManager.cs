/*
 * Holds the references to the menu, game and popup objects that the popups reach through `THIS`,
 * and ties named actions to their handlers. Awake publishes the instance and registers the
 * actions; Start then collects the popups, applies the saved skin and starts the `Init` sequence.
 * `state` is shared with the popups and decides on quitting whether the board is saved.
 */
namespace Vorkana.Game.UI;

/// <summary>
/// The one screen controller: the screen state, the start-up sequence, the moves between the
/// menu and the game screen, the counters, the showcase and skins, and the popup manager.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    /// <summary>
    /// Each thread has its own value, so an instance set on one thread is not seen from another.
    /// </summary>
    [ThreadStatic]
    private static UIManager? instance;

    public static UIManager THIS => instance!;

    public SceneObject? bg;
    public SceneObject popUpBG = null!;
    public List<SceneObject> popups = [];
    public List<TextLabel> scoreTexts = [];
    public List<TextLabel> highScoreTexts = [];
    public List<TextLabel> coinTexts = [];
    /// <summary>
    /// The position is the skin's number: SkinPopup matches index 2 with owned skin 2 and price key
    /// "_bg_2", so reordering would change what a player owns.
    /// </summary>
    public List<CustomToogle> backgrounds = [];
    public List<string> materialBackgrounds = [];
    public SpriteRenderer? background;
    public List<UiImage> skinComponents = [];
    public List<Rgba> skinComponentColors = [];
    public SceneObject leaderboard = null!;
    public SceneObject coins = null!;
    public SceneObject coinsFG = null!;
    public SceneObject? coinsAnimation;
    public SceneObject menu = null!;
    public SceneObject score = null!;
    public SceneObject nexTiles = null!;
    public SceneObject bottomPanel = null!;
    public SceneObject? unselect;
    public SceneObject? boosterPic;
    public SceneObject? boosterText;
    public SceneObject tutorial = null!;
    public SceneObject? forward;
    public SceneObject? back;
    public SceneObject? hammer;
    public SceneObject? swipe;
    public State state = State.MENU;
    /// <summary>
    /// StorePopup takes the coins down on close only when this list is empty.
    /// </summary>
    public List<SceneObject> openedPopups = [];
    public UiButton prev = null!;
    public UiButton next = null!;
    public ItemUI menuItem = null!;
    public bool wait;

    protected internal override void Awake()
    {
        instance = this;
        state = State.MENU;
        Owner.Child("Fade")?.SetActive(true);
        RegisterActions();
    }

    protected internal override void Start()
    {
        instance = this;
        // The popup windows and the cover come from later layout files; the cover stays on top.
        if (Owner.Child("Popups") is { } all)
        {
            // A copy of the children as they are now; one added to "Popups" later does not join
            // the list.
            popups = [.. all.Children];
        }
        Owner.Child("Fade")?.SetAsLastSibling();
        ActivateBackground(DataManager.THIS.data.background);
        StartSequence(Init());
        NetworkManager.THIS?.FTUE(0);
    }

    /// <summary>Quitting during a game that can still move keeps the board for the next run.</summary>
    protected internal override void OnQuit()
    {
        // A lost game has state LOSE, set by NoMovesPopup, so it is not saved here.
        if (state == State.GAME && GameManager.THIS.BoardToKeep() is { } kept)
        {
            DataManager.THIS.SaveGame(kept);
        }
    }

    private void RegisterActions()
    {
        var a = Scene.Actions;
        a.Register("UIManager.Play", Play);
        a.Register("UIManager.PlayDaily", PlayDaily);
        a.Register("UIManager.Restart", Restart);
        a.Register("UIManager.Exit", Exit);
        a.Register("UIManager.OpenPopup", OpenPopup);
        a.Register("UIManager.ClosePopup", ClosePopup);
        a.Register("UIManager.Review", s => Review(ParseInt(s)));
        // Turns by a signed step: "-1" on page index 2 shows index 1, and Turn clamps at both
        // ends.
        a.Register("UIManager.TurnPrivacyPage", s => PartOf<PrivacyPopup>()?.Turn(ParseInt(s)));
        a.Register("UIManager.UpdateMenuElement", s => UpdateMenuElement(ParseInt(s)));
        a.Register("UIManager.ActivateBackground", s => ActivateBackground(ParseInt(s)));
        a.Register("UIManager.UnSelectBooster", UnSelectBooster);
        // The lambdas from here on look up `THIS` when the action runs, so these instances need
        // not exist yet during Awake.
        a.Register("NextTiles.Generate", s => NextTiles.THIS.Generate(ParseInt(s)));
        a.Register("DataManager.VideoReward", () => DataManager.THIS.VideoReward());
        a.Register("DataManager.VideoRewardX3", () => DataManager.THIS.VideoRewardX3());
    }

    /// <summary>
    /// Takes a leading sign whatever the system's culture; empty or non-numeric text throws
    /// FormatException.
    /// </summary>
    private static int ParseInt(string s) => int.Parse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
}
