/*
 * Turns the screenshot tool's arguments into an immutable record, starting from defaults and
 * replacing values option by option, so a later option overrides an earlier one. Parse returns
 * null after printing the argument it could not use.
 */
using System.Globalization;

namespace Vorkana.Bench;

/// <summary>The screenshot tool's command line: where to write, the window's size or full screen, the language, the game.</summary>
public sealed record ShotOptions(string Out, int Width, int Height, bool Fullscreen, string Lang, string? GameDir)
{
    public static ShotOptions? Parse(string[] args)
    {
        // The first argument is taken as the output place unchecked, so the caller must pass at
        // least one.
        var o = new ShotOptions(args[0], 540, 960, false, "en", null);
        for (var i = 1; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // Both options set the size and the flag together, so the last one given decides
                // whether the window is full screen. A malformed size fails the guard and ends in
                // the default case.
                case "--size" or "--fullscreen" when value is not null && Size(value) is { } s:
                    o = o with { Width = s.W, Height = s.H, Fullscreen = args[i] == "--fullscreen" };
                    i++;
                    break;
                case "--lang" when value is { Length: 2 }:
                    o = o with { Lang = value };
                    i++;
                    break;
                case "--game" when value is not null:
                    o = o with { GameDir = value };
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"shots: '{args[i]}' is not understood (--size WxH, --fullscreen WxH, --lang xx, --game DIR)");
                    return null;
            }
        }
        return o;
    }

    private static (int W, int H)? Size(string text)
    {
        var parts = text.Split('x');
        // "540x960" gives (540, 960); "540", "540x" and "0x960" give null.
        return parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0
            ? (w, h) : null;
    }
}
