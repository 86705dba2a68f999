namespace Vorkana.Game.UI;

/// <summary>The rating prompt: fills the stars up to the one picked, then the store page or the support mail.</summary>
public sealed class RatePopup : Popup
{
    /// <summary>Each star's filled picture, lowest first, shown over its outline once picked.</summary>
    public List<SceneObject> fills = [];

    private bool picked;

    protected internal override void OnOpen()
    {
        // Opened again, it asks again: outlines only, and a pick to take.
        picked = false;
        foreach (var fill in fills)
        {
            fill.SetActive(false);
        }
    }

    public void Review(int touched)
    {
        // A second star pressed before the window has gone would send the player on twice.
        if (picked)
        {
            return;
        }
        picked = true;
        for (var i = 0; i < fills.Count; i++)
        {
            fills[i].SetActive(i < touched);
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
