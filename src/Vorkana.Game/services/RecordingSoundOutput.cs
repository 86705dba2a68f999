namespace Vorkana.Game.Services;

/// <summary>The headless output: plays nothing and remembers what would have played.</summary>
public sealed class RecordingSoundOutput : ISoundOutput
{
    public List<string> Played { get; } = [];

    public void Play(string name, float volume, float pitch) => Played.Add(name);
}
