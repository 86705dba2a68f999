namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    /// <summary>The menu's settings and the game's: both show the flag and switches, and either can be open when a setting changes.</summary>
    private static readonly string[] SettingsPopups = ["Settings", "PlaySettings"];

    /// <summary>After a language switch: the flags, and every switched-on label, hidden parents or not.</summary>
    public void UpdateLang()
    {
        foreach (var name in SettingsPopups)
        {
            if (GetPopUp(name)?.Find("Lang/Button/Flag")?.GetComponent<UiImage>() is { } flag)
            {
                flag.Picture = DataManager.THIS.GetLang();
            }
        }
        Refresh(Scene.Canvas);
        Refresh(Scene.World);

        static void Refresh(SceneObject o)
        {
            if (o.ActiveSelf)
            {
                o.GetComponent<LangText>()?.Refresh();
            }
            foreach (var child in o.Children)
            {
                Refresh(child);
            }
        }
    }

    public void UpdateSoundState() => ShowSettingsSwitch("Sound", DataManager.THIS.GetSoundState());

    public void UpdateMusicState() => ShowSettingsSwitch("Music", DataManager.THIS.GetMusicState());

    private void ShowSettingsSwitch(string row, bool on)
    {
        foreach (var name in SettingsPopups)
        {
            if (GetPopUp(name) is { } settings)
            {
                ShowSwitch(settings, row, on);
            }
        }
    }
}
