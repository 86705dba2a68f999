namespace Vorkana.Game.Core;

/// <summary>One element tile on the board (or the see-through preview tile, which is never in the list).</summary>
public sealed class Item : Component
{
    public const int MaxLevel = 118;

    public int level;
    public TextLabel nameText = null!;
    public TextLabel numberText = null!;
    public SpriteRenderer spriteRenderer = null!;
    public SpriteRenderer specularRenderer = null!;
    public SpriteRenderer circle = null!;
    public Square? square;
    public int next;
    public bool combining;
    public bool destroying;

    /// <summary>The last merge search that found this tile in a group (the game's count of searches).</summary>
    internal int groupRound;

    private static readonly Rgba NumberColor = new(1, 1, 1, 0.75f);

    private TweenRunner Tweens => Scene.Tweens;

    private static Rgba Shine(Rgba c) => c.Times(2f, 0.75f);

    public void InitItem(int id)
    {
        level = id;
        ShowTexts();
        var c = DataManager.THIS.ElementColor(level);
        spriteRenderer.Color = c;
        specularRenderer.Color = Shine(c);
    }

    /// <summary>Changes level with the flash, pop and ring; data 0 is a merge (scores and raises the level).</summary>
    public void Change(int data)
    {
        level = Math.Min(MaxLevel, data != 0 ? data : level + next);
        ShowTexts();
        var c = DataManager.THIS.ElementColor(level);
        spriteRenderer.Color = Rgba.White;
        specularRenderer.Color = Rgba.White;
        circle.Color = c;

        var s = Owner.LocalScale;
        var o = Owner;
        Tweens.Scale(o, s * 1.25f, 0.1f).OnComplete(() => Tweens.Scale(o, s, 0.1f));

        var body = spriteRenderer;
        body.SortingOrder = 15;
        Tweens.Color(body, c, 0.25f).OnComplete(() => body.SortingOrder = 10);
        Tweens.Color(specularRenderer, Shine(c), 0.25f);

        var ring = circle;
        Tweens.Kill(ring);
        Tweens.Kill(ring.Owner);
        Tweens.Fade(ring, 0f, 0.2f);
        Tweens.Scale(ring.Owner, Vector3One, 0.25f).OnComplete(() => ring.Owner.LocalScale = System.Numerics.Vector3.Zero);

        if (data == 0)
        {
            var items = GameManager.THIS.items;
            items.Remove(this);
            items.Add(this);
            DataManager.THIS.Score = level;
            DataManager.THIS.Level = level;
        }
        next = 0;
        combining = false;
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    private void ShowTexts()
    {
        numberText.Text = LevelText(level);
        nameText.Text = DataManager.THIS.ElementName(level);
        numberText.Color = NumberColor;
        nameText.Color = Rgba.White;
    }

    /// <summary>Decimal texts of 0..118, made once so drawing a number never allocates.</summary>
    internal static string LevelText(int n) => (uint)n < (uint)Numbers.Length ? Numbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly string[] Numbers = Enumerable.Range(0, MaxLevel + 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The first empty cell below this tile, nearest first; none for a melting tile or row 0.</summary>
    public Square? CheckEmptySquare()
    {
        if (destroying || square is null || square.row == 0)
        {
            return null;
        }
        var board = Board.THIS;
        for (var r = square.row - 1; r >= 0; r--)
        {
            var s = board.GetSquare(square.col, r);
            if (s is not null && s.item is null)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>Moves down to the lowest empty cell at or below this tile; the cells relink at once.</summary>
    public void Fall()
    {
        if (combining || destroying || square is null)
        {
            return;
        }
        var items = GameManager.THIS.items;
        items.Remove(this);
        items.Add(this);
        var board = Board.THIS;
        Square? target = null;
        for (var r = square.row; r >= 0; r--)
        {
            var s = board.GetSquare(square.col, r);
            if (s is not null && (s.item is null || s.item == this))
            {
                target = s;
            }
            else
            {
                break;
            }
        }
        if (target is null || target == square)
        {
            return;
        }
        var old = square;
        target.item = this;
        old.item = null;
        square = target;
        Tweens.MoveY(Owner, target.Owner.Position.Y, (old.row - target.row) * 0.1f)
            .OnComplete(static () => AudioManager.THIS.PlaySound("Collision"));
    }

    /// <summary>Takes the tile off the board and destroys it (hammer, undo, tile removal).</summary>
    public void DestroyItem()
    {
        GameManager.THIS.items.Remove(this);
        if (square is not null && square.item == this)
        {
            square.item = null;
        }
        Owner.Destroy();
    }

    public void HighLight() => Owner.Child("HL")?.SetActive(true);

    public void UnHighLight() => Owner.Child("HL")?.SetActive(false);

    public void Transparent()
    {
        spriteRenderer.Color = spriteRenderer.Color.WithAlpha(0.35f);
        specularRenderer.Color = specularRenderer.Color.WithAlpha(0.35f);
        nameText.Color = nameText.Color.WithAlpha(0.35f);
        numberText.Color = numberText.Color.WithAlpha(0.35f);
    }

    /// <summary>Adds to <paramref name="items"/> every tile of this tile's group not yet in it, depth first.</summary>
    public void CheckCombine(List<Item> items)
    {
        if (level == MaxLevel || square is null)
        {
            return;
        }
        var board = Board.THIS;
        int c = square.col, r = square.row;
        // Neighbours are fixed before recursing: above, right, below, left. This runs for every
        // tile at every settle step, so the four are kept in locals rather than a new array.
        var above = Match(board, c, r + 1);
        var right = Match(board, c + 1, r);
        var below = Match(board, c, r - 1);
        var left = Match(board, c - 1, r);
        Join(above, items);
        Join(right, items);
        Join(below, items);
        Join(left, items);
    }

    /// <summary>The tile at a cell if it is on the board, not melting and of this tile's level.</summary>
    private Item? Match(Board board, int col, int row)
    {
        if (col < 0 || row < 0 || col >= board.maxCols || row >= board.maxRows)
        {
            return null;
        }
        var n = board.GetItem(col, row);
        return n is not null && !n.destroying && n.level == level ? n : null;
    }

    private static void Join(Item? n, List<Item> items)
    {
        if (n is null || items.Contains(n))
        {
            return;
        }
        items.Add(n);
        n.CheckCombine(items);
    }
}
