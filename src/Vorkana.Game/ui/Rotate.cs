namespace Vorkana.Game.UI;

/// <summary>Spins its object at a steady speed, for decoration.</summary>
public sealed class Rotate : Behaviour
{
    /// <summary>Degrees per second, so a faster screen does not spin it faster.</summary>
    public float speed;

    protected internal override void Update()
    {
        if (speed != 0 && !Motion.Reduced)
        {
            Owner.LocalRotation += speed * Clock.DeltaTime;
        }
    }
}
