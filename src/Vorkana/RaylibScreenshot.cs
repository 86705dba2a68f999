using System.Globalization;
using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// Saves the canvas as drawn: right after a frame is drawn, and before it is shown, the back buffer
/// is read, cut to the letterboxed canvas and written as a PNG to the pictures folder (the data
/// folder when there is none).
/// </summary>
public sealed class RaylibScreenshot : IScreenshot
{
    private readonly List<Action<string?>> pending = [];
    private readonly string dataDirectory;
    private readonly Log log;

    public RaylibScreenshot(string dataDirectory, Log log)
    {
        this.dataDirectory = dataDirectory;
        this.log = log;
    }

    public bool Pending => pending.Count > 0;

    public void Capture(Action<string?> done) => pending.Add(done);

    /// <summary>Called between drawing a frame and showing it; true when a picture was taken of it.</summary>
    public unsafe bool AfterDraw(Letterbox box)
    {
        if (pending.Count == 0)
        {
            return false;
        }
        string? saved = null;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var (x, y, w, h) = box.CanvasRect();
            x = Math.Clamp(x, 0, image.Width - 1);
            y = Math.Clamp(y, 0, image.Height - 1);
            Raylib.ImageCrop(ref image, new Rectangle(x, y, Math.Min(w, image.Width - x), Math.Min(h, image.Height - y)));
            var size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
            {
                png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }
            if (png is not null && size > 0)
            {
                try
                {
                    var path = NewPath(PicturesFolder(dataDirectory), DateTime.Now);
                    AtomicFile.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
                    saved = path;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Warning($"the picture could not be saved: {e.Message}");
                }
                finally
                {
                    Raylib.MemFree(png);
                }
            }
            else
            {
                log.Warning("the picture could not be encoded");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        var due = pending.ToArray();
        pending.Clear();
        foreach (var done in due)
        {
            done(saved);
        }
        return true;
    }

    /// <summary>The user's pictures folder (XDG_PICTURES_DIR on Linux) when it exists, else the data folder.</summary>
    public static string PicturesFolder(string dataDirectory)
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0 && Directory.Exists(pictures) ? pictures : dataDirectory;
    }

    /// <summary>"Vorkana 2026-12-23 07-52-13.png", numbered when a picture of that second exists.</summary>
    public static string NewPath(string folder, DateTime now)
    {
        var stem = Path.Combine(folder, "Vorkana " + now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture));
        var path = stem + ".png";
        for (var n = 2; File.Exists(path); n++)
        {
            path = $"{stem} ({n}).png";
        }
        return path;
    }
}
