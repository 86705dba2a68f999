namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    /// <summary>After a language switch: the flags, and every switched-on label, hidden parents or not.</summary>
    public void UpdateLang()
    {
        // The menu's settings and the game's: either can be open when a setting changes.
        foreach (var settings in SettingsWindows)
        {
            settings.ShowFlag();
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

    public void UpdateSoundState()
    {
        foreach (var settings in SettingsWindows)
        {
            settings.ShowSound(DataManager.THIS.GetSoundState());
        }
    }

    public void UpdateMusicState()
    {
        foreach (var settings in SettingsWindows)
        {
            settings.ShowMusic(DataManager.THIS.GetMusicState());
        }
    }

    public void UpdateMotionState()
    {
        foreach (var settings in SettingsWindows)
        {
            settings.ShowMotion(DataManager.THIS.GetReduceMotion());
        }
    }

    private IEnumerable<SettingsPopup> SettingsWindows => popups.Select(p => p.GetComponent<SettingsPopup>()).OfType<SettingsPopup>();
}
