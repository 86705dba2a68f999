namespace Vorkana.Game.Core;

/// <summary>The panel behind the cells: shown only while a board stands and is shown.</summary>
public sealed class BoardFrame : Behaviour
{
    private SpriteRenderer? sprite;

    protected internal override void Awake() => sprite = Owner.GetComponent<SpriteRenderer>();

    /// <summary>The skin's colour; whether the frame shows stays as it is.</summary>
    public void Paint(Rgba colour)
    {
        sprite ??= Owner.GetComponent<SpriteRenderer>();
        if (sprite is not null)
        {
            sprite.Color = colour.WithAlpha(sprite.Color.A);
        }
    }

    protected internal override void Update()
    {
        var board = Board.THIS;
        var on = board.squares.Count > 0 && board.Owner.ActiveInHierarchy;
        if (sprite is not null && (sprite.Color.A > 0) != on)
        {
            sprite.Color = sprite.Color.WithAlpha(on ? 1f : 0f);
        }
    }
}
