namespace Vorkana.Game.Services;

/// <summary>Plays sounds by name; a sound that does not exist does nothing.</summary>
public sealed class AudioManager : Behaviour
{
    [ThreadStatic]
    private static AudioManager? instance;

    public static AudioManager THIS => instance!;

    private ISoundOutput output = new RecordingSoundOutput();

    protected internal override void Awake()
    {
        instance = this;
        output = Scene.Services.Find<ISoundOutput>() ?? output;
    }

    public void PlaySound(string name) => output.Play(name, 1f, 1f);
}
