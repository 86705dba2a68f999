using System.Numerics;

namespace Vorkana.Game.UI;

/// <summary>
/// Moves its panel into the room left of the canvas when the window is wide enough, larger,
/// and back to its place on the canvas when it is not. The screen flow slides the panel in to
/// <see cref="Home"/> and out to <see cref="Away"/>.
/// </summary>
public sealed class SideDock : Behaviour
{
    /// <summary>The centre and size of what is shown, in the panel's own units.</summary>
    public Vector2 centre;

    public Vector2 size = new(860, 700);

    /// <summary>Room kept free around it beside the canvas, in canvas units.</summary>
    public float margin = 70f;

    public float maxScale = 1.3f;

    /// <summary>Below this it would be smaller than on the canvas's own room: it stays there.</summary>
    public float minScale = 0.75f;

    /// <summary>Where the panel waits off screen while the game is shown, in a portrait window.</summary>
    public float away = 2000f;

    /// <summary>
    /// Its x on the canvas. The screen flow slides the panel along x (even before it is first
    /// shown), so its x is never read from where it stands; its y and scale are its own.
    /// </summary>
    public float homeX;

    private Vector3 canvasPlace;
    private Vector3 canvasScale = Vector3.One;
    private bool awake;

    /// <summary>The panel stands beside the canvas, not on it.</summary>
    public bool Beside => Scale() >= minScale;

    /// <summary>Where the panel stands while the menu is shown.</summary>
    public Vector3 Home
    {
        get
        {
            Wake();
            var s = Scale();
            if (s < minScale)
            {
                return canvasPlace with { X = homeX };
            }
            var room = (Scene.ViewSize.X - Platform.Scene.CanvasWidth) / 2;
            var x = -(Platform.Scene.CanvasWidth / 2 + room / 2) - centre.X * s;
            return new Vector3(x, -centre.Y * s, canvasPlace.Z);
        }
    }

    /// <summary>Off screen: beside the canvas it leaves to the left, past the window's edge, so it never crosses the game.</summary>
    public float Away => Beside ? Home.X - Scene.ViewSize.X : away;

    protected internal override void Awake()
    {
        Wake();
        Scene.ViewChanged += Place;
        Place();
    }

    protected internal override void OnDestroyed() => Scene.ViewChanged -= Place;

    private void Wake()
    {
        if (!awake)
        {
            awake = true;
            canvasPlace = Owner.LocalPosition;
            canvasScale = Owner.LocalScale;
        }
    }

    /// <summary>The scale that fits the room beside the canvas.</summary>
    private float Scale()
    {
        var view = Scene.ViewSize;
        var room = (view.X - Platform.Scene.CanvasWidth) / 2 - 2 * margin;
        return MathF.Min(maxScale, MathF.Min(room / size.X, (view.Y - 2 * margin) / size.Y));
    }

    /// <summary>Puts the panel where the window's shape wants it; a slide under way ends first.</summary>
    private void Place()
    {
        if (Scene.Tweens.LocalMoveEnd(Owner) is not null)
        {
            Scene.Sequences.Delay(0.2f, Place, this);
            return;
        }
        var beside = Beside;
        Owner.BeyondCanvas = beside;
        Owner.LocalScale = beside ? new Vector3(Scale(), Scale(), 1f) : canvasScale;
        var home = Home;
        Owner.LocalPosition = Owner.ActiveSelf ? home : home with { X = Away };
    }
}
