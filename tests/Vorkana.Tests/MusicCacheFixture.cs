using Vorkana.Game.Platform;
using Vorkana.Game.Services;

namespace Vorkana.Tests;

/// <summary>One good render of track 1, made once for the music cache's tests, to copy and damage.</summary>
public sealed class MusicCacheFixture : IDisposable
{
    public MusicCacheFixture()
    {
        Root = Directory.CreateTempSubdirectory("vorkana-music-").FullName;
        var good = Path.Combine(Root, "good");
        Directory.CreateDirectory(good);
        var cache = new MusicCache(good, new Log(static (_, _) => { }));
        cache.Prepare(1);
        Assert.True(cache.IsReady(1));
        Good = File.ReadAllBytes(cache.PathOf(1));
    }

    public string Root { get; }

    /// <summary>The bytes of a good render of track 1.</summary>
    public byte[] Good { get; }

    /// <summary>A new empty folder of its own under the fixture's.</summary>
    public string NewFolder(string name) => Directory.CreateDirectory(Path.Combine(Root, name.Replace(' ', '-') + "-" + Guid.NewGuid().ToString("N")[..6])).FullName;

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
