namespace Vorkana.Game.Platform;

/// <summary>
/// A value animated over a duration with the one default easing (ease-out quad). The start value
/// is taken when the tween starts, so a tween can follow another.
/// </summary>
public abstract class Tween
{
    internal object? target;
    internal float duration;
    internal float elapsed;
    internal float delay;
    internal bool begun;

    /// <summary>For a move of a local position, where it ends: a slide's destination.</summary>
    internal System.Numerics.Vector3? localEnd;
    private Action? onUpdate;
    private Action? onComplete;

    public bool Active { get; internal set; } = true;

    public Tween OnComplete(Action action)
    {
        onComplete = action;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        onUpdate = action;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        delay = seconds;
        return this;
    }

    public void Kill() => Active = false;

    /// <summary>Takes the start value.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for eased progress t in 0..1.</summary>
    protected abstract void Apply(float t);

    public static float Ease(float t) => 1f - (1f - t) * (1f - t);

    /// <summary>Advances by dt; false once finished. Callbacks that throw are reported to the caller.</summary>
    internal bool Step(float dt, Log log)
    {
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0)
            {
                return true;
            }
            dt = -delay;
            delay = 0;
        }
        if (!begun)
        {
            begun = true;
            Begin();
        }
        elapsed += dt;
        var done = elapsed >= duration;
        Apply(done ? 1f : Ease(elapsed / duration));
        Call(onUpdate, "tween update", log);
        if (done && Active)
        {
            Active = false;
            Call(onComplete, "tween completion", log);
        }
        return Active;
    }

    private static void Call(Action? a, string what, Log log)
    {
        if (a is null)
        {
            return;
        }
        try
        {
            a();
        }
        catch (Exception e)
        {
            log.Fault(what, e);
        }
    }
}

/// <summary>A tween of any value, given how to read, write and blend it.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> get;
    private readonly Action<T> set;
    private readonly Func<T, T, float, T> lerp;
    private readonly T end;
    private T start = default!;

    public ValueTween(Func<T> get, Action<T> set, T end, Func<T, T, float, T> lerp)
    {
        this.get = get;
        this.set = set;
        this.end = end;
        this.lerp = lerp;
    }

    protected override void Begin() => start = get();

    // The last step lands exactly on the end value.
    protected override void Apply(float t) => set(t >= 1f ? end : lerp(start, end, t));
}
