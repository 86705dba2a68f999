namespace Vorkana.Game.UI;

/// <summary>
/// Turns the keys of a frame into what the matching button or tap would do. Buttons are pressed
/// through <see cref="Scene.Press"/>, so a key does nothing the pointer could not do at that moment:
/// not under a window, not greyed, not while the bar is hidden, with the same price and rules.
/// </summary>
public sealed class KeyControls : Behaviour
{
    /// <summary>The ring over a window's buttons; it takes Tab, the arrows and Confirm while a window is open.</summary>
    public KeyFocus? focus;

    protected internal override void Update()
    {
        var keys = Scene.Keys.Pressed;
        for (var i = 0; i < keys.Count; i++)
        {
            Handle(keys[i]);
        }
    }

    private void Handle(GameKey key)
    {
        if (focus is not null && focus.Handle(key))
        {
            return;
        }
        var ui = UIManager.THIS;
        var game = GameManager.THIS;
        var inMenu = ui.state == State.MENU && ui.openedPopups.Count == 0;
        switch (key)
        {
            case >= GameKey.Column1 and <= GameKey.Column5:
                game.DropInColumn(key - GameKey.Column1);
                break;
            case GameKey.Left when inMenu:
                Scene.Press(ui.prev.Owner);
                break;
            case GameKey.Right when inMenu:
                Scene.Press(ui.next.Owner);
                break;
            case GameKey.Left:
                game.MoveCursor(-1, 0);
                break;
            case GameKey.Right:
                game.MoveCursor(1, 0);
                break;
            case GameKey.Up:
                game.MoveCursor(0, 1);
                break;
            case GameKey.Down:
                game.MoveCursor(0, -1);
                break;
            case GameKey.Confirm when inMenu:
                Scene.Press(ui.menu.Child("Play"));
                break;
            case GameKey.Confirm:
                game.ConfirmCursor();
                break;
            case GameKey.Escape:
                Escape();
                break;
            case GameKey.Undo:
                _ = Scene.Press(ui.back?.Find("Back/Button")) || Scene.Press(LoseWindow("Back"));
                break;
            case GameKey.Hammer:
                Booster(BoosterType.HAMMER, ui.hammer?.Find("Hammer/Button"), LoseWindow("Hammer"));
                break;
            case GameKey.Swap:
                Booster(BoosterType.SWIPE, ui.swipe?.Find("Swipe/Button"), null);
                break;
            case GameKey.Skip:
                Scene.Press(ui.forward?.Find("Forward/Button"));
                break;
            case GameKey.NewGame:
                NewGame();
                break;
        }
    }

    /// <summary>The top window's way out, else the booster's cancel, else home from the board.</summary>
    private void Escape()
    {
        if (PressEscapeButton(Scene.Canvas))
        {
            return;
        }
        if (OnStillBoard)
        {
            UIManager.THIS.Exit();
        }
    }

    private bool PressEscapeButton(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return false;
        }
        if (o.GetComponent<EscapeButton>() is not null && Scene.Press(o))
        {
            return true;
        }
        var children = o.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (PressEscapeButton(children[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A booster's key chooses it; pressed again while it is chosen, it cancels it.</summary>
    private void Booster(BoosterType type, SceneObject? barButton, SceneObject? loseButton)
    {
        if (DataManager.THIS.booster == type)
        {
            Scene.Press(UIManager.THIS.unselect);
            return;
        }
        _ = Scene.Press(barButton) || Scene.Press(loseButton);
    }

    /// <summary>From the menu the new game starts at once; from the board it asks first, as the settings' button does.</summary>
    private void NewGame()
    {
        var ui = UIManager.THIS;
        if (ui.state == State.MENU)
        {
            if (ui.openedPopups.Count == 0)
            {
                _ = Scene.Press(ui.menu.Child("Restart")) || Scene.Press(ui.menu.Child("Play"));
            }
            return;
        }
        if (Scene.Press(LoseWindow("Restart")))
        {
            return;
        }
        if (OnStillBoard)
        {
            ui.OpenPopup("Restart");
        }
    }

    /// <summary>Play with nothing over it or moving on it, where the board's home button could be pressed.</summary>
    private bool OnStillBoard
    {
        get
        {
            var ui = UIManager.THIS;
            return ui.state == State.GAME && ui.openedPopups.Count == 0 && DataManager.THIS.booster == BoosterType.NONE
                && !GameManager.THIS.BoardBusy && Scene.CanPress(HomeButton);
        }
    }

    /// <summary>The board's own way to its settings; hidden while the guide runs, and so are these keys.</summary>
    private static SceneObject? HomeButton => UIManager.THIS.nexTiles.Child("Home");

    private static SceneObject? LoseWindow(string button) => UIManager.THIS.GetPopUp("NoMoves")?.Child(button);
}
