using Raylib_cs;

namespace Vorkana.Desktop;

/// <summary>Every frame drawn whole and swapped, as raylib does.</summary>
public sealed class WholePresenter : IPresenter
{
    public bool Partial => false;

    public bool Check => false;

    public bool Present(IReadOnlyList<PixelBox> drawn, Letterbox box)
    {
        Raylib.EndDrawing();
        return true;
    }
}
