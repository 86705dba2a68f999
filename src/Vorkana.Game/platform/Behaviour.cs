using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Vorkana.Game.Platform;

/// <summary>
/// A component with the engine moments: created (Awake), once before its first frame (Start),
/// every frame while on (Update), pause and resume, quit, enabled and disabled.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, bool> Updates = new();

    private bool enabled = true;
    internal bool started;
    internal bool registered;

    protected Behaviour() => HasUpdate = Updates.GetOrAdd(GetType(), OverridesUpdate);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Reflected.GameTypesKept)]
    private static bool OverridesUpdate(Type t) =>
        t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    /// <summary>Whether the type has frame work of its own; most have none and are not called every frame for nothing.</summary>
    internal bool HasUpdate { get; }

    /// <summary>Whether the engine runs this behaviour's frame work; its owner must also be active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (IsAttached && Owner.ActiveInHierarchy && awoken)
            {
                Notify(value);
            }
            Changed();
        }
    }

    public bool IsActiveAndEnabled => enabled && IsActive;

    protected GameClock Clock => Scene.Clock;

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnPause(bool paused)
    {
    }

    protected internal virtual void OnQuit()
    {
    }

    protected internal override void OnActiveChanged(bool active)
    {
        if (enabled)
        {
            Notify(active);
        }
    }

    private void Notify(bool on)
    {
        if (on)
        {
            Scene.Guard(this, static b => b.OnEnable(), "OnEnable");
        }
        else
        {
            // Like an engine's coroutines, a behaviour's sequences end when it goes off.
            Scene.Sequences.StopAll(this);
            Scene.Guard(this, static b => b.OnDisable(), "OnDisable");
        }
    }

    /// <summary>Starts a timed sequence owned by this behaviour; its first step runs at once.</summary>
    public Sequence StartSequence(IEnumerator<Wait> steps) => Scene.Sequences.Start(steps, this);

    public void StopSequences() => Scene.Sequences.StopAll(this);
}
