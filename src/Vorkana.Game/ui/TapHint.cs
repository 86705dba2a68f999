using System.Numerics;

namespace Vorkana.Game.UI;

/// <summary>
/// Presses its object down and lifts it again a few times when it is shown, then holds it still
/// where it stood: a pointing hand that reads as "tap here", on a board that then costs no redraws.
/// </summary>
public sealed class TapHint : Behaviour
{
    /// <summary>How far the press goes down, in the parent's units.</summary>
    public float depth = 0.1f;

    /// <summary>How much smaller the object is at the bottom of the press.</summary>
    public float squeeze = 0.08f;

    /// <summary>Seconds of one tap: down and up in its first half, still in the second.</summary>
    public float period = 1.2f;

    public int taps = 2;

    private Vector3 rest;
    private Vector3 restScale;
    private float time;
    private int tapped;

    protected internal override void OnEnable()
    {
        rest = Owner.LocalPosition;
        restScale = Owner.LocalScale;
        time = 0f;
        tapped = 0;
    }

    protected internal override void OnDisable() => Hold();

    protected internal override void Update()
    {
        if (tapped >= taps)
        {
            return;
        }
        time += Clock.DeltaTime;
        if (time >= period)
        {
            time -= period;
            if (++tapped >= taps)
            {
                Hold();
                return;
            }
        }
        var press = Press(time / period);
        Owner.LocalPosition = rest with { Y = rest.Y - depth * press };
        var k = 1f - squeeze * press;
        Owner.LocalScale = new Vector3(restScale.X * k, restScale.Y * k, restScale.Z);
    }

    private void Hold()
    {
        Owner.LocalPosition = rest;
        Owner.LocalScale = restScale;
    }

    /// <summary>0 at rest, 1 at the bottom of the press.</summary>
    private static float Press(float phase)
    {
        if (phase >= 0.5f)
        {
            return 0f;
        }
        var s = MathF.Sin(phase * 2f * MathF.PI);
        return s * s;
    }
}
