using System.Globalization;
using System.Numerics;

namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    private const float Slide = 0.15f;

    private SceneObject Showcase => menuItem.Owner.Parent!;

    /// <summary>The start-up sequence: cover, counters and play label, then the terms or the menu.</summary>
    public IEnumerator<Wait> Init()
    {
        var data = DataManager.THIS;
        Owner.Child("NextTiles")?.SetActive(true);
        yield return Wait.Seconds(0.25f);

        data.SetLang(data.GetLang());
        Coins(data.data.coins, data.data.coins);
        HighScore(data.data.highScore, data.data.highScore);
        Owner.Child("NextTiles")?.SetActive(false);
        SetPlayLabel(GameManager.CanContinue(data.data));
        SetDailyLabel();
        if (Owner.Child("Fade") is { } fade)
        {
            var image = fade.GetComponent<UiImage>();
            if (image is not null)
            {
                Scene.Tweens.Fade(image, 0f, 0.35f).OnComplete(() => fade.SetActive(false));
            }
            else
            {
                fade.SetActive(false);
            }
        }
        yield return Wait.Seconds(0.25f);

        NetworkManager.THIS?.Authenticate();
        if (data.data.level < 1)
        {
            OpenPopup("Terms");
        }
        else
        {
            TransitionMenu("IN");
            AudioManager.THIS.PlaySound("Transition");
            coins.SetActive(true);
            leaderboard.SetActive(true);
        }
        Scene.Sequences.Delay(0.5f, () =>
        {
            EventManager.THIS.CheckInit();
            // The start-up is over: the cover is gone, and the day's bonus, when due, has just opened.
            Scene.Log.Info("input open: menu");
        }, this);
    }

    /// <summary>The menu's play control: a new game, or the saved one.</summary>
    public void Play()
    {
        Scene.Random.Return();
        Begin(GameManager.CanContinue(DataManager.THIS.data));
    }

    /// <summary>The menu's daily control: today's challenge, new or kept, drawn from the day's seed.</summary>
    public void PlayDaily()
    {
        var daily = DataManager.THIS.Daily;
        var saved = daily.Start(DataManager.THIS.data.level);
        // Its own stream: the normal game's goes on untouched when it is played again.
        Scene.Random.Borrow(daily.SeedFor(saved));
        Begin(saved);
    }

    private void Begin(bool saved)
    {
        var data = DataManager.THIS;
        NetworkManager.THIS?.FTUE(1);
        AudioManager.THIS.PlaySound("Transition");
        TransitionMenu("OUT");
        TransitionGame("IN");
        Board.THIS.CreateBoard(5, 7);
        var queue = NextTiles.THIS;
        queue.min = 1;
        queue.max = 6;
        if (saved)
        {
            GameManager.THIS.LoadGame();
            Score(data.GameSnapshot.score, data.GameSnapshot.score);
        }
        else
        {
            queue.Generate((0, 0));
            state = State.PREGAME;
            GameManager.THIS.dragBlocked = true;
            GameManager.THIS.Tally.Start(data.data.highScore);
            Score(0, 0);
        }
        UpdateBoosters();
        Scene.Sequences.Delay(2f, static () =>
        {
            if (DataManager.THIS.data.highScore > 100)
            {
                AdsManager.THIS.DisplayBanner();
            }
        }, this);
    }

    /// <summary>Drops the current (or saved) board and starts a new game.</summary>
    public void Restart()
    {
        var fromMenu = state == State.MENU;
        AudioManager.THIS.PlaySound("Transition");
        ClosePopupIfShowing("NoMoves");
        ClosePopupIfShowing("Restart");
        DropBooster();
        if (fromMenu)
        {
            if (GameManager.CanContinue(DataManager.THIS.data))
            {
                GameManager.THIS.FinishedSaved(DataManager.THIS.data.snapshot);
            }
        }
        else
        {
            GameManager.THIS.Finished();
        }
        GameManager.THIS.ResetData();
        DataManager.THIS.ResetGame();
        if (DataManager.THIS.Daily.Playing)
        {
            // The day's game again from its first tile.
            Scene.Random.Borrow(DataManager.THIS.Daily.SeedFor(false));
        }
        NextTiles.THIS.Generate((0, 0));
        UpdateBoosters();
        TransitionMenu("OUT");
        TransitionGame("IN");
        if (fromMenu)
        {
            Board.THIS.CreateBoard(5, 7);
        }
        NextTiles.THIS.min = 1;
        NextTiles.THIS.max = 6;
        state = State.PREGAME;
        GameManager.THIS.dragBlocked = true;
    }

    /// <summary>Leaves the game for the menu, keeping the board unless it is lost.</summary>
    public void Exit()
    {
        var game = GameManager.THIS;
        var data = DataManager.THIS;
        AdsManager.THIS.HideBanner();
        AudioManager.THIS.PlaySound("Transition");
        DropBooster();
        var kept = game.BoardToKeep();
        if (kept is null)
        {
            game.Finished();
        }
        data.SaveGame(kept ?? new Snapshot());
        data.Daily.Leave();
        Scene.Random.Return();
        SetDailyLabel();
        // A game left before its first drop keeps an empty board: there is nothing to continue.
        var saved = GameManager.CanContinue(data.data);
        SetPlayLabel(saved);
        if (!saved)
        {
            menu.Child("Restart")?.SetActive(false);
            menu.GetComponent<MenuStack>()?.Arrange();
        }
        // Leaving the game screen closes whatever the player left it from (the in-game settings too).
        for (var i = openedPopups.Count - 1; i >= 0; i--)
        {
            ClosePopup(openedPopups[i].Name);
        }
        game.ResetData();
        Board.THIS.DestroyBoard();
        TransitionGame("OUT");
        TransitionMenu("IN");
        state = State.MENU;
        EventManager.THIS.OnGamePlayExit();
    }

    public void TransitionMenu(string anim)
    {
        switch (anim)
        {
            case "IN":
                menu.SetActive(true);
                Showcase.SetActive(true);
                MoveX(menu, 0, false);
                MoveX(Showcase, Showcase.GetComponent<SideDock>()?.Home.X ?? 0, false);
                UpdateMenuElement(Math.Max(1, Math.Min(DataManager.THIS.data.level, Item.MaxLevel)), false);
                break;
            case "OUT":
                MoveX(menu, -2000, true);
                MoveX(Showcase, Showcase.GetComponent<SideDock>()?.Away ?? 2000, true);
                break;
        }
    }

    public void TransitionGame(string anim)
    {
        switch (anim)
        {
            case "IN":
                score.SetActive(true);
                nexTiles.SetActive(true);
                MoveX(score, -300, false);
                MoveX(nexTiles, 0, false);
                if (DataManager.THIS.data.level <= 0)
                {
                    Tutorial();
                    tutorial.SetActive(true);
                    MoveX(tutorial, 0, false);
                }
                else
                {
                    bottomPanel.SetActive(true);
                    MoveX(bottomPanel, 0, false);
                }
                Board.THIS.Owner.SetActive(true);
                GameManager.THIS.Owner.SetActive(true);
                break;
            case "OUT":
                MoveX(score, -1000, true);
                MoveX(nexTiles, 1000, true);
                MoveX(bottomPanel, -1500, true);
                if (tutorial.ActiveSelf)
                {
                    MoveX(tutorial, -1500, true);
                }
                Board.THIS.Owner.SetActive(false);
                GameManager.THIS.Owner.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Slides a panel, replacing any slide it is in: an earlier slide out must not hide it once
    /// a newer one brings it back, and two slides must not pull it both ways.
    /// </summary>
    private void MoveX(SceneObject panel, float x, bool hideWhenDone)
    {
        Scene.Tweens.Kill(panel);
        var tween = Scene.Tweens.LocalMove(panel, panel.LocalPosition with { X = x }, Motion.Travel(Slide));
        if (hideWhenDone)
        {
            tween.OnComplete(() => panel.SetActive(false));
        }
    }

    /// <summary>The menu's play control reads "_continue" with a saved game, "_play" without.</summary>
    private void SetPlayLabel(bool saved)
    {
        if (menu.Find("Play/Text")?.GetComponent<LangText>() is { } label)
        {
            label.key = saved ? "_continue" : "_play";
            label.Refresh();
        }
        if (saved)
        {
            menu.Child("Restart")?.SetActive(true);
            menu.GetComponent<MenuStack>()?.Arrange();
        }
    }

    /// <summary>The daily control reads "_daily_continue" with today's board kept; the streak shows under it once there is one.</summary>
    private void SetDailyLabel()
    {
        var daily = DataManager.THIS.Daily;
        if (menu.Find("Daily/Text")?.GetComponent<LangText>() is { } label)
        {
            label.key = daily.CanContinue(DataManager.THIS.data.level) ? "_daily_continue" : "_daily";
            label.Refresh();
        }
        if (menu.Find("Daily/Streak")?.GetComponent<TextLabel>() is { } streak)
        {
            var days = daily.Streak();
            streak.Text = days > 0 ? string.Format(CultureInfo.InvariantCulture, DataManager.THIS.Lang("_day_streak"), days) : "";
        }
    }

    private void ClosePopupIfShowing(string name)
    {
        if (GetPopUp(name) is { ActiveSelf: true })
        {
            ClosePopup(name);
        }
    }

    internal static Vector3 ScaleOf(float s) => new(s, s, 1f);
}
