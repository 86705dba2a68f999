using System.Numerics;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>The unlock's shared picture, taken by the real window: the house ad's banner stays out of it and comes back after.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class SharePictureWindowTests : WindowTest
{
    private static readonly (int R, int G, int B) Gold = GameScreen.ParseHex("#e8b923");
    private static readonly (int R, int G, int B) ClaimFace = GameScreen.ParseHex("#2fa86b");

    // Canvas points, from the layouts.
    private static readonly Vector2 PlayButton = new(0, -400);            // Menu/Play
    private static readonly Vector2 BannerBadge = new(-500, -930);        // Ads/Banner/Badge, clear of its label
    private static readonly Vector2 ClaimButton = new(-260, -195);        // Popups/UnlockTile/Content/Claim, clear of its label
    private static readonly Vector2 ShareButton = new(190, -545);         // Popups/UnlockTile/Content/Share

    public SharePictureWindowTests(XvfbServer x)
        : base(x, "share-picture")
    {
    }

    [Fact]
    public void The_shared_picture_leaves_the_banner_out_and_the_banner_is_back_after_it()
    {
        PrepareReturningPrefs();
        // A 9 on the board and a 9 to drop on it: the merge makes a new best element.
        var snapshot = new Snapshot { first = 9, second = 1, min = 1, max = 6, score = 20, level = 9 };
        for (var i = 0; i < 35; i++)
        {
            snapshot.data.Add(new SquareData(i / 7, i % 7, i == 0 ? 9 : 0));
        }
        var data = new Data { coins = 500, level = 9, highScore = 500, snapshot = snapshot, backgrounds = [0], background = 0 };
        File.WriteAllBytes(Path.Combine(DataDir, SaveFile.FileName), SaveFile.Write(data));
        var folder = Vorkana.Desktop.RaylibScreenshot.PicturesFolder(DataDir);
        var before = Pictures(folder);

        using var game = GameProcess.Start(Build.Managed, x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the menu never took input");
        screen.Click(screen.CanvasOnScreen(PlayButton));
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "the saved game never opened its board");
        var shot = Path.Combine(Work, "screen.png");
        var badge = screen.CanvasOnScreen(BannerBadge);
        WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, badge), Gold), $"the banner never showed in the game (see {shot}):\n{game.Output}");

        screen.Tap(screen.OnScreen(GameScreen.Cell(0, 3)));
        WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(ClaimButton)), ClaimFace),
            $"the new element's popup never opened (see {shot}):\n{game.Output}");
        Assert.True(GameScreen.Near(GameScreen.ColourAt(shot, badge), Gold), $"the banner is not over the popup before the share: {shot}");
        screen.Click(screen.CanvasOnScreen(ShareButton));

        string? picture = null;
        Waits.Until(() => (picture = Pictures(folder).Except(before).FirstOrDefault()) is not null, Patience,
            () => $"no picture came to {folder}:\n{game.Output}");
        try
        {
            // The picture is the canvas alone: the badge's place in it, by the canvas's proportions.
            var (w, h) = ImageSize(picture!);
            var inPicture = ((int)((BannerBadge.X + 540f) / 1080f * w), (int)((960f - BannerBadge.Y) / 1920f * h));
            // Written whole by a rename, so it reads at once.
            var seen = GameScreen.ColourAt(picture!, inPicture);
            Assert.False(GameScreen.Near(seen, Gold), $"the banner is in the shared picture ({seen} at {inPicture}): {picture}");
            WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, badge), Gold), $"the banner did not come back after the picture (see {shot}):\n{game.Output}");
        }
        finally
        {
            if (picture is not null && !picture.StartsWith(DataDir, StringComparison.Ordinal))
            {
                File.Delete(picture);
            }
        }
        Terminate(game);
        Passed();
    }

    private static HashSet<string> Pictures(string folder) =>
        Directory.Exists(folder) ? [.. Directory.GetFiles(folder, "Vorkana *.png")] : [];

    private static (int W, int H) ImageSize(string png)
    {
        var bytes = File.ReadAllBytes(png);
        // The PNG header's IHDR: width and height, big-endian, from byte 16.
        int At(int i) => (bytes[i] << 24) | (bytes[i + 1] << 16) | (bytes[i + 2] << 8) | bytes[i + 3];
        return (At(16), At(20));
    }
}
