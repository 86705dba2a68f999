using Vorkana.Game.Core.Rules;

namespace Vorkana.Game.Core;

/// <summary>One element tile on the board (or the see-through preview tile, which is never in the list).</summary>
public sealed class Item : Component
{
    public const int MaxLevel = BoardRules.MaxLevel;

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
        level = data != 0 ? data : BoardRules.Raise(level, next);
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
            var manager = DataManager.THIS;
            var best = manager.data.highScore;
            manager.Score = level;
            manager.Level = level;
            Feedback.THIS?.Scored(this, level, best, manager.Score);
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

    /// <summary>Falls as far as the free cells right below it let it, as the rules say.</summary>
    public void Fall() => GameManager.THIS.Fall(this);

    /// <summary>Plays a fall the rules worked out: to the list's end and, given a target, down to it; the cells relink at once.</summary>
    internal void FallTo(Square? target)
    {
        var items = GameManager.THIS.items;
        items.Remove(this);
        items.Add(this);
        if (target is null || square is null || target == square)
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

    /// <summary>Marks the tile as one the chosen booster can pick: a still outline, drawn once.</summary>
    public void ShowPickable(bool on) => Owner.Child("Pick")?.SetActive(on);

    public bool Pickable => Owner.Child("Pick")?.ActiveSelf ?? false;

    public void Transparent()
    {
        spriteRenderer.Color = spriteRenderer.Color.WithAlpha(0.35f);
        specularRenderer.Color = specularRenderer.Color.WithAlpha(0.35f);
        nameText.Color = nameText.Color.WithAlpha(0.35f);
        numberText.Color = numberText.Color.WithAlpha(0.35f);
    }
}
