namespace Vorkana.Game.Core;

/// <summary>One merge group: the tiles that melt away and the main tile that survives and gains levels.</summary>
public sealed class Combine
{
    public int level;
    public List<Item> items;
    public Item main;

    /// <summary>Builds a group from its tiles in search order and picks the main tile by size and layout.</summary>
    public Combine(int lev, List<Item> it)
    {
        level = lev;
        items = it;
        main = ChooseMain();
        items.Remove(main);
    }

    private static int Col(Item i) => i.square!.col;

    private static int Row(Item i) => i.square!.row;

    private Item ChooseMain()
    {
        var n = items.Count;
        var first = items[0];
        switch (n)
        {
            case 2:
                return Row(items[1]) < Row(first) ? items[1] : first;
            case 3:
                if (items.TrueForAll(i => Row(i) == Row(first)))
                {
                    SortBy(Col);
                    return items[1];
                }
                if (items.TrueForAll(i => Col(i) == Col(first)))
                {
                    SortBy(Row);
                    return items[1];
                }
                // A corner: exactly one pair lies diagonally, the other tile is the corner.
                if (Diagonal(items[0], items[1]))
                {
                    return items[2];
                }
                return Diagonal(items[0], items[2]) ? items[1] : items[0];
            case 4:
                if (items.TrueForAll(i => Row(i) == Row(first)))
                {
                    SortBy(Col);
                    return items[1];
                }
                if (items.TrueForAll(i => Col(i) == Col(first)))
                {
                    SortBy(Row);
                    return items[1];
                }
                SortBy(Row);
                var b = items[0];
                items.RemoveAt(0);
                SortBy(Col);
                items.Add(b);
                return items[1];
            default:
                return first;
        }
    }

    private static bool Diagonal(Item a, Item b) => Col(a) != Col(b) && Row(a) != Row(b);

    /// <summary>Stable sort of the group by a key.</summary>
    private void SortBy(Func<Item, int> key)
    {
        var sorted = items.OrderBy(key).ToList();
        items.Clear();
        items.AddRange(sorted);
    }

    /// <summary>Slides the melting tiles into the main tile; 0.1 s later the main tile changes and they go.</summary>
    public void Melt()
    {
        var target = main.Owner.Position;
        var scene = main.Scene;
        foreach (var p in items)
        {
            scene.Tweens.Move(p.Owner, target, 0.1f);
            p.square = null;
            p.numberText.Owner.SetActive(false);
            p.nameText.Owner.SetActive(false);
            p.specularRenderer.Owner.SetActive(false);
            p.destroying = true;
        }
        var audio = AudioManager.THIS;
        audio.PlaySound("Merge");
        if (items.Count >= 2)
        {
            audio.PlaySound("MergeSpecial");
        }
        scene.Sequences.Delay(0.1f, () =>
        {
            if (!main.Destroyed)
            {
                main.next = Math.Clamp(items.Count, 1, 3);
                main.Change(0);
            }
            foreach (var p in items)
            {
                GameManager.THIS.DestroyItem(p.Owner);
            }
        });
    }
}
