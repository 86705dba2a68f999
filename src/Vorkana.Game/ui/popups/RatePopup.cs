namespace Vorkana.Game.UI;

/// <summary>The rating prompt: colours the touched stars, then the store page or the support mail.</summary>
public sealed class RatePopup : Popup
{
    private static readonly Rgba Lit = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The five stars, lowest first.</summary>
    public List<UiImage> stars = [];

    public void Review(int touched)
    {
        for (var i = 0; i < touched && i < stars.Count; i++)
        {
            stars[i].Color = Lit;
        }
        var ui = UIManager.THIS;
        Scene.Sequences.Delay(0.5f, () =>
        {
            Close();
            if (touched > 3)
            {
                NetworkManager.THIS?.Review(true);
            }
            else
            {
                DataManager.THIS.Prefs.SetString("rated", "true");
                NetworkManager.THIS?.Support();
            }
        }, ui);
    }
}
