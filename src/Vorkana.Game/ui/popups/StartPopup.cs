namespace Vorkana.Game.UI;

/// <summary>The choice of the game's first tile: free, or one of the four highest reached, paid.</summary>
public sealed class StartPopup : Popup
{
    /// <summary>The four paid tiles, lowest first.</summary>
    public List<ItemUI> tiles = [];

    /// <summary>The buttons of the four paid tiles, lowest first.</summary>
    public List<SceneObject> paid = [];

    protected internal override void OnOpen()
    {
        UIManager.THIS.CoinsOverPopup(true);
        var level = DataManager.THIS.data.level;
        for (var i = 0; i < tiles.Count; i++)
        {
            tiles[i].SetItem(level - (tiles.Count - 1 - i));
        }
    }

    protected internal override void OnClose()
    {
        UIManager.THIS.CoinsOverPopup(false);
        Scene.Sequences.Delay(2f, static () => AdsManager.THIS.DisplayBanner(), UIManager.THIS);
    }

    /// <summary>The free start mostly; now and then a paid one the balance covers (any, for a restless player).</summary>
    public override SceneObject? Answer(PopupPlayer player)
    {
        var random = player.Random;
        if (random.NextSingle() >= player.PaidStartRate)
        {
            return usual;
        }
        var k = 1 + random.Next(paid.Count);
        if (!player.Restless)
        {
            var data = DataManager.THIS;
            while (k > 0 && data.data.coins < data.GetProductPrice($"_start_{k}"))
            {
                k--;
            }
        }
        return k == 0 ? usual : paid[k - 1];
    }
}
