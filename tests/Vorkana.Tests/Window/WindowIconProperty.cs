using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorkana.Tests.Window;

/// <summary>
/// The icon a window carries for the task bar (_NET_WM_ICON, read with xprop), and the pixels of
/// a PNG in the same form (0xAARRGGBB, row by row), to compare the two. xprop is asked for plain
/// numbers: by itself it draws the icon in text.
/// </summary>
public static partial class WindowIconProperty
{
    /// <summary>The window's first icon: its size and pixels; null when it carries none.</summary>
    public static (int Width, int Height, uint[] Pixels)? Read(string display, string window)
    {
        var text = Tool.Run(display, TimeSpan.FromSeconds(10), "xprop", "-id", window, "-notype", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON");
        var values = Numbers().Matches(text.Split('=', 2).ElementAtOrDefault(1) ?? "")
            .Select(m => uint.Parse(m.Value, CultureInfo.InvariantCulture)).ToArray();
        if (values.Length < 2 || values.Length < 2 + values[0] * values[1])
        {
            return null;
        }
        var (w, h) = ((int)values[0], (int)values[1]);
        return (w, h, values[2..(2 + w * h)]);
    }

    /// <summary>A PNG's size and pixels, read with ImageMagick.</summary>
    public static (int Width, int Height, uint[] Pixels) Png(string path)
    {
        var text = Tool.Run(null, TimeSpan.FromSeconds(30), "convert", path, "-depth", "8", "txt:-");
        var size = Header().Match(text);
        Assert.True(size.Success, $"no size in convert's answer for {path}");
        var (w, h) = (int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture));
        var pixels = new uint[w * h];
        foreach (Match m in Pixel().Matches(text))
        {
            var x = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var y = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            var rgba = uint.Parse(m.Groups[3].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            pixels[y * w + x] = (rgba >> 8) | (rgba << 24);
        }
        return (w, h, pixels);
    }

    [GeneratedRegex(@"\d+")]
    private static partial Regex Numbers();

    [GeneratedRegex(@"^# ImageMagick pixel enumeration: (\d+),(\d+),")]
    private static partial Regex Header();

    [GeneratedRegex(@"^(\d+),(\d+): \([^)]*\)\s+#([0-9A-Fa-f]{8})", RegexOptions.Multiline)]
    private static partial Regex Pixel();
}
