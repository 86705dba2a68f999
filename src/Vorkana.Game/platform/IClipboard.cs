namespace Vorkana.Game.Platform;

/// <summary>The system clipboard: on a desktop, sharing puts its text here.</summary>
public interface IClipboard
{
    void SetText(string text);
}
