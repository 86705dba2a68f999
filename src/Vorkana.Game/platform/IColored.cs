namespace Vorkana.Game.Platform;

/// <summary>Anything drawn with a colour that tweens can fade.</summary>
public interface IColored
{
    Rgba Color { get; set; }
}
