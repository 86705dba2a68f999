namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    /// <summary>After a language switch: the flag, and every switched-on label, hidden parents or not.</summary>
    public void UpdateLang()
    {
        if (GetPopUp("Settings")?.Find("Lang/Button/Flag")?.GetComponent<UiImage>() is { } flag)
        {
            flag.Picture = DataManager.THIS.GetLang();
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
        if (GetPopUp("Settings") is { } settings)
        {
            ShowSwitch(settings, row, on);
        }
    }
}
