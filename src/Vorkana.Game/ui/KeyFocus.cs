using System.Numerics;

namespace Vorkana.Game.UI;

/// <summary>
/// Tab, Shift+Tab and the arrows move a ring between the buttons a tap could press now in the top
/// window (or in the menu while none is open), in reading order; Confirm presses the ringed one.
/// The ring appears only once such a key asks for it, starting on the window's usual button, and
/// goes as soon as the pointer is pressed, so a mouse player never sees it.
/// </summary>
public sealed class KeyFocus : Behaviour
{
    /// <summary>Closer than this in height, two buttons stand in one line of the reading order.</summary>
    private const float SameLine = 24f;

    /// <summary>How far the ring stands off the button's edge, and its width, in canvas units.</summary>
    private const float Margin = 12f;
    private const float Width = 7f;

    /// <summary>How long a window that came to the top is watched for a button to ring, in seconds.</summary>
    private const double SeekTime = 1.0;

    public SceneObject ring = null!;

    private readonly List<SceneObject> buttons = [];
    private SceneObject? focused;
    private SceneObject? area;
    private bool seeking;
    private double seekUntil;

    /// <summary>Where and how large the ring was placed, so a still ring costs nothing.</summary>
    private Vector3 placedAt;
    private Vector2 placedSize;

    /// <summary>The ringed button, or null while the ring is hidden.</summary>
    public SceneObject? Focused => ring.ActiveSelf ? focused : null;

    /// <summary>Takes the key when it is the focus's; false leaves it to the board and the menu.</summary>
    public bool Handle(GameKey key)
    {
        var where = Area();
        if (where is null)
        {
            return false;
        }
        var inWindow = where != Scene.Canvas;
        switch (key)
        {
            case GameKey.Next:
                Step(where, 1);
                return true;
            case GameKey.Previous:
                Step(where, -1);
                return true;
            case GameKey.Up:
                Move(where, new Vector2(0, 1));
                return true;
            case GameKey.Down:
                Move(where, new Vector2(0, -1));
                return true;
            // In the menu Left and Right keep browsing the showcase.
            case GameKey.Left when inWindow:
                Move(where, new Vector2(-1, 0));
                return true;
            case GameKey.Right when inWindow:
                Move(where, new Vector2(1, 0));
                return true;
            case GameKey.Confirm when inWindow || Focused is not null:
                Confirm(where);
                return true;
        }
        return false;
    }

    protected internal override void Update()
    {
        if (!ring.ActiveSelf && !seeking)
        {
            return;
        }
        if (Scene.Input.Pressed)
        {
            seeking = false;
            Hide();
            return;
        }
        var where = Area();
        if (seeking || where != area || where is null)
        {
            // Another window came to the top, or the last closed: the keys stay with the player.
            Seek(where);
            return;
        }
        if (!Pressable(focused))
        {
            // Its button went (bought, greyed, hidden): the nearest one left takes the ring.
            Collect(where);
            Show(Nearest(placedAt));
            return;
        }
        Place();
    }

    /// <summary>
    /// The usual button of the window now on top; a window still growing, or the menu under a
    /// backdrop still fading, has none to press yet, so it is looked for again for a moment.
    /// </summary>
    private void Seek(SceneObject? where)
    {
        if (!seeking)
        {
            seeking = true;
            seekUntil = Scene.Clock.Time + SeekTime;
        }
        Collect(where);
        var target = where is null ? null : Start(where);
        Show(target);
        if (target is not null || where is null || Scene.Clock.Time >= seekUntil)
        {
            seeking = false;
        }
    }

    /// <summary>The top window, the menu's canvas while none is open, or nothing during play.</summary>
    private SceneObject? Area()
    {
        var ui = UIManager.THIS;
        if (ui.openedPopups.Count > 0)
        {
            return ui.openedPopups[^1];
        }
        return ui.state == State.MENU ? Scene.Canvas : null;
    }

    private void Step(SceneObject where, int by)
    {
        Collect(where);
        var at = ring.ActiveSelf && area == where ? buttons.IndexOf(focused!) : -1;
        if (at < 0)
        {
            Show(Start(where));
            return;
        }
        Show(buttons[(at + by + buttons.Count) % buttons.Count]);
    }

    private void Move(SceneObject where, Vector2 direction)
    {
        Collect(where);
        if (!ring.ActiveSelf || area != where || !buttons.Contains(focused!))
        {
            Show(Start(where));
            return;
        }
        var from = Flat(focused!);
        SceneObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            var d = Flat(b) - from;
            var ahead = Vector2.Dot(d, direction);
            if (ahead < 1f)
            {
                continue;
            }
            // Straight ahead beats a nearer one far to the side.
            var score = ahead + 2f * MathF.Abs(Cross(d, direction));
            if (score < bestScore)
            {
                (best, bestScore) = (b, score);
            }
        }
        Show(best ?? focused);
    }

    private void Confirm(SceneObject where)
    {
        if (Focused is { } f && area == where && Scene.Press(f))
        {
            return;
        }
        // Nothing ringed yet: the first press shows what the next would press, as the board's cursor does.
        Collect(where);
        Show(Start(where));
    }

    /// <summary>The window's usual button, the menu's Play, else the first in reading order.</summary>
    private SceneObject? Start(SceneObject where)
    {
        var first = where == Scene.Canvas ? UIManager.THIS.menu.Child("Play") : where.GetComponent<Popup>()?.usual;
        if (first is not null && buttons.Contains(first))
        {
            return first;
        }
        return buttons.Count > 0 ? buttons[0] : null;
    }

    private SceneObject? Nearest(Vector3 at)
    {
        SceneObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var b in buttons)
        {
            var d = Vector2.DistanceSquared(Flat(b), new Vector2(at.X, at.Y));
            if (d < bestDistance)
            {
                (best, bestDistance) = (b, d);
            }
        }
        return best;
    }

    /// <summary>The buttons of <paramref name="where"/> a tap could press now, in reading order.</summary>
    private void Collect(SceneObject? where)
    {
        area = where;
        buttons.Clear();
        if (where is not null)
        {
            Gather(where);
            buttons.Sort(static (a, b) => ReadingOrder(a, b));
        }
    }

    private void Gather(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o == Owner)
        {
            return;
        }
        if (o.GetComponent<UiButton>() is not null && Scene.CanPress(o))
        {
            buttons.Add(o);
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Gather(children[i]);
        }
    }

    private static int ReadingOrder(SceneObject a, SceneObject b)
    {
        var (pa, pb) = (a.Position, b.Position);
        if (MathF.Abs(pa.Y - pb.Y) > SameLine)
        {
            return pb.Y.CompareTo(pa.Y);
        }
        return pa.X.CompareTo(pb.X);
    }

    /// <summary>Cheap, every frame: the ringed button is still there to press.</summary>
    private static bool Pressable(SceneObject? o) =>
        o is not null && o.ActiveInHierarchy && o.GetComponent<UiButton>() is { Enabled: true, Interactable: true };

    private void Show(SceneObject? target)
    {
        focused = target;
        if (target is null)
        {
            Hide();
            return;
        }
        Place();
        ring.SetActive(true);
    }

    private void Hide()
    {
        ring.SetActive(false);
        focused = null;
    }

    /// <summary>Over the button as it stands: its size and corners grown by the margin, following a window that grows.</summary>
    private void Place()
    {
        var button = focused!.GetComponent<UiButton>()!;
        var at = focused.Position;
        var size = button.HitSize * focused.WorldScale;
        if (at == placedAt && size == placedSize && ring.ActiveSelf)
        {
            return;
        }
        (placedAt, placedSize) = (at, size);
        var image = ring.GetComponent<UiImage>()!;
        var outer = size + new Vector2(2 * Margin);
        var half = MathF.Max(MathF.Min(outer.X, outer.Y) / 2, 1f);
        image.Size = outer;
        image.Roundness = Math.Clamp((Corner(focused, size) + Margin) / half, 0f, 1f);
        image.Thickness = Math.Clamp(Width / half, 0f, 1f);
        ring.BeyondCanvas = focused.DrawnBeyondCanvas;
        ring.Position = at with { Z = ring.Position.Z };
    }

    /// <summary>The corner radius of the button's own image, so the ring follows its outline.</summary>
    private static float Corner(SceneObject o, Vector2 size)
    {
        var half = MathF.Min(size.X, size.Y) / 2;
        return o.GetComponent<UiImage>() switch
        {
            { Shape: Shape.Circle or Shape.Ring } => half,
            { Shape: Shape.RoundedRect or Shape.RoundedRing } image => image.Roundness * half,
            _ => 0f,
        };
    }

    private static Vector2 Flat(SceneObject o) => new(o.Position.X, o.Position.Y);

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
