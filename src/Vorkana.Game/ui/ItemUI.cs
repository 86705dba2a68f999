/*
 * Paints one tile from an element level, with its colour and texts looked up through DataManager
 * and Item. SetItem paints at once and shows a level outside 1 to Item.MaxLevel as "?"; Change
 * fades the new colour in from white and has no such empty form. Both store the level, which
 * Transparent reads later to redraw the tile at half alpha.
 */
namespace Vorkana.Game.UI;

/// <summary>An element tile drawn in the interface: the queue, the showcase and the popups use it.</summary>
public sealed class ItemUI : Component
{
    public UiImage sprite = null!;
    public UiImage? badge;
    public UiImage specular = null!;
    public TextLabel name = null!;
    public TextLabel number = null!;
    public int level;

    /// <summary>Font size of the "?" of an empty tile.</summary>
    public const float UnknownFontSize = 120f;

    /// <summary>
    /// Negative means not read yet. The layout's size is taken once, before the first write,
    /// because the "?" sets name.FontSize to 120 and a later element must get its own size back.
    /// </summary>
    private float nameFontSize = -1f;

    private static Rgba Shine(Rgba c) => c.Times(2f, 0.75f);

    public void SetItem(int lev)
    {
        RememberFontSize();
        if (lev is >= 1 and <= Item.MaxLevel)
        {
            var c = DataManager.THIS.ElementColor(lev);
            name.FontSize = nameFontSize;
            name.Text = DataManager.THIS.ElementName(lev);
            number.Text = Item.LevelText(lev);
            sprite.Color = c;
            specular.Color = Shine(c);
            if (badge is not null)
            {
                badge.Color = c;
            }
        }
        else
        {
            name.Text = "?";
            name.FontSize = UnknownFontSize;
            number.Text = "";
            // No element: a neutral slate tile.
            sprite.Color = new Rgba(0.35f, 0.38f, 0.45f, 1f);
            specular.Color = new Rgba(0.7f, 0.76f, 0.9f, 0.75f);
        }
        name.Color = Rgba.White;
        number.Color = Rgba.White;
        level = lev;
    }

    public void Change(int lev, bool anim)
    {
        RememberFontSize();
        var tweens = Scene.Tweens;
        var s = Owner.LocalScale;
        var o = Owner;
        float time;
        if (anim)
        {
            // With motion reduced the tile only flashes from white, without the bounce.
            if (!Motion.Reduced)
            {
                // Grows to 1.25 times the scale found on entry, then returns to it: 1 to 1.25 and
                // back takes 0.2 seconds, as long as the colour fade.
                tweens.Scale(o, s * 1.25f, 0.1f).OnComplete(() => tweens.Scale(o, s, 0.1f));
            }
            time = 0.2f;
        }
        else
        {
            // The same colour tweens run without animation too, so the white set below lasts only
            // about 0.01 seconds.
            time = 0.01f;
        }
        var c = DataManager.THIS.ElementColor(lev);
        sprite.Color = Rgba.White;
        specular.Color = Rgba.White;
        tweens.Color(sprite, c, time);
        tweens.Color(specular, Shine(c), time);
        if (badge is not null)
        {
            badge.Color = c;
        }
        name.FontSize = nameFontSize;
        name.Text = DataManager.THIS.ElementName(lev);
        number.Text = Item.LevelText(lev);
        name.Color = Rgba.White;
        number.Color = Rgba.White;
        level = lev;
    }

    public void Transparent()
    {
        // Level 0 stands for no element here, so its tile borrows level 1's colour.
        var c = DataManager.THIS.ElementColor(level == 0 ? 1 : level);
        sprite.Color = c.WithAlpha(0.5f);
        specular.Color = c.WithAlpha(0.5f);
        name.Color = new Rgba(1, 1, 1, 0.5f);
        number.Color = new Rgba(1, 1, 1, 0.5f);
    }

    public void HighLight() => Owner.Child("HL")?.SetActive(true);

    public void UnHighLight() => Owner.Child("HL")?.SetActive(false);

    private void RememberFontSize()
    {
        if (nameFontSize < 0)
        {
            nameFontSize = name.FontSize;
        }
    }
}
