/*
 * Opens a raylib window of its own, fits the texts once, then polls input and redraws until the
 * player dismisses it. Show blocks its caller all that time and owns both the window and the font
 * atlas. The button's rectangle serves drawing and hit test alike, so the two stay in step. Draw
 * returns the bottom of each text block, which places the next one below it.
 */
using System.Numerics;
using Raylib_cs;

namespace Vorkana.Desktop;

/// <summary>
/// A small window saying the data folder is in use by another game, for a start from a desktop
/// menu, where nobody reads standard error. Enter, Space, Escape, the OK button or the close
/// button dismisses it.
/// </summary>
public static class FolderInUseWindow
{
    public const int Width = 640;
    public const int Height = 320;

    private const int Margin = 28;
    private const float HeadlineSize = 26f;
    private const float BodySize = 20f;

    public static readonly Color Background = new(40, 50, 87, 255);
    public static readonly Color Ink = new(255, 255, 255, 255);
    public static readonly Color FolderInk = new(170, 190, 235, 255);
    public static readonly Color ButtonFace = new(76, 175, 80, 255);

    /// <summary>The OK button, in window pixels.</summary>
    public static readonly Rectangle Button = new((Width - 160) / 2f, Height - Margin - 52, 160, 52);

    /// <summary>Shows the notice until dismissed; false when no window could open.</summary>
    public static bool Show(FolderInUse texts, string folder, string fontPath)
    {
        // Set before the window opens, so raylib's informational start-up lines are not printed.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Vorkana");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        var atlas = new FontAtlas(fontPath, static _ => { });
        try
        {
            Raylib.SetTargetFPS(30);
            // Loaded before the fits below, which measure with the atlas's widths.
            atlas.Load(HeadlineSize * 1.5f);
            var boxWidth = Width - 2 * Margin;
            // Box heights are 59.8, 44 and 66; with the top margin of 28 and two gaps of 14, texts
            // that fill them end at 225.8, above the button's top at 240.
            var headline = TextLayout.Fit(texts.Headline, HeadlineSize, new Vector2(boxWidth, HeadlineSize * 2.3f), atlas.Widths);
            var path = TextLayout.Fit(folder, BodySize, new Vector2(boxWidth, BodySize * 2.2f), atlas.Widths);
            var hint = TextLayout.Fit(texts.Hint, BodySize, new Vector2(boxWidth, BodySize * 3.3f), atlas.Widths);
            var ok = TextLayout.Fit(texts.Ok, BodySize + 2, new Vector2(Button.Width - 16, Button.Height - 8), atlas.Widths);
            var pressedOnButton = false;
            // Covers the close button and Escape, raylib's default exit key.
            while (!Raylib.WindowShouldClose())
            {
                if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space))
                {
                    break;
                }
                var onButton = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), Button);
                if (Raylib.IsMouseButtonPressed(MouseButton.Left))
                {
                    // Each press overwrites this, so a click counts only when it both starts and
                    // ends on the button; dragging off before release cancels it.
                    pressedOnButton = onButton;
                }
                if (Raylib.IsMouseButtonReleased(MouseButton.Left) && pressedOnButton && onButton)
                {
                    break;
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                var y = (float)Margin;
                y = Draw(atlas.Font, headline, Margin, y, Ink) + 14;
                y = Draw(atlas.Font, path, Margin, y, FolderInk) + 14;
                Draw(atlas.Font, hint, Margin, y, Ink);
                Raylib.DrawRectangleRounded(Button, 0.3f, 8, ButtonFace);
                var okTop = Button.Y + (Button.Height - ok.Height) / 2f;
                // Centred by the first line's width; a layout without lines counts as 0 wide
                // instead of indexing an empty list.
                var okLeft = Button.X + (Button.Width - (ok.Widths.Count > 0 ? ok.Widths[0] : 0f)) / 2f;
                Draw(atlas.Font, ok, okLeft, okTop, Ink);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            // The font goes first, because its texture needs the graphics context that closing the
            // window destroys.
            atlas.Dispose();
            Raylib.CloseWindow();
        }
        return true;
    }

    /// <summary>Draws the lines from <paramref name="top"/> and returns where they end.</summary>
    private static float Draw(Font font, TextLayout layout, float left, float top, Color color)
    {
        var pitch = layout.Size * TextLayout.LineSpacing;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            // Rounded to whole pixels to keep glyphs sharp; each line is measured from the top, so
            // rounding errors don't add up.
            Raylib.DrawTextEx(font, layout.Lines[i], new Vector2(MathF.Round(left), MathF.Round(top + i * pitch)), layout.Size, 0f, color);
        }
        return top + layout.Height;
    }
}
