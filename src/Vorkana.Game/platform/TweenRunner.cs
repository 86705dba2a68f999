/*
 * Animates properties through closures that read and write them, keeping the running tweens in one
 * list in the order they were added. The factory methods wrap a ValueTween and pass it to Add; the
 * target is first read and written in a later Tick, not at creation. Killing only clears Active,
 * and Tick removes inactive tweens after its loop, so callbacks may add or kill tweens while it
 * runs.
 */
using System.Numerics;

namespace Vorkana.Game.Platform;

/// <summary>Creates and ticks every tween; the one place animations advance.</summary>
public sealed class TweenRunner
{
    private static readonly Func<Vector3, Vector3, float, Vector3> V3 = Vector3.Lerp;
    private static readonly Func<Rgba, Rgba, float, Rgba> Col = Rgba.Lerp;
    private static readonly Func<float, float, float, float> F = static (a, b, t) => a + (b - a) * t;

    private readonly Scene scene;
    private readonly List<Tween> tweens = [];

    internal TweenRunner(Scene scene) => this.scene = scene;

    public int Count => tweens.Count;

    public Tween Move(SceneObject o, Vector3 to, float duration) =>
        Add(o, duration, new ValueTween<Vector3>(() => o.Position, v => o.Position = v, to, V3));

    public Tween MoveY(SceneObject o, float y, float duration) =>
        Add(o, duration, new ValueTween<float>(() => o.Position.Y, v => o.Position = o.Position with { Y = v }, y, F));

    public Tween LocalMove(SceneObject o, Vector3 to, float duration)
    {
        var t = Add(o, duration, new ValueTween<Vector3>(() => o.LocalPosition, v => o.LocalPosition = v, to, V3));
        // LocalMoveEnd finds a move by this mark; Move and MoveY leave it null.
        t.localEnd = to;
        return t;
    }

    /// <summary>Where the running local moves of <paramref name="o"/> leave it (the newest is applied last), or null when none runs.</summary>
    public Vector3? LocalMoveEnd(SceneObject o)
    {
        Vector3? end = null;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.Active && t.localEnd is { } to && t.target == o)
            {
                // No early exit: with moves to x=1 and then x=2 running, the later one wins.
                end = to;
            }
        }
        return end;
    }

    public Tween Scale(SceneObject o, Vector3 to, float duration) =>
        Add(o, duration, new ValueTween<Vector3>(() => o.LocalScale, v => o.LocalScale = v, to, V3));

    public Tween Color(IColored c, Rgba to, float duration) =>
        Add(c, duration, new ValueTween<Rgba>(() => c.Color, v => c.Color = v, to, Col));

    public Tween Fade(IColored c, float alpha, float duration) =>
        Add(c, duration, new ValueTween<float>(() => c.Color.A, v => c.Color = c.Color with { A = v }, alpha, F));

    /// <summary>A plain value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="set"/>.</summary>
    public Tween Value(float from, float to, float duration, Action<float> set, object? target = null)
    {
        // The closure itself holds the value, so Begin reads "from" here. With no target,
        // Kill(object) cannot match the tween; stop it through the returned Tween.
        var current = from;
        return Add(target, duration, new ValueTween<float>(() => current, v => { current = v; set(v); }, to, F));
    }

    /// <summary>Kills every tween of this target; for a scene object, also those of its components.</summary>
    public void Kill(object target)
    {
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i].target;
            // IsAttached is tested before Owner is read. A killed tween does not run its
            // completion callback.
            if (t == target || (target is SceneObject o && t is Component c && c.IsAttached && c.Owner == o))
            {
                tweens[i].Active = false;
            }
        }
    }

    /// <summary>
    /// Matches the target itself only: a fade on a TextLabel does not count for its SceneObject,
    /// though Kill would stop it.
    /// </summary>
    public bool IsTweening(object target)
    {
        for (var i = 0; i < tweens.Count; i++)
        {
            if (tweens[i].Active && tweens[i].target == target)
            {
                return true;
            }
        }
        return false;
    }

    private Tween Add(object? target, float duration, Tween t)
    {
        t.target = target;
        // A negative duration becomes 0, which finishes on the first step past any delay, without
        // dividing by zero.
        t.duration = MathF.Max(0f, duration);
        tweens.Add(t);
        return t;
    }

    internal void Tick(float dt)
    {
        // The count is taken first, so tweens added by callbacks wait for the next Tick.
        var count = tweens.Count;
        var finished = false;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            // Checked before Step, so a destroyed target gets no further write or callback.
            if (t.Active && IsGone(t.target))
            {
                t.Active = false;
            }
            if (!t.Active)
            {
                finished = true;
                continue;
            }
            try
            {
                if (!t.Step(dt, scene.Log))
                {
                    finished = true;
                }
            }
            catch (Exception e)
            {
                // Step already catches callback errors; this handles a throwing getter, setter or
                // blend, dropping that tween while the rest advance.
                scene.Log.Fault("tween", e);
                t.Active = false;
                finished = true;
            }
        }
        if (finished)
        {
            tweens.RemoveAll(static t => !t.Active);
        }
    }

    private static bool IsGone(object? target) => target switch
    {
        SceneObject o => o.Destroyed,
        Component c => c.Destroyed,
        _ => false,
    };
}
