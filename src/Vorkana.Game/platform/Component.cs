namespace Vorkana.Game.Platform;

/// <summary>A part attached to a scene object: a behaviour, something drawn, a collider.</summary>
public abstract class Component
{
    private SceneObject? owner;
    internal bool awoken;

    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public bool IsAttached => owner is not null;

    public Scene Scene => Owner.Scene;

    /// <summary>True once the owner has been destroyed; a destroyed component counts as absent.</summary>
    public bool Destroyed => owner is null || owner.Destroyed;

    public bool IsActive => owner is { ActiveInHierarchy: true };

    internal void Attach(SceneObject o) => owner = o;

    /// <summary>Grows at every <see cref="Changed"/>: a host that keeps last frame's pixels redraws this part only when it moved on.</summary>
    public long Revision { get; private set; }

    /// <summary>Marks the picture as changed so the host draws again.</summary>
    protected void Changed()
    {
        Revision++;
        owner?.Scene.Touch();
    }

    internal Component CloneFor(SceneObject newOwner)
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = newOwner;
        copy.awoken = false;
        if (copy is Behaviour b)
        {
            b.started = false;
            b.registered = false;
        }
        copy.OnCloned();
        return copy;
    }

    /// <summary>Fix-ups for a copy made from a template (fresh lists and the like).</summary>
    protected virtual void OnCloned()
    {
    }

    /// <summary>Called once, the first time the owner is active in the scene.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnActiveChanged(bool active)
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }
}
