using System.Numerics;

namespace Vorkana.Game.Core;

/// <summary>The next two tiles, shown large and small beside the board; each drop draws a new one.</summary>
public sealed class NextTiles : Behaviour
{
    [ThreadStatic]
    private static NextTiles? instance;

    public static NextTiles THIS => instance!;

    public List<int> next = [];
    public List<SceneObject> items = [];
    public SceneObject itemPrefab = null!;
    public SceneObject firstPos = null!;
    public SceneObject secPos = null!;
    public int min = 1;
    public int max = 6;
    public Vector3 firstSize = new(0.625f, 0.625f, 1f);
    public Vector3 secSize = new(0.425f, 0.425f, 1f);

    private static readonly string[] StartKeys = ["", "_start_1", "_start_2", "_start_3", "_start_4"];

    protected internal override void Awake() => instance = this;

    private static int BestLevel => DataManager.THIS.data.level;

    /// <summary>Sets up the queue with (first, second), or opens the start choice when first is 0.</summary>
    public void Generate((int x, int y) levels)
    {
        if (items.Count > 0)
        {
            items[1].Destroy();
            items[0].Destroy();
            items = [];
            next = [];
        }
        int first, second;
        if (BestLevel >= 4)
        {
            if (levels.x == 0)
            {
                Scene.Sequences.Delay(0.75f, static () =>
                {
                    // Gone back to the menu meanwhile: a start chosen there would be paid for a game that is not on.
                    if (UIManager.THIS.state != State.MENU)
                    {
                        UIManager.THIS.OpenPopup("Start");
                    }
                }, this);
                return;
            }
            (first, second) = levels;
        }
        else
        {
            (first, second) = (1, 1);
            Scene.Sequences.Delay(1f, static () =>
            {
                if (UIManager.THIS.state == State.MENU)
                {
                    return;
                }
                GameManager.THIS.dragBlocked = false;
                UIManager.THIS.state = State.GAME;
            }, this);
        }
        next = [first, second];
        items.Add(Show(firstPos.LocalPosition, firstSize, next[0]));
        items.Add(Show(secPos.LocalPosition, secSize, next[1]));
        UIManager.THIS.state = State.GAME;
        GameManager.THIS.dragBlocked = false;
        UIManager.THIS.UpdateBoosters();
    }

    /// <summary>The start choice: 0 is the free start, 1 to 4 the paid starts at high elements.</summary>
    public void Generate(int level)
    {
        if (level == 0)
        {
            UIManager.THIS.ClosePopup("Start");
            Generate((1, Scene.Random.Range(1, 6)));
            return;
        }
        if (level is < 1 or > 4)
        {
            return;
        }
        var data = DataManager.THIS;
        var key = StartKeys[level];
        if (!data.HasCoins(key))
        {
            return;
        }
        var start = BestLevel - (4 - level);
        min = Math.Max(1, start - 11);
        max = min + 5;
        Generate((start, Scene.Random.Range(min, min + 5)));
        AudioManager.THIS.PlaySound("Booster");
        data.SpendCoins(data.GetProductPrice(key));
        NetworkManager.THIS?.AnalitysEvent("soft_purchase", key);
        UIManager.THIS.ClosePopup("Start");
        data.Level = start;
    }

    /// <summary>Consumes the next tile and draws a new second one, clamped to the best level.</summary>
    public void Move()
    {
        items[0].Destroy();
        items.RemoveAt(0);
        next.RemoveAt(0);
        var best = BestLevel;
        var b = best >= 2 ? Scene.Random.Range(min, max + 1) : 1;
        b = Math.Clamp(b, 1, Math.Max(1, best));
        next.Add(b);
        Scene.Tweens.LocalMove(items[0], firstPos.LocalPosition, 0.15f);
        Scene.Tweens.Scale(items[0], firstSize, 0.15f);
        var small = Show(secPos.LocalPosition, Vector3.Zero, next[1]);
        Scene.Tweens.Scale(small, secSize, 0.15f);
        items.Add(small);
    }

    /// <summary>Lifts the draw range after the low tiles have left the board.</summary>
    public void Upgrade() => Upgrade(DataManager.THIS.Level);

    /// <summary>Raises the queue's range to what element <paramref name="l"/> calls for: <paramref name="l"/> − 11 to <paramref name="l"/> − 6.</summary>
    public void Upgrade(int l)
    {
        var oldMin = min;
        if (next[0] == oldMin)
        {
            next[0] = l - 11;
            items[0].GetComponent<ItemUI>()!.Change(l - 11, true);
        }
        if (next[1] == oldMin)
        {
            next[1] = l - 11;
            items[1].GetComponent<ItemUI>()!.Change(l - 11, true);
        }
        min = l - 11;
        max = l - 6;
    }

    private SceneObject Show(Vector3 localPosition, Vector3 scale, int level)
    {
        var o = SceneObject.Instantiate(itemPrefab, Owner, active: true);
        o.LocalPosition = localPosition;
        o.LocalScale = scale;
        o.GetComponent<ItemUI>()!.SetItem(level);
        return o;
    }
}
