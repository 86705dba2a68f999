namespace Vorkana.Game;

/// <summary>
/// One look of the board the player can pick in the Skin popup. Its place in the list is its
/// number: the saved choice, its price ("_bg_0", "_bg_1", ... in prices.json) and its row.
/// </summary>
public sealed class Skin
{
    /// <summary>The backdrop material's name, as sprites name it.</summary>
    public string material = "";

    /// <summary>The backdrop's gradient, top and bottom.</summary>
    public string color1 = "";
    public string color2 = "";

    /// <summary>The tint of the plates around the board (showcase, next tiles, coins).</summary>
    public string tint = "";

    /// <summary>The colour behind the tiles of the skin's row in the Skin popup.</summary>
    public string preview = "";

    /// <summary>The plate the board's cells stand on; what the layouts paint in the palette's "plate" (the plates in the popups) takes it too.</summary>
    public string frame = "";

    /// <summary>An empty cell of the board.</summary>
    public string cell = "";

    /// <summary>What the layouts paint in the palette's "panel": the popups' panels and the panel-coloured buttons.</summary>
    public string panel = "";

    /// <summary>What the layouts paint in the palette's "raised": the popups' rims and the raised buttons.</summary>
    public string raised = "";

    /// <summary>A ring around every cell of the board, for skins that want the grid drawn; empty for none.</summary>
    public string outline = "";
}

public sealed class SkinList
{
    public List<Skin> skins = [];
}
