using System.Numerics;

namespace Vorkana.Game.UI;

/// <summary>
/// The buttons under this object in rows: two to a row, a wide one alone. A button for a page the
/// edition lacks is hidden and the others close up, the block centred where this object stands,
/// so a hidden button leaves no hole.
/// </summary>
public sealed class ButtonRows : Component
{
    /// <summary>From the centre of one row to the next.</summary>
    public float rowStep = 130f;

    /// <summary>From the centre of a row's first button to its second; a wider button takes a row alone.</summary>
    public float columnStep = 380f;

    /// <summary>Shows the buttons whose page exists and lays out what is shown; called as the window opens.</summary>
    public void Refresh()
    {
        var links = NetworkManager.THIS?.links;
        var rows = new List<List<SceneObject>>();
        foreach (var child in Owner.Children)
        {
            if (child.GetComponent<LinkButton>() is { } link)
            {
                child.SetActive(link.HasPage(links));
            }
            if (!child.ActiveSelf)
            {
                continue;
            }
            var wide = Width(child) > columnStep;
            if (rows.Count == 0 || wide || rows[^1].Count == 2 || Width(rows[^1][0]) > columnStep)
            {
                rows.Add([]);
            }
            rows[^1].Add(child);
        }
        for (var r = 0; r < rows.Count; r++)
        {
            var y = ((rows.Count - 1) / 2f - r) * rowStep;
            var row = rows[r];
            for (var i = 0; i < row.Count; i++)
            {
                var x = row.Count == 1 ? 0f : (i - 0.5f) * columnStep;
                row[i].LocalPosition = new Vector3(x, y, 0f);
            }
        }
    }

    private static float Width(SceneObject o) => o.GetComponent<UiImage>()?.Size.X ?? 0f;
}
