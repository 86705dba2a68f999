namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    /// <summary>The first game is played in the middle column until the first merge.</summary>
    public const int TutorialColumn = 2;

    // The board's overlay is drawn at order 2 while it guides: cells left at their own order 1
    // stay under it, cells lifted to 2 come later in the scene and so show above it.
    private const int LiftedCellOrder = 2;
    private const int GuideOverlayOrder = 2;
    private const float GuideOverlayAlpha = 0.6f;
    private const float GuideSlide = 0.25f;

    /// <summary>The overlay's own drawing order (the booster mode dims the cells with it too), put back when the guide ends.</summary>
    private int? overlayOrder;

    /// <summary>
    /// Brings the first-game guide up to the board: the middle column lit with the hand on its
    /// bottom cell, then "drop another", then "equal elements merge", and out once the player
    /// has made element 2 and dropped one more tile. Does nothing once the best element is past 2.
    /// </summary>
    public void Tutorial()
    {
        var best = DataManager.THIS.data.level;
        if (best > 2)
        {
            return;
        }
        var board = Board.THIS;
        var overlay = board.Owner.Child("BG");
        var hand = board.Owner.Child("Hand");
        var label = tutorial.GetComponent<LangText>();
        var tiles = GameManager.THIS.items.FindAll(static t => !t.Destroyed && !t.destroying);

        tutorial.SetActive(false);
        // The board of a new game is built just after this call.
        Scene.Sequences.Delay(0.1f, () =>
        {
            for (var row = 0; row < board.maxRows; row++)
            {
                if (board.GetSquare(TutorialColumn, row) is { } s)
                {
                    s.spriteRenderer.SortingOrder = LiftedCellOrder;
                }
            }
            if (hand is not null && board.GetSquare(TutorialColumn, 0) is { } bottom)
            {
                hand.LocalPosition = bottom.Owner.LocalPosition;
            }
        }, this);

        if (best == 0 && tiles.Count == 0)
        {
            SetKey(label, "_tutorial_1");
            ShowGuideOverlay(overlay);
            hand?.SetActive(true);
            SetGameControls(false);
        }
        if (best == 0 && tiles.Count > 0)
        {
            SetKey(label, "_tutorial_2");
            hand?.SetActive(false);
        }
        if (best == 2)
        {
            SetKey(label, "_tutorial_3");
            // A first game resumed with its one tile merges before the hand was ever put away.
            hand?.SetActive(false);
            foreach (var s in board.squares)
            {
                s.spriteRenderer.SortingOrder = LiftedCellOrder;
            }
        }

        if (!GuideOver(best, tiles))
        {
            // Shown again, the label reads its new key.
            tutorial.SetActive(true);
            return;
        }
        var panel = tutorial;
        Scene.Tweens.Kill(panel);
        Scene.Tweens.LocalMove(panel, panel.LocalPosition with { X = -2000 }, GuideSlide).OnComplete(() => panel.SetActive(false));
        bottomPanel.SetActive(true);
        Scene.Tweens.Kill(bottomPanel);
        Scene.Tweens.LocalMove(bottomPanel, bottomPanel.LocalPosition with { X = 0 }, GuideSlide);
        HideGuideOverlay(overlay);
        SetGameControls(true);
        // It stays in view while it slides out.
        tutorial.SetActive(true);
    }

    /// <summary>Over after element 2 and one more drop of element 1, a second element 2, or elements 2 and 3 together.</summary>
    private static bool GuideOver(int best, List<Item> tiles)
    {
        if (best == 2 && tiles.Count > 0 && tiles[^1].level == 1)
        {
            return true;
        }
        if (best == 2 && tiles.Count(static t => t.level == 2) > 1)
        {
            return true;
        }
        return tiles.Exists(static t => t.level == 2) && tiles.Exists(static t => t.level == 3);
    }

    private static void SetKey(LangText? label, string key)
    {
        if (label is not null)
        {
            label.key = key;
        }
    }

    /// <summary>The counters, the leaderboard, the score and the way home stay out of the first steps.</summary>
    private void SetGameControls(bool on)
    {
        coins.SetActive(on);
        leaderboard.SetActive(on);
        score.SetActive(on);
        nexTiles.Child("Home")?.SetActive(on);
    }

    private void ShowGuideOverlay(SceneObject? overlay)
    {
        if (overlay?.GetComponent<SpriteRenderer>() is not { } dim)
        {
            return;
        }
        overlayOrder ??= dim.SortingOrder;
        dim.SortingOrder = GuideOverlayOrder;
        if (!overlay.ActiveSelf)
        {
            dim.Color = dim.Color.WithAlpha(0f);
        }
        overlay.SetActive(true);
        Scene.Tweens.Kill(dim);
        Scene.Tweens.Fade(dim, GuideOverlayAlpha, GuideSlide);
    }

    private void HideGuideOverlay(SceneObject? overlay)
    {
        if (overlay is null)
        {
            return;
        }
        overlay.SetActive(false);
        if (overlay.GetComponent<SpriteRenderer>() is { } dim)
        {
            // Clear again, so the booster mode fades it in from nothing.
            Scene.Tweens.Kill(dim);
            dim.Color = dim.Color.WithAlpha(0f);
            if (overlayOrder is { } order)
            {
                dim.SortingOrder = order;
            }
        }
    }
}
