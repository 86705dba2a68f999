using System.Globalization;

namespace Vorkana.Game.UI;

/// <summary>The board's skins: those owned can be chosen, the others bought.</summary>
public sealed class SkinPopup : Popup
{
    protected internal override void OnOpen()
    {
        var ui = UIManager.THIS;
        var data = DataManager.THIS;
        for (var i = 0; i < ui.backgrounds.Count; i++)
        {
            // A free skin is the player's from the start: its switch, not a price of 0.
            if (data.data.backgrounds.Contains(i) || data.GetProductPrice("_bg_" + i.ToString(CultureInfo.InvariantCulture)) == 0)
            {
                ui.backgrounds[i].Owner.Parent?.Child("Purchase")?.SetActive(false);
                ui.backgrounds[i].Owner.SetActive(true);
            }
        }
        ui.ActivateBackground(data.data.background);
        ui.CoinsOverPopup(true);
    }

    protected internal override void OnClose() => UIManager.THIS.CoinsOverPopup(false);

    /// <summary>A restless player now and then chooses one skin or buys another (what it cannot choose or afford does nothing).</summary>
    public override SceneObject? Answer(PopupPlayer player)
    {
        var skins = UIManager.THIS.backgrounds;
        // Both drawn every time, as the player's dice have always been thrown here.
        var choose = player.Random.Next(skins.Count);
        var buy = player.Random.Next(skins.Count);
        if (skins.Count == 0)
        {
            return usual;
        }
        return player.Pick(player.Restless, usual, [skins[choose].Owner, skins[buy].Owner.Parent?.Child("Purchase")]);
    }
}
