using System.Text.Json;
using System.Text.Json.Serialization;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>A rectangle on the desktop, in screen coordinates.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was and how big, and whether it covered the screen, kept in window.json in
/// the data folder so the next run opens the same way. The place is the windowed one even when
/// the run ended in full screen, so leaving full screen goes back to it.
/// </summary>
public sealed partial record WindowPlacement
{
    public const string FileName = "window.json";

    public int X { get; init; }
    public int Y { get; init; }
    public int Width { get; init; } = GameWindow.DefaultWidth;
    public int Height { get; init; } = GameWindow.DefaultHeight;
    public bool Fullscreen { get; init; }

    /// <summary>False until a real place was read or seen: the first run leaves the place to the desktop.</summary>
    public bool HasPosition { get; init; }

    /// <summary>
    /// The largest place or size kept: X's own limit for a window. Anything beyond it no window
    /// ever had, and opening one that big fails inside the window system.
    /// </summary>
    public const int MaxExtent = short.MaxValue;

    /// <summary>Where the screen is not known before the window opens, it opens no larger than this.</summary>
    public static readonly ScreenArea FallbackScreen = new(0, 0, 3840, 2160);

    /// <summary>
    /// The file's contents, or null when there is none or it cannot be used (the defaults then
    /// hold). A file that cannot be used is moved aside, as a damaged save is, so it is looked at
    /// once and never again.
    /// </summary>
    public static WindowPlacement? Load(string dataDirectory, Log log)
    {
        var file = new DataFile(Path.Combine(dataDirectory, FileName), log);
        try
        {
            if (file.Read() is not { } bytes)
            {
                return null;
            }
            var stored = Read(bytes);
            return new WindowPlacement
            {
                X = stored.X,
                Y = stored.Y,
                Width = stored.Width,
                Height = stored.Height,
                Fullscreen = stored.Fullscreen,
                HasPosition = true,
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            file.KeepAside($"{e.Message}; the window opens at its default");
            return null;
        }
    }

    /// <summary>
    /// The file read as a document, not by the serializer: the window opens only once this is
    /// read, and the serializer's own start-up (a few hundredths of a second) is its longest part.
    /// </summary>
    private static Stored Read(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the file holds no object");
        }
        int Whole(string name, int min, int? missing = null) =>
            !root.TryGetProperty(name, out var v)
                ? missing ?? throw new JsonException($"{name} is missing")
            : v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) ? throw new JsonException($"{name} is not a whole number")
            : i < min || i > MaxExtent ? throw new JsonException($"{name} {i} is outside {min} to {MaxExtent}")
            : i;
        var fullscreen = root.TryGetProperty(nameof(Stored.Fullscreen), out var f) && f.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new JsonException($"{nameof(Stored.Fullscreen)} is not true or false"),
        };
        return new Stored
        {
            X = Whole(nameof(Stored.X), -MaxExtent, 0),
            Y = Whole(nameof(Stored.Y), -MaxExtent, 0),
            Width = Whole(nameof(Stored.Width), 1),
            Height = Whole(nameof(Stored.Height), 1),
            Fullscreen = fullscreen,
        };
    }

    public void Save(string dataDirectory, Log log)
    {
        try
        {
            var stored = new Stored { X = X, Y = Y, Width = Width, Height = Height, Fullscreen = Fullscreen };
            AtomicFile.WriteAllBytes(Path.Combine(dataDirectory, FileName), JsonSerializer.SerializeToUtf8Bytes(stored, PlacementJson.Default.Stored));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the window's place could not be kept: {e.Message}");
        }
    }

    /// <summary>
    /// The placement made to fit the screens there are now: at least the minimum size, no larger
    /// than the screen it lands on, and on a screen at all (one may have been unplugged since).
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<ScreenArea> screens)
    {
        var width = Math.Max(Width, GameWindow.MinWidth);
        var height = Math.Max(Height, GameWindow.MinHeight);
        if (screens.Count == 0)
        {
            return this with { Width = width, Height = height };
        }
        // The screen holding the window's centre, else the first one.
        var (cx, cy) = (X + width / 2, Y + height / 2);
        var screen = screens[0];
        foreach (var s in screens)
        {
            if (cx >= s.X && cx < s.X + s.Width && cy >= s.Y && cy < s.Y + s.Height)
            {
                screen = s;
                break;
            }
        }
        width = Math.Min(width, Math.Max(screen.Width, GameWindow.MinWidth));
        height = Math.Min(height, Math.Max(screen.Height, GameWindow.MinHeight));
        if (!HasPosition)
        {
            return this with { Width = width, Height = height };
        }
        var x = Math.Clamp(X, screen.X, Math.Max(screen.X, screen.X + screen.Width - width));
        var y = Math.Clamp(Y, screen.Y, Math.Max(screen.Y, screen.Y + screen.Height - height));
        return this with { X = x, Y = y, Width = width, Height = height };
    }

    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(Stored))]
    private sealed partial class PlacementJson : JsonSerializerContext;

    private sealed class Stored
    {
        public int X { get; set; }
        public int Y { get; set; }
        public int Width { get; set; }
        public int Height { get; set; }
        public bool Fullscreen { get; set; }
    }
}
