using System.Numerics;

namespace Vorkana.Game.Core;

/// <summary>
/// What a restless player does besides pressing buttons: types the game's keys, alone or in quick
/// pairs, taps wherever its finger lands, and lets the window lose its focus, all at any frame.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>The second of a quick pair comes at most this many frames after the first.</summary>
    private const int PairFrames = 12;

    /// <summary>A tap lands this many frames at most after a popup starts to open.</summary>
    private const int OpeningFrames = 10;

    /// <summary>A lost focus comes back after this many frames at most.</summary>
    private const int PauseFrames = 30;

    private static readonly GameKey[] SingleKeys =
    [
        GameKey.Column1, GameKey.Column2, GameKey.Column3, GameKey.Column4, GameKey.Column5,
        GameKey.Left, GameKey.Right, GameKey.Up, GameKey.Down, GameKey.Confirm, GameKey.Escape,
        GameKey.Undo, GameKey.Hammer, GameKey.Swap, GameKey.Skip,
    ];

    /// <summary>Presses still to come of a pair begun earlier: a key, or a stray tap when null.</summary>
    private readonly List<(long due, GameKey? key)> followUps = [];

    private long frame;
    private bool paused;
    private long resumeAt;
    private int popupsSeen;

    private int ExtraKinds => (options.Keys ? 6 : 0) + (options.StrayTaps ? 2 : 0) + (options.Pauses ? 1 : 0);

    private bool ExtraPress(int choice)
    {
        if (options.Keys)
        {
            if (choice < 6)
            {
                return RandomKeys();
            }
            choice -= 6;
        }
        if (options.StrayTaps && choice < 2)
        {
            StrayTap();
            return true;
        }
        LoseFocus();
        return true;
    }

    /// <summary>The next press of a pair when it is due, one a frame; a popup just opening may draw a tap.</summary>
    private bool FollowUp()
    {
        if (options.StrayTaps)
        {
            var open = UIManager.THIS.openedPopups.Count;
            if (open > popupsSeen && random.Next(2) == 0)
            {
                Later(null, 1 + random.Next(OpeningFrames));
            }
            popupsSeen = open;
        }
        for (var i = 0; i < followUps.Count; i++)
        {
            if (followUps[i].due > frame)
            {
                continue;
            }
            var key = followUps[i].key;
            followUps.RemoveAt(i);
            if (key is { } k)
            {
                Key(k);
            }
            else
            {
                StrayTap();
            }
            return true;
        }
        return false;
    }

    private void Later(GameKey? key, int frames) => followUps.Add((frame + frames, key));

    /// <summary>One key, or the first of a quick pair or triple: the overlaps a fast typist makes.</summary>
    private bool RandomKeys()
    {
        var gap = 1 + random.Next(PairFrames);
        switch (random.Next(40))
        {
            case < 5:
                Key(GameKey.Confirm);
                Later(GameKey.Escape, gap);
                break;
            case < 10:
                Key(GameKey.Escape);
                Later(GameKey.Confirm, gap);
                break;
            case < 14:
                // Choose a booster, change your mind, take the other one.
                var (first, other) = random.Next(2) == 0 ? (GameKey.Hammer, GameKey.Swap) : (GameKey.Swap, GameKey.Hammer);
                gap = 1 + random.Next(8);
                Key(first);
                Later(first, gap);
                Later(other, 2 * gap);
                break;
            case < 19:
                // A booster, then a paid key while its bar slides away or is gone.
                Key(random.Next(2) == 0 ? GameKey.Hammer : GameKey.Swap);
                Later(random.Next(2) == 0 ? GameKey.Skip : GameKey.Undo, 1 + random.Next(3 * PairFrames));
                break;
            case 39:
                Key(GameKey.NewGame);
                break;
            default:
                Key(SingleKeys[random.Next(SingleKeys.Length)]);
                break;
        }
        return true;
    }

    private void Key(GameKey key)
    {
        Scene.Keys.Press(key);
        Pressed($"key {key}");
    }

    /// <summary>A tap where a finger happens to land: anywhere on the window, or on a cell of the board, covered or not.</summary>
    private void StrayTap()
    {
        var cells = Board.THIS.squares;
        Vector2 p;
        if (cells.Count == 0 || random.Next(3) == 0)
        {
            p = new Vector2((random.NextSingle() - 0.5f) * Scene.CanvasWidth, (random.NextSingle() - 0.5f) * Scene.CanvasHeight);
        }
        else
        {
            var cell = cells[random.Next(cells.Count)].Owner.Position;
            var jitter = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.6f;
            p = Scene.Camera.WorldToCanvas(new Vector2(cell.X, cell.Y) + jitter);
        }
        var on = Scene.ButtonAt(p);
        Tap(p, on is null ? $"tap at {p.X:F0},{p.Y:F0}" : $"tap on {on.Owner.Path}");
    }

    /// <summary>The window loses its focus (the game pauses and saves) and gets it back a few frames later.</summary>
    private void LoseFocus()
    {
        paused = true;
        resumeAt = frame + 1 + random.Next(PauseFrames);
        Pressed("focus lost");
        host.Pause(true);
    }

    /// <summary>While away nothing is pressed; true once the focus is back and the frame is the player's again.</summary>
    private bool Resume()
    {
        if (frame < resumeAt)
        {
            return false;
        }
        paused = false;
        host.Pause(false);
        Remember("focus back");
        if (PauseVeil.Showing)
        {
            // Back at the window, the player first clicks the pause's veil away; that frame is the click's.
            Tap(pointer, "the pause's veil");
            return false;
        }
        return true;
    }

    private void Remember(string what) => Pressing?.Invoke(what);
}
