using System.Numerics;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>
/// A first run played with the keys alone in the real window: the welcome accepted with Tab and
/// Enter, a tile dropped with a number key, home with Esc, the themes opened and a skin bought,
/// each step seen in the ring drawn round the button it will press.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class KeyFocusWindowTests : WindowTest
{
    private static readonly (int R, int G, int B) Gold = GameScreen.ParseHex("#e8b923");
    private static readonly (int R, int G, int B) PlayFace = GameScreen.ParseHex("#2fa86b");

    public KeyFocusWindowTests(XvfbServer x)
        : base(x, "key-focus")
    {
    }

    [Fact]
    public void A_first_run_is_played_with_the_keys_alone_up_to_a_bought_skin()
    {
        // A new player (no element yet: the welcome and the guide) who was given coins.
        PrepareReturningPrefs();
        var given = new Data { coins = 5000, level = 0, backgrounds = [0], background = 0 };
        File.WriteAllBytes(Path.Combine(DataDir, SaveFile.FileName), SaveFile.Write(given));
        var buttons = Buttons("Popups/Terms/Accept", "Menu/Play", "Menu/Restart", "Menu/Skin", "Popups/Skin/Close", "Popups/Skin/Skins/1/Purchase");

        using var game = GameProcess.Start(x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the welcome never took input");
        var shot = Path.Combine(Work, "keys.png");
        bool ringed(string button) => RingAround(screen, shot, buttons[button]);

        // The first Tab only shows the ring, on the welcome's accept; Enter then accepts.
        Key("Tab");
        WaitUntil(() => ringed("Popups/Terms/Accept"), $"Tab never ringed the welcome's accept (see {shot}):\n{game.Output}");
        Key("Return");
        var cell = BelowCentre(screen, 2, 0);
        WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, cell), EmptyCell),
            $"Enter on the ringed accept never showed the empty board (see {shot}):\n{game.Output}");
        Assert.False(ringed("Popups/Terms/Accept"), "the ring stayed on the board after the welcome closed");
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "the first game never opened its board");
        Key("3");
        WaitFor(screen, shot, s => !GameScreen.Near(GameScreen.ColourAt(s, cell), EmptyCell),
            $"the key 3 dropped no tile into the middle column (see {shot}):\n{game.Output}");

        // Esc goes home once the guide is over; until then drops go on (and Esc closes the new element's window).
        var playFace = screen.CanvasOnScreen(buttons["Menu/Play"].Centre + new Vector2(-260, 0));
        DropUntil(screen, shot, () =>
        {
            Key("3");
            Key("Escape");
        }, s => GameScreen.Near(GameScreen.ColourAt(s, playFace), PlayFace), $"Esc never went home to the menu (see {shot}):\n{game.Output}");

        var menu = new[] { playFace, screen.CanvasOnScreen(buttons["Menu/Skin"].Centre), screen.CanvasOnScreen(buttons["Menu/Restart"].Centre) };
        WaitStill(screen, shot, menu, $"the menu never stood still (see {shot}):\n{game.Output}");
        Key("Tab");
        WaitUntil(() => ringed("Menu/Play"), $"Tab never ringed Play in the menu (see {shot}):\n{game.Output}");
        // Tab walks the menu in reading order (and round again) to the themes' button; a Tab is
        // pressed again only after a few looks have not shown it, so one the game took shows first.
        var looks = 0;
        WaitUntil(() =>
        {
            screen.Shoot(shot);
            if (RingAround(shot, screen, buttons["Menu/Skin"]))
            {
                return true;
            }
            if (looks++ % 4 == 3)
            {
                Key("Tab");
            }
            return false;
        }, $"Tab never ringed the themes' button (see {shot}):\n{game.Output}");
        Key("Return");
        // The window opened from the keys comes with the ring on its usual button.
        WaitUntil(() => ringed("Popups/Skin/Close"), $"the themes never opened with their close ringed (see {shot}):\n{game.Output}");
        Key("Down");
        WaitUntil(() => ringed("Popups/Skin/Skins/1/Purchase"), $"Down never ringed the second skin's price (see {shot}):\n{game.Output}");
        // Bought, the skin dresses the window's own panel.
        var backdrop = screen.CanvasOnScreen(new Vector2(0, -720));
        var was = GameScreen.ColourAt(shot, backdrop);
        Key("space");
        WaitFor(screen, shot, s => !GameScreen.Near(GameScreen.ColourAt(s, backdrop), was, 6), $"Space never bought and put on the ringed skin (see {shot}):\n{game.Output}");

        Terminate(game);
        var saved = Saved();
        Assert.Equal([0, 1], saved.backgrounds);
        Assert.Equal(1, saved.background);
        Passed();
    }

    /// <summary>The buttons' centres and sizes on the canvas, from the game's own scene built headless (windows at full size).</summary>
    private Dictionary<string, (Vector2 Centre, Vector2 Size)> Buttons(params string[] paths)
    {
        var host = new GameHost(new GameOptions { DataDirectory = Path.Combine(Work, "headless"), Seed = 1, Log = new Log(static (_, _) => { }) });
        var found = new Dictionary<string, (Vector2, Vector2)>();
        foreach (var path in paths)
        {
            var o = host.Scene.Find("/Canvas/UI/" + path)!;
            var size = o.GetComponent<UiButton>()!.HitSize * o.WorldScale;
            found[path] = (new Vector2(o.Position.X, o.Position.Y), size);
        }
        return found;
    }

    private static bool RingAround(GameScreen screen, string png, (Vector2 Centre, Vector2 Size) button)
    {
        screen.Shoot(png);
        return RingAround(png, screen, button);
    }

    /// <summary>Gold just outside both side edges of the button, where the ring runs.</summary>
    private static bool RingAround(string png, GameScreen screen, (Vector2 Centre, Vector2 Size) button)
    {
        var off = new Vector2(button.Size.X / 2 + 8.5f, 0);
        return GoldNear(png, screen.CanvasOnScreen(button.Centre + off)) && GoldNear(png, screen.CanvasOnScreen(button.Centre - off));
    }

    private static bool GoldNear(string png, (int X, int Y) p)
    {
        for (var dx = -1; dx <= 1; dx++)
        {
            if (GameScreen.Near(GameScreen.ColourAt(png, (p.X + dx, p.Y)), Gold, 40))
            {
                return true;
            }
        }
        return false;
    }
}
