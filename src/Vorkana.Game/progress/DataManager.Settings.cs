namespace Vorkana.Game.Progress;

public sealed partial class DataManager
{
    public bool GetSoundState() => Prefs.GetInt("sfx", 1) == 1;

    public bool GetMusicState() => Prefs.GetInt("music", 1) == 1;

    public bool GetReduceMotion() => Prefs.GetInt("reduce_motion", 0) == 1;

    /// <summary>Flips "Reduce motion"; effects read it as they start, so one under way ends as it began.</summary>
    public void SetReduceMotion()
    {
        Prefs.SetInt("reduce_motion", GetReduceMotion() ? 0 : 1);
        Motion.Reduced = GetReduceMotion();
        UIManager.THIS.UpdateMotionState();
        AudioManager.THIS.PlaySound("Click");
    }

    public void SetSoundState()
    {
        Prefs.SetInt("sfx", GetSoundState() ? 0 : 1);
        UIManager.THIS.UpdateSoundState();
        AudioManager.THIS.PlaySound("Click");
    }

    public void SetMusicState()
    {
        Prefs.SetInt("music", GetMusicState() ? 0 : 1);
        UIManager.THIS.UpdateMusicState();
        AudioManager.THIS.Manage();
        AudioManager.THIS.PlaySound("Click");
    }

    /// <summary>The store's video offer.</summary>
    public void VideoReward()
    {
        AudioManager.THIS.PlaySound("Click");
        AdsManager.THIS.ShowRewardedVideo(AdsManager.RewardedType.ADD, "Item_Store");
    }

    /// <summary>The unlock popup's offer to triple its reward.</summary>
    public void VideoRewardX3()
    {
        AudioManager.THIS.PlaySound("Click");
        AdsManager.THIS.ShowRewardedVideo(AdsManager.RewardedType.MULTIPLY, "Level_Complete");
    }

    /// <summary>Chooses the hammer or the swipe; the coins are taken when it is used.</summary>
    public void Booster(string name)
    {
        var (key, type, view) = name switch
        {
            "Hammer" => ("_hammer", BoosterType.HAMMER, "hammer"),
            "Swipe" => ("_swipe", BoosterType.SWIPE, "swipe"),
            _ => ("", BoosterType.NONE, ""),
        };
        // Not while the board is still settling: the booster would land on a moving board.
        if (type == BoosterType.NONE || GameManager.THIS.BoardBusy || !HasCoins(key))
        {
            return;
        }
        if (UIManager.THIS.IsShowing("NoMoves"))
        {
            UIManager.THIS.ClosePopup("NoMoves");
        }
        UIManager.THIS.SelectBooster(view);
        booster = type;
    }

    private void RegisterActions()
    {
        var a = Scene.Actions;
        a.Register("DataManager.SetLang", () => SetLang(""));
        a.Register("DataManager.SetSoundState", SetSoundState);
        a.Register("DataManager.SetMusicState", SetMusicState);
        a.Register("DataManager.SetReduceMotion", SetReduceMotion);
        a.Register("DataManager.Booster", Booster);
    }
}
