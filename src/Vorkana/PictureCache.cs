using Raylib_cs;

namespace Vorkana.Desktop;

/// <summary>Pictures from content/pictures, loaded the first time they are drawn; a missing one draws nothing.</summary>
public sealed class PictureCache : IDisposable
{
    private readonly string folder;
    private readonly Action<string> warn;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public PictureCache(string folder, Action<string> warn)
    {
        this.folder = folder;
        this.warn = warn;
    }

    /// <summary>The picture's texture, or null when there is no such picture (said once per name).</summary>
    public Texture2D? Get(string name)
    {
        if (textures.TryGetValue(name, out var t))
        {
            return t;
        }
        t = Load(name);
        textures.Add(name, t);
        return t;
    }

    private Texture2D? Load(string name)
    {
        // A name is a plain file name: nothing from content can reach outside the pictures folder.
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or "..")
        {
            warn($"picture name '{name}' is not a plain file name; drawing nothing");
            return null;
        }
        var path = Path.Combine(folder, name + ".png");
        if (!File.Exists(path))
        {
            warn($"picture {path} is missing; drawing nothing in its place");
            return null;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            warn($"picture {path} could not be read; drawing nothing in its place");
            return null;
        }
        // Mipmaps made here and uploaded with the picture: a software renderer is far slower at it.
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture))
        {
            warn($"picture {path} could not be read; drawing nothing in its place");
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t is { } texture)
            {
                Raylib.UnloadTexture(texture);
            }
        }
        textures.Clear();
    }
}
