namespace Vorkana.Game.UI;

/// <summary>A skin's backdrop: a vertical blend from <see cref="color1"/> at the top to <see cref="color2"/> at the bottom.</summary>
public sealed class Gradient
{
    public Rgba color1;
    public Rgba color2;
}
