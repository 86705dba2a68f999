namespace Vorkana.Game.UI;

/// <summary>Spins its object by a fixed step every frame, for decoration.</summary>
public sealed class Rotate : Behaviour
{
    public float speed;

    protected internal override void Update()
    {
        if (speed != 0)
        {
            Owner.LocalRotation += speed;
        }
    }
}
