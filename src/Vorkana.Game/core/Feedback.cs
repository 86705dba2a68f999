using System.Numerics;

namespace Vorkana.Game.Core;

/// <summary>
/// The board's short-lived cues: sparks and a ring where tiles merge or the hammer lands, the gain
/// rising from the tile, the chain's label, a light shake, a refused column's wiggle and the "new
/// best" banner. Visual only: nothing here touches a rule, the score or the game's random draws.
/// Every piece is made once and reused; the frame work runs only while a cue is live.
/// </summary>
public sealed partial class Feedback : Behaviour
{
    [ThreadStatic]
    private static Feedback? instance;

    /// <summary>Null only in a scene built without the board's world.</summary>
    public static Feedback? THIS => instance;

    public SceneObject spark = null!;
    public SceneObject ring = null!;
    public SceneObject gain = null!;

    public const int SparkCount = 48;
    public const int RingCount = 6;
    public const int GainCount = 6;
    public const float SparkLife = 0.45f;
    public const float RingLife = 0.3f;
    public const float GainLife = 0.8f;

    /// <summary>How far the gain label rises over its life, in cells.</summary>
    public const float GainRise = 0.7f;

    private Piece[] sparks = [];
    private Piece[] rings = [];
    private Piece[] gains = [];
    private int nextSpark;
    private int nextRing;
    private int nextGain;
    private uint seed = 0x9E3779B9u;
    private bool running;

    /// <summary>"+1" to "+118", made once so a merge never allocates its label.</summary>
    private static readonly string[] GainTexts = [.. Enumerable.Range(0, Item.MaxLevel + 1).Select(i => "+" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>One pooled object and the motion it is playing.</summary>
    private sealed class Piece
    {
        public SceneObject obj = null!;
        public Graphic? graphic;
        public TextLabel? label;
        public double start;
        public float life;
        public Vector3 from;
        public Vector2 velocity;
        public Rgba color;
        public bool live;
    }

    /// <summary>How many pooled pieces are on screen now (sparks, rings and gain labels), for tests.</summary>
    public int LivePieces => Count(sparks) + Count(rings) + Count(gains);

    /// <summary>True while any cue still plays.</summary>
    public bool Playing => running;

    protected internal override void Awake()
    {
        instance = this;
        sparks = Pool(spark, SparkCount);
        rings = Pool(ring, RingCount);
        gains = Pool(gain, GainCount);
        AwakeCues();
    }

    private Piece[] Pool(SceneObject template, int n)
    {
        var pool = new Piece[n];
        for (var i = 0; i < n; i++)
        {
            var o = SceneObject.Instantiate(template, Owner, active: false);
            pool[i] = new Piece { obj = o, graphic = o.GetComponent<SpriteRenderer>(), label = o.GetComponent<TextLabel>() };
        }
        return pool;
    }

    /// <summary>A merge at <paramref name="tile"/>: sparks in its new colour, a ring, and "+points" rising.</summary>
    public void Merged(Item tile, int points)
    {
        var at = tile.Owner.Position;
        var c = DataManager.THIS.ElementColor(tile.level);
        // Lighter than the tile, so the sparks show against the dark board; with motion reduced, only a ring that fades where it is.
        if (!Motion.Reduced)
        {
            Burst(at, Rgba.Lerp(c, Rgba.White, 0.35f), 10, 1.2f, 2.4f);
        }
        Ring(at, c.Times(1.4f, 1f), 1f, 1.8f);
        Gain(at, points);
        Run();
    }

    /// <summary>The hammer lands on <paramref name="cell"/>: a wider, faster burst of the tile's colour and white.</summary>
    public void Impact(Square cell)
    {
        var at = cell.Owner.Position;
        var c = cell.item is { } tile ? DataManager.THIS.ElementColor(tile.level) : Rgba.White;
        if (!Motion.Reduced)
        {
            Burst(at, c, 10, 2f, 3.4f);
            Burst(at, Rgba.White, 6, 1.5f, 2.8f);
        }
        Ring(at, Rgba.White, 0.8f, 2.2f);
        Run();
    }

    private void Burst(Vector3 at, Rgba color, int n, float minSpeed, float maxSpeed)
    {
        for (var i = 0; i < n; i++)
        {
            var p = Take(sparks, ref nextSpark);
            var angle = Next() * MathF.Tau;
            var speed = minSpeed + (maxSpeed - minSpeed) * Next();
            Begin(p, at with { Z = -0.2f }, SparkLife * (0.7f + 0.3f * Next()), color);
            p.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        }
    }

    private void Ring(Vector3 at, Rgba color, float fromScale, float toScale)
    {
        var p = Take(rings, ref nextRing);
        Begin(p, at with { Z = -0.2f }, RingLife, color);
        // Reduced motion: the ring holds its middle size and only fades.
        var still = (fromScale + toScale) * 0.5f;
        p.velocity = Motion.Reduced ? new Vector2(still, still) : new Vector2(fromScale, toScale);
    }

    private void Gain(Vector3 at, int points)
    {
        var p = Take(gains, ref nextGain);
        Begin(p, at with { Y = at.Y + 0.2f, Z = -0.3f }, GainLife, Rgba.White);
        p.velocity = new Vector2(0, Motion.Reduced ? 0f : GainRise);
        p.label!.Text = GainTexts[Math.Clamp(points, 0, GainTexts.Length - 1)];
    }

    /// <summary>The next free piece, or the oldest when all are in use.</summary>
    private static Piece Take(Piece[] pool, ref int next)
    {
        for (var i = 0; i < pool.Length; i++)
        {
            var p = pool[(next + i) % pool.Length];
            if (!p.live)
            {
                next = (next + i + 1) % pool.Length;
                return p;
            }
        }
        var oldest = pool[next];
        next = (next + 1) % pool.Length;
        return oldest;
    }

    private void Begin(Piece p, Vector3 at, float life, Rgba color)
    {
        p.start = Clock.Time;
        p.life = life;
        p.from = at;
        p.color = color;
        p.live = true;
        p.obj.Position = at;
        p.obj.SetActive(true);
    }

    /// <summary>Starts the frame work if it is not running; it stops by itself once every cue has ended.</summary>
    private void Run()
    {
        if (running || !IsActiveAndEnabled)
        {
            return;
        }
        running = true;
        StartSequence(Animate());
    }

    private IEnumerator<Wait> Animate()
    {
        while (Frame())
        {
            yield return Wait.Frame;
        }
        running = false;
    }

    /// <summary>One frame of every live cue; false once none is left.</summary>
    private bool Frame()
    {
        var now = Clock.Time;
        var any = false;
        foreach (var p in sparks)
        {
            any |= p.live && Spark(p, Age(p, now));
        }
        foreach (var p in rings)
        {
            any |= p.live && RingFrame(p, Age(p, now));
        }
        foreach (var p in gains)
        {
            any |= p.live && GainFrame(p, Age(p, now));
        }
        any |= CueFrames(now);
        return any;
    }

    private static float Age(Piece p, double now) => (float)((now - p.start) / p.life);

    private static bool Spark(Piece p, float t)
    {
        if (End(p, t))
        {
            return false;
        }
        var s = t * p.life;
        var d = p.velocity * s + new Vector2(0, -3f * s * s);
        p.obj.Position = p.from + new Vector3(d.X, d.Y, 0);
        p.obj.LocalScale = new Vector3(1f - 0.6f * t);
        p.graphic!.Color = p.color.WithAlpha(1f - t * t);
        return true;
    }

    private static bool RingFrame(Piece p, float t)
    {
        if (End(p, t))
        {
            return false;
        }
        var e = Tween.Ease(t);
        p.obj.LocalScale = new Vector3(p.velocity.X + (p.velocity.Y - p.velocity.X) * e);
        p.graphic!.Color = p.color.WithAlpha(0.9f * (1f - e));
        return true;
    }

    private static bool GainFrame(Piece p, float t)
    {
        if (End(p, t))
        {
            return false;
        }
        p.obj.Position = p.from with { Y = p.from.Y + p.velocity.Y * Tween.Ease(t) };
        p.label!.Color = p.color.WithAlpha(t < 0.4f ? 1f : 1f - (t - 0.4f) / 0.6f);
        return true;
    }

    /// <summary>A piece whose time is up goes off; true when it has.</summary>
    private static bool End(Piece p, float t)
    {
        if (t < 1f && !p.obj.Destroyed)
        {
            return false;
        }
        Stop(p);
        return true;
    }

    private static void Stop(Piece p)
    {
        p.live = false;
        if (!p.obj.Destroyed)
        {
            p.obj.SetActive(false);
        }
    }

    /// <summary>Ends every cue at once and puts back what they moved (a new game, an undo, leaving the board).</summary>
    public void Clear()
    {
        foreach (var p in sparks)
        {
            Stop(p);
        }
        foreach (var p in rings)
        {
            Stop(p);
        }
        foreach (var p in gains)
        {
            Stop(p);
        }
        ClearCues();
        StopSequences();
        running = false;
    }

    private static int Count(Piece[] pool)
    {
        var n = 0;
        foreach (var p in pool)
        {
            n += p.live ? 1 : 0;
        }
        return n;
    }

    /// <summary>A random of the cues' own, 0 to 1: the game's generator decides the tiles and is never drawn from here.</summary>
    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) / (float)(1 << 24);
    }
}
