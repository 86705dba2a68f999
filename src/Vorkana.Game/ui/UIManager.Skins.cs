namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    /// <summary>The board's frame, painted in the skin's frame colour.</summary>
    public BoardFrame? boardFrame;

    /// <summary>The skin whose colours the screen wears; -1 before the first.</summary>
    public int SkinShown { get; private set; } = -1;

    // The colours the interface wears now (panel, raised, plate): the layouts' palette until a skin repaints them.
    private readonly Rgba[] shown = new Rgba[3];

    /// <summary>
    /// Repaints the board's frame and cells and every interface image that wears the panel, raised
    /// or plate colour of the skin before (plates take the frame's colour). An image some code has
    /// coloured otherwise (a greyed booster, a lit offer) is left as it is.
    /// </summary>
    private void PaintSkin(int index)
    {
        var skins = Scene.Services.Get<GameContent>().Skins;
        if (index < 0 || index >= skins.Count)
        {
            return;
        }
        var skin = skins[index];
        if (SkinShown < 0)
        {
            var palette = Scene.Services.Get<GameContent>().Palette;
            shown[0] = palette.GetValueOrDefault("panel");
            shown[1] = palette.GetValueOrDefault("raised");
            shown[2] = palette.GetValueOrDefault("plate");
        }
        Rgba[] wanted = [Rgba.Parse(skin.panel), Rgba.Parse(skin.raised), Rgba.Parse(skin.frame)];
        Repaint(Scene.Canvas, shown, wanted);
        wanted.CopyTo(shown, 0);
        boardFrame?.Paint(Rgba.Parse(skin.frame));
        Board.THIS.PaintCells(Rgba.Parse(skin.cell), skin.outline.Length > 0 ? Rgba.Parse(skin.outline) : Rgba.Clear);
        SkinShown = index;
    }

    private static void Repaint(SceneObject o, Rgba[] was, Rgba[] wanted)
    {
        if (o.GetComponent<UiImage>() is { } image)
        {
            var c = image.Color;
            var i = Array.FindIndex(was, w => SameHue(c, w));
            if (i >= 0)
            {
                image.Color = wanted[i].WithAlpha(c.A);
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Repaint(children[i], was, wanted);
        }
    }

    /// <summary>The same colour whatever its alpha (a popup fading in wears it too).</summary>
    private static bool SameHue(Rgba a, Rgba b) => a.R == b.R && a.G == b.G && a.B == b.B;
}
