using System.Numerics;

namespace Vorkana.Game.Platform;

/// <summary>
/// The running scene: the world and the interface canvas, the game clock, pointer input, tweens,
/// timed sequences and the one random source. <see cref="Tick"/> runs one frame in the fixed order
/// input, behaviours, sequences and delayed calls, tweens; the host draws afterwards.
/// </summary>
public sealed class Scene
{
    /// <summary>The interface's reference canvas, portrait 9:16.</summary>
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    private readonly List<Behaviour> behaviours = [];
    private bool behavioursDirty;
    private long version = 1;

    public Scene(Log? log = null, int? seed = null)
    {
        Log = log ?? new Log();
        Random = new GameRandom(seed);
        World = new SceneObject(this, "World", isRoot: true);
        Canvas = new SceneObject(this, "Canvas", isRoot: true);
        Tweens = new TweenRunner(this);
        Sequences = new SequenceRunner(this);
        Actions = new ActionTable(Log);
    }

    public ActionTable Actions { get; }

    public ServiceRegistry Services { get; } = new();

    public SceneObject World { get; }

    public SceneObject Canvas { get; }

    public GameClock Clock { get; } = new();

    public PointerInput Input { get; } = new();

    public KeyInput Keys { get; } = new();

    public OrthoCamera Camera { get; } = new();

    public TweenRunner Tweens { get; }

    public SequenceRunner Sequences { get; }

    public GameRandom Random { get; }

    public Log Log { get; }

    public bool Paused { get; private set; }

    /// <summary>
    /// What the window shows, in canvas units, centred on the canvas: the canvas itself in a
    /// 9:16 window, wider in a landscape one. Only objects that say so draw or take presses
    /// beyond the canvas (<see cref="SceneObject.BeyondCanvas"/>).
    /// </summary>
    public Vector2 ViewSize { get; private set; } = new(CanvasWidth, CanvasHeight);

    /// <summary>After <see cref="ViewSize"/> changed.</summary>
    public event Action? ViewChanged;

    /// <summary>The host's window size, or a tool's; never smaller than the canvas.</summary>
    public void SetViewSize(Vector2 size)
    {
        size = Vector2.Max(size, new Vector2(CanvasWidth, CanvasHeight));
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y) || size == ViewSize)
        {
            return;
        }
        ViewSize = size;
        Touch();
        ViewChanged?.Invoke();
    }

    /// <summary>The view of a window of this many pixels: the canvas fitted whole at one scale, and the room beside it.</summary>
    public static Vector2 ViewSizeFor(int windowWidth, int windowHeight)
    {
        var w = Math.Max(windowWidth, 1);
        var h = Math.Max(windowHeight, 1);
        var scale = MathF.Min(w / CanvasWidth, h / CanvasHeight);
        return new Vector2(w / scale, h / scale);
    }

    /// <summary>Grows whenever anything that is drawn changes; the host redraws only when it moved.</summary>
    public long Version => version;

    /// <summary>
    /// True while something moves or a timed step is due within half a second. A sequence
    /// waiting long (the music's track timer) does not count: the host may poll slowly meanwhile.
    /// </summary>
    public bool Busy => Tweens.Count > 0 || Sequences.NextDue() <= Clock.Time + 0.5;

    public void Touch() => version++;

    /// <summary>Absolute lookup: "/World/Board/Item" or "/Canvas/Game/Next".</summary>
    public SceneObject? Find(string path)
    {
        var p = path.TrimStart('/');
        var slash = p.IndexOf('/');
        var rootName = slash < 0 ? p : p[..slash];
        var root = rootName == World.Name ? World : rootName == Canvas.Name ? Canvas : null;
        if (root is null)
        {
            return null;
        }
        return slash < 0 ? root : root.Find(p[(slash + 1)..]);
    }

    /// <summary>One frame.</summary>
    public void Tick(float dt)
    {
        Clock.Advance(dt);
        PointInterface();
        // Behaviours: each first gets Start, then Update, every frame while on.
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.registered || !b.IsActiveAndEnabled)
            {
                continue;
            }
            if (!b.started)
            {
                b.started = true;
                Guard(b, static x => x.Start(), "Start");
                if (!b.IsActiveAndEnabled)
                {
                    continue;
                }
            }
            if (b.HasUpdate)
            {
                Guard(b, static x => x.Update(), "Update");
            }
        }
        if (behavioursDirty)
        {
            behaviours.RemoveAll(static b => !b.registered);
            behavioursDirty = false;
        }
        Sequences.Tick();
        Tweens.Tick(dt);
        Input.EndFrame();
        Keys.EndFrame();
    }

    public void Pause(bool paused)
    {
        if (Paused == paused)
        {
            return;
        }
        Paused = paused;
        ForEachBehaviour(paused ? static b => b.OnPause(true) : static b => b.OnPause(false), "OnPause");
    }

    public void Quit() => ForEachBehaviour(static b => b.OnQuit(), "OnQuit");

    private void ForEachBehaviour(Action<Behaviour> call, string what)
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.registered && b.awoken)
            {
                Guard(b, call, what);
            }
        }
    }

    internal void Register(Component c)
    {
        if (c is Behaviour b && !b.registered)
        {
            b.registered = true;
            behaviours.Add(b);
        }
    }

    internal void Unregister(Component c)
    {
        if (c is Behaviour b && b.registered)
        {
            b.registered = false;
            behavioursDirty = true;
            Sequences.StopAll(b);
        }
    }

    internal void Wake(Component c)
    {
        c.awoken = true;
        Guard(c, static x => x.Awake(), "Awake");
        if (c.Destroyed || !c.IsActive)
        {
            return;
        }
        Guard(c, static x => x.OnActiveChanged(true), "OnEnable");
    }

    /// <summary>Runs one callback; an exception is logged and stops that callback only.</summary>
    internal void Guard<T>(T target, Action<T> call, string what) where T : Component
    {
        try
        {
            call(target);
        }
        catch (Exception e)
        {
            Log.Fault($"{target.GetType().Name}.{what} on {(target.IsAttached ? target.Owner.Path : "?")}", e);
        }
    }

    private UiButton? pressedButton;

    /// <summary>Interface presses: a release over the button that took the press clicks it.</summary>
    private void PointInterface()
    {
        if (Input.Pressed)
        {
            pressedButton = ButtonAt(Input.Position);
        }
        else if (Input.Released)
        {
            var b = pressedButton;
            pressedButton = null;
            if (b is not null && b == ButtonAt(Input.Position))
            {
                b.Click();
            }
        }
    }

    /// <summary>The button of the topmost interface object under a canvas point that takes the pointer.</summary>
    public UiButton? ButtonAt(Vector2 canvasPoint)
    {
        SceneObject? hit = null;
        HitInterface(Canvas, canvasPoint, ref hit);
        var b = hit?.GetComponentInParent<UiButton>();
        return b is { Enabled: true, Interactable: true } ? b : null;
    }

    /// <summary>
    /// Clicks the button on <paramref name="target"/> when a tap at its centre would reach it now:
    /// shown, on screen and not sliding off it, enabled, not greyed and not covered by a window.
    /// Keys press buttons through this.
    /// </summary>
    public bool Press(SceneObject? target)
    {
        if (!CanPress(target))
        {
            return false;
        }
        target!.GetComponent<UiButton>()!.Click();
        return true;
    }

    /// <summary>
    /// Would a tap at the centre of <paramref name="target"/> click its button now? Only a button on
    /// screen counts: its centre on the canvas, and still there once the slides it rides have ended
    /// (a bar that is sliding away is gone already).
    /// </summary>
    public bool CanPress(SceneObject? target)
    {
        var button = target?.GetComponent<UiButton>();
        if (button is null || !target!.ActiveInHierarchy)
        {
            return false;
        }
        var p = target.Position;
        var now = new Vector2(p.X, p.Y);
        if (!OnScreen(target, now) || !OnScreen(target, now + SlideLeft(target)))
        {
            return false;
        }
        return ButtonAt(now) == button;
    }

    private static bool OnCanvas(Vector2 p) => MathF.Abs(p.X) <= CanvasWidth / 2 && MathF.Abs(p.Y) <= CanvasHeight / 2;

    /// <summary>Shown at <paramref name="p"/>: on the canvas, or in the view for what is drawn beyond it.</summary>
    private bool OnScreen(SceneObject target, Vector2 p) =>
        OnCanvas(p) || (target.DrawnBeyondCanvas && MathF.Abs(p.X) <= ViewSize.X / 2 && MathF.Abs(p.Y) <= ViewSize.Y / 2);

    /// <summary>How far the running slides of an object and its parents still carry it, in canvas units.</summary>
    private Vector2 SlideLeft(SceneObject target)
    {
        var left = Vector2.Zero;
        for (var o = target; o.Parent is { } parent; o = parent)
        {
            if (Tweens.LocalMoveEnd(o) is { } end)
            {
                var d = end - o.LocalPosition;
                left += Vector2.TransformNormal(new Vector2(d.X, d.Y), parent.WorldMatrix);
            }
        }
        return left;
    }

    /// <summary>True when the pointer is over an interface object that takes it (the board then ignores it).</summary>
    public bool PointerOverInterface(Vector2 canvasPoint)
    {
        SceneObject? hit = null;
        HitInterface(Canvas, canvasPoint, ref hit);
        return hit is not null;
    }

    private static void HitInterface(SceneObject o, Vector2 p, ref SceneObject? hit) => HitInterface(o, p, !OnCanvas(p), ref hit);

    /// <summary>Beyond the canvas (<paramref name="outside"/>) only what is drawn there takes a press.</summary>
    private static void HitInterface(SceneObject o, Vector2 p, bool outside, ref SceneObject? hit)
    {
        if (!o.ActiveInHierarchy || !o.TakesPointer)
        {
            return;
        }
        outside &= !o.BeyondCanvas;
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var size = components[i] switch
            {
                UiButton { Enabled: true } b => b.HitSize,
                UiImage { RaycastTarget: true } img => img.Size,
                _ => Vector2.Zero,
            };
            if (size != Vector2.Zero && !outside && Inside(o, size, p))
            {
                hit = o;
            }
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            HitInterface(children[i], p, outside, ref hit);
        }
    }

    private static bool Inside(SceneObject o, Vector2 size, Vector2 p)
    {
        var c = o.Position;
        var half = size * o.WorldScale * 0.5f;
        return MathF.Abs(p.X - c.X) <= MathF.Abs(half.X) && MathF.Abs(p.Y - c.Y) <= MathF.Abs(half.Y);
    }

    /// <summary>The first enabled 2D collider under a world point (nearest z first), or null.</summary>
    public BoxCollider2D? Raycast(Vector2 worldPoint)
    {
        BoxCollider2D? best = null;
        var bestZ = float.MaxValue;
        Raycast(World, worldPoint, ref best, ref bestZ);
        return best;
    }

    private static void Raycast(SceneObject o, Vector2 p, ref BoxCollider2D? best, ref float bestZ)
    {
        if (!o.ActiveInHierarchy || !o.HasColliders)
        {
            return;
        }
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is BoxCollider2D box && box.Enabled && box.Contains(p))
            {
                var z = o.Position.Z;
                if (z < bestZ)
                {
                    best = box;
                    bestZ = z;
                }
            }
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Raycast(children[i], p, ref best, ref bestZ);
        }
    }
}
