using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// Pictures from content/pictures, loaded the first time they are drawn; a missing one draws
/// nothing. Those the first screen shows can be read ahead, while the window is still opening
/// (<see cref="ReadAhead"/>): reading and mipmapping needs no GL context, so the first frame then
/// only uploads them.
/// </summary>
public sealed class PictureCache : IDisposable
{
    private readonly string folder;
    private readonly Action<string> warn;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Image?> read = new(StringComparer.Ordinal);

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

    /// <summary>Reads ahead every picture the scene shows now (any thread's raylib calls but GL ones are fine here).</summary>
    public void ReadAhead(Scene scene)
    {
        foreach (var root in (ReadOnlySpan<SceneObject>)[scene.World, scene.Canvas])
        {
            ReadAhead(root);
        }
    }

    /// <summary>The pictures read ahead and not drawn yet, by name.</summary>
    public IEnumerable<string> ReadButNotDrawn => read.Keys;

    /// <summary>Frees what was read ahead and not drawn by the first frame: it is read again if it is ever drawn.</summary>
    public void ForgetReadAhead()
    {
        foreach (var i in read.Values)
        {
            if (i is { } image)
            {
                Raylib.UnloadImage(image);
            }
        }
        read.Clear();
    }

    private void ReadAhead(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in o.Components)
        {
            if (c is Graphic { Shape: Shape.Picture } g && !textures.ContainsKey(g.Picture) && !read.ContainsKey(g.Picture))
            {
                read.Add(g.Picture, Read(g.Picture));
            }
        }
        foreach (var child in o.Children)
        {
            ReadAhead(child);
        }
    }

    private Texture2D? Load(string name)
    {
        var image = read.Remove(name, out var ahead) ? ahead : Read(name);
        if (image is not { } picture)
        {
            return null;
        }
        var texture = Raylib.LoadTextureFromImage(picture);
        Raylib.UnloadImage(picture);
        if (!Raylib.IsTextureValid(texture))
        {
            warn($"picture {Path.Combine(folder, name + ".png")} could not be read; drawing nothing in its place");
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>The picture read and mipmapped, ready to upload; null (and said) when there is none to read.</summary>
    private Image? Read(string name)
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
        return image;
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
        ForgetReadAhead();
    }
}
