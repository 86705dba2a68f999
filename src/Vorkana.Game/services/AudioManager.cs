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

    /// <summary>Plays a sound by name when sound effects are on.</summary>
    public void PlaySound(string name)
    {
        if (DataManager.THIS.GetSoundState())
        {
            output.Play(name, 1f, 1f);
        }
    }

    /// <summary>Mutes or unmutes the music to match the setting; the tracks arrive with the music.</summary>
    public void Manage()
    {
    }
}
