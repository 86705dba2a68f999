namespace Vorkana.Game.UI;

/// <summary>The menu's settings and the game's: the language's flag and the sound and music switches.</summary>
public sealed class SettingsPopup : Popup
{
    public UiImage flag = null!;
    public SceneObject soundOn = null!;
    public SceneObject soundOff = null!;
    public SceneObject musicOn = null!;
    public SceneObject musicOff = null!;

    protected internal override void OnOpen()
    {
        var data = DataManager.THIS;
        ShowMusic(data.GetMusicState());
        ShowSound(data.GetSoundState());
        ShowFlag();
    }

    internal void ShowFlag() => flag.Picture = DataManager.THIS.GetLang();

    internal void ShowSound(bool on) => Show(soundOn, soundOff, on);

    internal void ShowMusic(bool on) => Show(musicOn, musicOff, on);

    private static void Show(SceneObject onLook, SceneObject offLook, bool on)
    {
        onLook.SetActive(on);
        offLook.SetActive(!on);
    }
}
