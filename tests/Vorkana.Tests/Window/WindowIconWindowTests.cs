/*
 * Compares the icon read from the live window's X property with the PNG in the game's content,
 * once for each build. Both sides come from WindowIconProperty as 0xAARRGGBB values in row order,
 * so equal indexes mean the same pixel.
 */
using Vorkana.Desktop;
using Vorkana.Game;

namespace Vorkana.Tests.Window;

/// <summary>The window carries the game's own icon, pixel for pixel, in both builds.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class WindowIconWindowTests : WindowTest
{
    public WindowIconWindowTests(XvfbServer x)
        : base(x, "icon")
    {
    }

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void The_window_shows_the_games_icon(Build build)
    {
        var png = WindowIconProperty.Png(Path.Combine(GameContent.DefaultDirectory, "pictures", WindowIcon.Picture + ".png"));
        using var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        // The icon is set as the window opens, which may be a moment after it is first seen.
        (int Width, int Height, uint[] Pixels)? icon = null;
        WaitUntil(() => (icon = WindowIconProperty.Read(x.Display, screen.Window)) is not null,
            $"the window never carried an icon:\n{game.Output}");
        // Sizes are compared first, so that each index below is valid in both arrays.
        Assert.Equal((png.Width, png.Height), (icon!.Value.Width, icon.Value.Height));
        var wrong = Enumerable.Range(0, png.Pixels.Length).Where(i => png.Pixels[i] != icon.Value.Pixels[i]).ToList();
        // The message is built even when nothing differs, hence FirstOrDefault, which gives 0 for
        // an empty list where First would throw. An index turns into column and row by the width:
        // at width 48, index 100 is (4, 2).
        Assert.True(wrong.Count == 0,
            $"{wrong.Count} of the icon's pixels differ from {WindowIcon.Picture}.png, the first at ({wrong.FirstOrDefault() % png.Width}, {wrong.FirstOrDefault() / png.Width}): " +
            $"{icon.Value.Pixels[wrong.FirstOrDefault()]:X8}, not {png.Pixels[wrong.FirstOrDefault()]:X8}");
        Assert.DoesNotContain("window icon", game.Output);
        Terminate(game);
        Passed();
    }
}
