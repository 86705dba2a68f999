/*
 * Keeps waiting work in two lists and moves it forward against the scene's clock. Start and Delay
 * put new entries in the added list, and Tick moves them to the running list, then resumes those
 * whose frame, time and condition allow it. Stopping only clears a sequence's Running flag; the
 * entry leaves the list in a later sweep at the end of Tick. Exceptions from steps, calls and
 * conditions go to the scene's log and end only the sequence that threw.
 */
namespace Vorkana.Game.Platform;

/// <summary>Advances timed sequences and delayed calls between frames, on the one thread.</summary>
public sealed class SequenceRunner
{
    private readonly Scene scene;
    private readonly List<Sequence> running = [];
    private readonly List<Sequence> added = [];

    internal SequenceRunner(Scene scene) => this.scene = scene;

    public int Count => running.Count + added.Count;

    /// <summary>Game time at which the earliest waiting step is due; now for one waiting a frame or a condition.</summary>
    public double NextDue()
    {
        // Stays at infinity when nothing is waiting, so a caller must allow for that value.
        var due = double.PositiveInfinity;
        Earliest(running, ref due);
        Earliest(added, ref due);
        return due;

        void Earliest(List<Sequence> list, ref double due)
        {
            for (var i = 0; i < list.Count; i++)
            {
                var s = list[i];
                if (!s.Running)
                {
                    continue;
                }
                // A condition has no known time and has to be asked again each tick, so it counts
                // as due now.
                var at = s.until is not null || s.resumeAt <= 0 ? scene.Clock.Time : s.resumeAt;
                if (at < due)
                {
                    due = at;
                }
            }
        }
    }

    /// <summary>Starts a sequence; its first step runs now, up to its first wait.</summary>
    public Sequence Start(IEnumerator<Wait> steps, Behaviour? owner = null)
    {
        var s = new Sequence { steps = steps, owner = owner };
        // A sequence that ends or throws before its first wait is never queued; the caller gets it
        // back with Running already false.
        if (Advance(s))
        {
            added.Add(s);
        }
        return s;
    }

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/> of game time.</summary>
    public Sequence Delay(float seconds, Action call, object? target = null)
    {
        // The frame bound holds even a zero delay back to a later frame. Delay(0.5) at time 10 in
        // frame 600 runs once the frame is at least 601 and the time has reached 10.5.
        var s = new Sequence { call = call, target = target, resumeAt = scene.Clock.Time + seconds, resumeFrame = scene.Clock.Frame + 1 };
        added.Add(s);
        return s;
    }

    public void StopAll(Behaviour owner)
    {
        Stop(running, owner);
        Stop(added, owner);
        static void Stop(List<Sequence> list, Behaviour owner)
        {
            for (var i = 0; i < list.Count; i++)
            {
                // Only flagged, not removed, so a step may call this while Tick is indexing the
                // list.
                if (list[i].owner == owner)
                {
                    list[i].Running = false;
                }
            }
        }
    }

    /// <summary>Cancels delayed calls made for this target (an object or one of its components).</summary>
    public void KillTarget(object target)
    {
        Kill(running, target);
        Kill(added, target);
        static void Kill(List<Sequence> list, object target)
        {
            for (var i = 0; i < list.Count; i++)
            {
                var t = list[i].target;
                // Destroying an object also cancels calls made for its components. Sequences from
                // Start have no target and are passed over.
                if (t is not null && (t == target || (target is SceneObject o && t is Component c && c.IsAttached && c.Owner == o)))
                {
                    list[i].Running = false;
                }
            }
        }
    }

    internal void Tick()
    {
        // Merged before the walk; whatever a callback starts during it lands in the added list and
        // waits for the next Tick.
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
        var now = scene.Clock.Time;
        var frame = scene.Clock.Frame;
        var finished = false;
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (!s.Running)
            {
                finished = true;
                continue;
            }
            // The tolerance absorbs rounding: a step due at 2.5 runs at 2.4999995. The condition
            // is evaluated last, only once frame and time permit.
            if (frame < s.resumeFrame || now < s.resumeAt - 1e-6 || (s.until is not null && !Check(s)))
            {
                continue;
            }
            if (s.call is not null)
            {
                // Cleared before the call, so one that throws is not repeated.
                s.Running = false;
                try
                {
                    s.call();
                }
                catch (Exception e)
                {
                    scene.Log.Fault("delayed call", e);
                }
            }
            else if (!Advance(s))
            {
                s.Running = false;
            }
            finished |= !s.Running;
        }
        if (finished)
        {
            running.RemoveAll(static s => !s.Running);
        }
    }

    private bool Check(Sequence s)
    {
        try
        {
            return s.until!();
        }
        catch (Exception e)
        {
            scene.Log.Fault("sequence wait condition", e);
            s.Running = false;
            return false;
        }
    }

    /// <summary>Runs the next step; false when the sequence has ended or failed.</summary>
    private bool Advance(Sequence s)
    {
        bool more;
        try
        {
            more = s.steps!.MoveNext();
        }
        catch (Exception e)
        {
            scene.Log.Fault($"sequence of {s.owner?.GetType().Name ?? "scene"}", e);
            s.Running = false;
            return false;
        }
        // The step may have stopped its own sequence while running; its new wait is then dropped.
        if (!more || !s.Running)
        {
            s.Running = false;
            return false;
        }
        var w = s.steps.Current;
        // Clears the previous wait first, so a kind not handled below simply resumes next frame.
        s.resumeFrame = scene.Clock.Frame + 1;
        s.until = null;
        s.resumeAt = 0;
        switch (w.kind)
        {
            case Wait.Kind.Seconds:
                // Counted from the current time, not from when the step was due: due at 1.0 but
                // run at 1.01, a 0.5 wait ends at 1.51.
                s.resumeAt = scene.Clock.Time + w.seconds;
                break;
            case Wait.Kind.Until:
                s.until = w.condition;
                break;
        }
        return true;
    }
}
