namespace Vorkana.Game.UI;

/// <summary>
/// The privacy note and the terms of use, shipped in the game: one page at a time, with the page's
/// number and the buttons to the page before and after. Opens on the first page.
/// </summary>
public sealed class PrivacyPopup : Popup
{
    public LangText text = null!;
    public TextLabel page = null!;
    public SceneObject back = null!;
    public SceneObject next = null!;

    /// <summary>The pages' language keys, in order.</summary>
    public List<string> pages = [];

    /// <summary>The page shown, from 0.</summary>
    internal int Shown { get; private set; }

    protected internal override void OnOpen() => Show(0);

    /// <summary>Turns <paramref name="by"/> pages on (or back, when negative), staying within the pages.</summary>
    public void Turn(int by) => Show(Shown + by);

    private void Show(int index)
    {
        Shown = Math.Clamp(index, 0, Math.Max(pages.Count - 1, 0));
        text.key = pages.Count > 0 ? pages[Shown] : "";
        text.Refresh();
        page.SetText((Shown + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + pages.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        back.SetActive(Shown > 0);
        next.SetActive(Shown < pages.Count - 1);
    }
}
