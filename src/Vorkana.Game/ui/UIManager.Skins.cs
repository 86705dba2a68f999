namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    /// <summary>The board's frame, painted in the skin's frame colour.</summary>
    public BoardFrame? boardFrame;

    /// <summary>The skin whose colours the screen wears; -1 before the first.</summary>
    public int SkinShown { get; private set; } = -1;

    // The colours the interface wears now: the layouts' palette until a skin repaints them.
    private Rgba panelShown;
    private Rgba raisedShown;

    /// <summary>
    /// Repaints the board's frame and cells and every interface image that wears the panel or the
    /// raised colour of the skin before. An image some code has coloured otherwise (a greyed
    /// booster, a lit offer) is left as it is.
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
            panelShown = palette.GetValueOrDefault("panel");
            raisedShown = palette.GetValueOrDefault("raised");
        }
        var (panel, raised) = (Rgba.Parse(skin.panel), Rgba.Parse(skin.raised));
        Repaint(Scene.Canvas, panelShown, panel, raisedShown, raised);
        (panelShown, raisedShown) = (panel, raised);
        boardFrame?.Paint(Rgba.Parse(skin.frame));
        Board.THIS.PaintCells(Rgba.Parse(skin.cell));
        SkinShown = index;
    }

    private static void Repaint(SceneObject o, Rgba panelWas, Rgba panel, Rgba raisedWas, Rgba raised)
    {
        if (o.GetComponent<UiImage>() is { } image)
        {
            var c = image.Color;
            if (SameHue(c, panelWas))
            {
                image.Color = panel.WithAlpha(c.A);
            }
            else if (SameHue(c, raisedWas))
            {
                image.Color = raised.WithAlpha(c.A);
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Repaint(children[i], panelWas, panel, raisedWas, raised);
        }
    }

    /// <summary>The same colour whatever its alpha (a popup fading in wears it too).</summary>
    private static bool SameHue(Rgba a, Rgba b) => a.R == b.R && a.G == b.G && a.B == b.B;
}
