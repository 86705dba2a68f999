namespace Vorkana.Game.UI;

/// <summary>The menu's settings and the game's: the language's flag, the sound, music and reduce-motion switches, and the buttons out, only those whose page exists.</summary>
public sealed class SettingsPopup : Popup
{
    public UiImage flag = null!;
    public SceneObject soundOn = null!;
    public SceneObject soundOff = null!;
    public SceneObject musicOn = null!;
    public SceneObject musicOff = null!;
    public SceneObject motionOn = null!;
    public SceneObject motionOff = null!;
    public ButtonRows links = null!;

    protected internal override void OnOpen()
    {
        var data = DataManager.THIS;
        ShowMusic(data.GetMusicState());
        ShowSound(data.GetSoundState());
        ShowMotion(data.GetReduceMotion());
        ShowFlag();
        links.Refresh();
    }

    internal void ShowFlag() => flag.Picture = DataManager.THIS.GetLang();

    internal void ShowSound(bool on) => Show(soundOn, soundOff, on);

    internal void ShowMusic(bool on) => Show(musicOn, musicOff, on);

    internal void ShowMotion(bool on) => Show(motionOn, motionOff, on);

    private static void Show(SceneObject onLook, SceneObject offLook, bool on)
    {
        onLook.SetActive(on);
        offLook.SetActive(!on);
    }
}
