/*
 * Drives each popup of the game through one full open and close and compares what is seen and
 * heard with its row. The theory feeds the rows to one test, which sets up a game, runs the
 * popup's optional Before step, opens it, lets the frames run, closes it and lets them run again.
 * Extras holds up to three hooks per name, and they share the game and the popup with that test,
 * so a Closed hook sees the state its Before and Opened hooks left behind. A second test checks
 * that rows and layouts name the same popups, and a third that saved switches show after a
 * restart.
 */
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>
/// Every popup of the layouts, one row each: its sounds, whether the coins come over the backdrop,
/// whether it has a backdrop of its own, and what else opening and closing it does.
/// </summary>
public class PopupTableTests
{
    /// <summary>Name, the "Unlock" sound on opening, the coins over the backdrop, a backdrop of its own.</summary>
    public static TheoryData<string, bool, bool, bool> Popups => new()
    {
        { "NoMoves", false, true, false },
        { "Start", false, true, false },
        { "UnlockTile", true, false, true },
        { "Win", false, false, true },
        { "RemoveTile", false, false, true },
        { "Restart", false, false, false },
        { "Store", false, true, false },
        { "PurchaseSucceed", false, false, false },
        { "VideoError", false, false, false },
        { "DailyBonus", true, false, true },
        { "Settings", false, false, false },
        { "PlaySettings", false, false, false },
        { "Skin", false, true, false },
        { "Statistics", false, false, false },
        { "Wiki", false, false, false },
        { "Rate", false, false, false },
        { "Follow", false, false, false },
        { "Terms", false, false, false },
        { "Privacy", false, false, false },
        { "Leaderboard", false, false, false },
        { "Achievements", false, false, false },
        { "Shared", false, false, false },
        { "Notifications", false, false, false },
    };

    /// <summary>
    /// The rows are written by hand, so they are compared with the popups the scene holds: a popup
    /// without a row, or a row without a popup, fails here instead of going untested.
    /// </summary>
    [Fact]
    public void The_table_has_a_row_for_every_popup_of_the_layouts()
    {
        // The popups are there without a game being started, so play stays off.
        using var g = new TestGame(play: false);
        var rows = Popups.Select(r => (string)r[0]).ToList();
        Assert.Equal(rows.Count, rows.Distinct().Count());
        Assert.Equal(rows.Order(), g.UI.popups.Select(p => p.Name).Order());
        // The theory looks its hooks up with a default, so a misspelled key in Extras would be
        // skipped silently; this check makes it fail.
        Assert.Subset(rows.ToHashSet(), Extras.Keys.ToHashSet());
    }

    /// <summary>
    /// The lookups assert nothing themselves: a path that is missing from the layout ends the test
    /// with a null reference.
    /// </summary>
    private static TextLabel Label(SceneObject popup, string path) => popup.Find(path)!.GetComponent<TextLabel>()!;

    private static ItemUI Tile(SceneObject popup, string path) => popup.Find(path)!.GetComponent<ItemUI>()!;

    private static float Alpha(SceneObject o) => o.GetComponent<UiImage>()!.Color.A;

    /// <summary>What a row does before its popup opens, when it has opened and when it has shrunk away.</summary>
    private static readonly Dictionary<string, (Action<TestGame>? Before, Action<TestGame, SceneObject>? Opened, Action<TestGame, SceneObject>? Closed)> Extras = new()
    {
        ["Start"] = (null, (g, p) => Assert.Equal([17, 18, 19, 20], Enumerable.Range(1, 4).Select(i => Tile(p, $"{i}/Element/Button/Item").level)), null),
        ["UnlockTile"] = (
            g => g.Data.Level = 9,
            (g, p) =>
            {
                // Level 9 is fluorine, the ninth element, and its price key is built on the symbol
                // F. The three tiles show the level with its neighbours, 8, 9 and 10.
                Assert.Equal("Fluorine", Label(p, "Content/Element").Text);
                Assert.Equal("_f", p.Find("Content/Coins/Text")!.GetComponent<CoinsText>()!.key);
                Assert.Equal([8, 9, 10], new[] { 1, 2, 3 }.Select(i => Tile(p, $"Content/Item {i}").level));
            },
            (g, p) =>
            {
                // The reward is checked a second later, on top of the Rich balance the test began
                // with. The preference must be 1 as well, so the unlock is counted once.
                g.Host.Run(1f);
                Assert.Equal(Rich + g.Data.GetProductPrice("_f"), g.Data.data.coins);
                Assert.Equal(1, g.Data.Prefs.GetInt("element_unlocked"));
            }
        ),
        ["Win"] = (null, (g, p) => Assert.Equal((118, "Og", "118"), (Tile(p, "Item").level, Tile(p, "Item").name.Text, Tile(p, "Item").number.Text)), null),
        ["RemoveTile"] = (
            g =>
            {
                // Open asks for the removal of level 2. With 1, 2 and 3 on the board there are
                // tiles to take away and one that must stay.
                g.Data.Level = 14;
                g.Place([1, 2, 3]);
            },
            (g, p) =>
            {
                Assert.Equal("Helium", Label(p, "Content/Element").Text);
                Assert.Equal(2, Tile(p, "Content/Item").level);
            },
            (g, p) =>
            {
                // This runs 0.2 s after the close, when the popup is gone but the tiles are not,
                // so the input has to be held by the removal itself.
                Assert.True(g.Game.dragBlocked, "the board is free while its low tiles leave");
                g.Host.Run(1.5f);
                // Levels 1 and 2 have left and the 3 has kept its column.
                Assert.Equal([0, 0, 3, 0, 0], g.Levels()[0]);
            }
        ),
        ["NoMoves"] = (null, (g, p) => Assert.Equal(State.LOSE, g.UI.state), (g, p) => Assert.Equal(State.LOSE, g.UI.state)),
        ["Store"] = (
            null,
            (g, p) =>
            {
                // The counter over the backdrop is the same one other popups use, so the store
                // switches its button and plus sign off while open, and the Closed hook checks
                // that both come back.
                Assert.False(g.UI.coinsFG.Find("Button")!.GetComponent<UiButton>()!.Enabled);
                Assert.False(g.UI.coinsFG.Find("Button/Plus")!.ActiveSelf);
            },
            (g, p) =>
            {
                Assert.True(g.UI.coinsFG.Find("Button")!.GetComponent<UiButton>()!.Enabled);
                Assert.True(g.UI.coinsFG.Find("Button/Plus")!.ActiveSelf);
            }
        ),
        ["PurchaseSucceed"] = (
            g => g.Data.coinsToAdd = 700,
            (g, p) => Assert.Equal("700 " + g.Data.Lang("_purchase_succeed"), Label(p, "Text").Text),
            (g, p) =>
            {
                // The 700 set before opening are credited by the close, and the total is read
                // after the second that follows.
                g.Host.Run(1f);
                Assert.Equal(Rich + 700, g.Data.data.coins);
            }
        ),
        ["Settings"] = (g => g.Data.SetMusicState(), (g, p) => AssertSwitches(g, p), null),
        ["PlaySettings"] = (g => g.Data.SetLang("de"), (g, p) => AssertSwitches(g, p), null),
        ["Skin"] = (
            g =>
            {
                // Skins 0, 2 and 5 are owned and 5 is in use, which gives the loop below owned,
                // unowned and chosen entries to tell apart.
                g.Data.data.backgrounds = [0, 2, 5];
                g.Data.data.background = 5;
            },
            (g, p) =>
            {
                for (var i = 0; i < g.UI.backgrounds.Count; i++)
                {
                    // Bought, or free from the start (the high-contrast skin).
                    var owned = i is 0 or 2 or 5 or 8;
                    var choice = g.UI.backgrounds[i];
                    // Exactly one of the two marks shows for a skin: the owned one or the purchase
                    // one.
                    Assert.Equal((owned, !owned), (choice.Owner.ActiveSelf, choice.Owner.Parent!.Child("Purchase")!.ActiveSelf));
                    Assert.Equal(i == 5, choice.active);
                }
                // Showing the skins must not charge for any of them.
                Assert.Equal(Rich, g.Data.data.coins);
            },
            null),
        // The card of the showcase's element; nothing opens in the browser until its link is pressed.
        ["Wiki"] = (
            null,
            (g, p) =>
            {
                Assert.Equal(g.Data.Lang("fact_" + g.UI.menuItem.level), Label(p, "Content/Fact").Text);
                Assert.Empty(((RecordingUrlOpener)g.Scene.Services.Get<IUrlOpener>()).Opened);
            },
            null),
        // The privacy note opens on its first page, whichever was read last.
        ["Privacy"] = (
            null,
            (g, p) =>
            {
                Assert.Equal(g.Data.Lang("_privacy_1"), Label(p, "Text").Text);
                Assert.Equal("1 / 3", Label(p, "Page").Text);
                // On page one there is nothing to go back to, so only Next shows.
                Assert.Equal((false, true), (p.Child("Back")!.ActiveSelf, p.Child("Next")!.ActiveSelf));
                // Leaves the window on page two, so that the Closed hook can tell a reset from a
                // page that was never turned.
                g.Scene.Actions.Invoke("UIManager.TurnPrivacyPage 1");
            },
            (g, p) =>
            {
                // The text is read straight after opening, with no frame in between, so the reset
                // has to happen inside OpenPopup.
                g.UI.OpenPopup("Privacy");
                Assert.Equal(g.Data.Lang("_privacy_1"), Label(p, "Text").Text);
            }
        ),
        // Only the first run's terms start a game when they close.
        ["Terms"] = (
            g =>
            {
                // Leaves the running game for the menu, because a close that wrongly started a
                // game would go unnoticed with one already running.
                g.UI.Exit();
                g.Host.Run(0.5f);
            },
            null,
            (g, p) =>
            {
                // Still in the menu with an empty board: this close started nothing.
                Assert.Equal(State.MENU, g.UI.state);
                Assert.Empty(g.Board.squares);
            }
        ),
    };

    /// <summary>
    /// The balance each row starts from; the hooks add their rewards to it or expect it unchanged.
    /// </summary>
    private const int Rich = 10000;

    /// <summary>
    /// Compares the switches with the stored settings rather than with fixed values, so it fits
    /// whichever state the caller has set up.
    /// </summary>
    private static void AssertSwitches(TestGame g, SceneObject p)
    {
        // Each row has an active and an inactive picture, and one of them must show while the
        // other is hidden.
        foreach (var (row, on) in new[] { ("Music", g.Data.GetMusicState()), ("Sound", g.Data.GetSoundState()) })
        {
            Assert.Equal((on, !on), (p.Find(row + "/Button/active")!.ActiveSelf, p.Find(row + "/Button/inactive")!.ActiveSelf));
        }
        // The flag's picture is named by the language code itself, so "de" must show the picture
        // "de".
        Assert.Equal(g.Data.GetLang(), p.Find("Lang/Button/Flag")!.GetComponent<UiImage>()!.Picture);
    }

    /// <summary>Opens a popup the way the game does; the removal popup only opens for a removal under way.</summary>
    private static void Open(TestGame g, string name)
    {
        if (name != "RemoveTile")
        {
            g.UI.OpenPopup(name);
            return;
        }
        // The removal opens its popup some frames later, so the loop steps until one is open. It
        // gives up after 60 frames and leaves the failure to the caller's checks.
        g.UI.RemoveTile(2);
        for (var i = 0; i < 60 && g.UI.openedPopups.Count == 0; i++)
        {
            g.Step();
        }
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void A_popup_opens_and_closes_as_its_row_says(string name, bool unlockSound, bool coinsOver, bool ownBackdrop)
    {
        using var g = new TestGame(bestLevel: 20);
        g.Data.SetLang("en");
        // Assigning Coins adds to the balance instead of replacing it. With 200 held, 10000 - 200
        // = 9800 is added and the total is 10000.
        g.Data.Coins = Rich - g.Data.Coins;
        g.Host.Run(1.1f);
        var (ui, popup, shared) = (g.UI, g.UI.GetPopUp(name)!, g.UI.popUpBG);
        // The starting state is checked first, so a popup or counter left over from the start of
        // the game is not blamed on the row.
        Assert.Empty(ui.openedPopups);
        Assert.True(ui.coins.ActiveSelf && !ui.coinsFG.ActiveSelf);
        Assert.Equal(ownBackdrop, popup.Child("BG") is not null);
        // A popup without hooks yields a tuple of three nulls, hence the conditional calls below.
        var (before, opened, closed) = Extras.GetValueOrDefault(name);
        before?.Invoke(g);
        // Cleared after the Before hook, so that sounds made by the preparation are not counted as
        // the popup's own.
        g.Sound.Played.Clear();

        Open(g, name);
        // The whole list is compared, so an extra sound or a different order fails too.
        Assert.Equal(unlockSound ? ["Popup", "Unlock"] : ["Popup"], g.Sound.Played);
        Assert.True(popup.ActiveSelf && ui.IsShowing(name));
        Assert.Equal((!coinsOver, coinsOver), (ui.coins.ActiveSelf, ui.coinsFG.ActiveSelf));
        Assert.False(g.Game.TakesInput);
        // It grows and the shared backdrop dims in 0.15 s; its own backdrop darkens in 0.25 s.
        g.Host.Run(0.1f);
        // At 0.1 s of 0.15 s both values must lie strictly between their ends; a popup that jumped
        // to full size would fail.
        Assert.InRange(popup.LocalScale.X, 0.01f, 0.99f);
        Assert.InRange(Alpha(shared), 0.01f, 0.59f);
        g.Host.Run(0.1f);
        Assert.Equal(1f, popup.LocalScale.X);
        Assert.Equal(0.6f, Alpha(shared), 3);
        if (ownBackdrop)
        {
            Assert.True(popup.Child("BG")!.ActiveSelf);
            // 0.2 s have passed, too few for the 0.25 s of its own backdrop, so it is still short
            // of 0.8. The next 0.1 s take it past the end.
            Assert.InRange(Alpha(popup.Child("BG")!), 0.01f, 0.79f);
            g.Host.Run(0.1f);
            Assert.Equal(new Rgba(0, 0, 0, 0.8f), popup.Child("BG")!.GetComponent<UiImage>()!.Color);
        }
        opened?.Invoke(g, popup);

        g.Sound.Played.Clear();
        ui.ClosePopup(name);
        // Only the first sound is fixed, since what a close sets off, such as a reward, may add
        // its own in the same call. The unlock sound belongs to opening and must be absent.
        Assert.Equal("Popup", g.Sound.Played.FirstOrDefault());
        Assert.DoesNotContain("Unlock", g.Sound.Played);
        // No frame has run since ClosePopup, so the counter has to come back within the call and
        // not when the shrinking ends.
        Assert.True(ui.coins.ActiveSelf && !ui.coinsFG.ActiveSelf, "the coins counter was not given back");
        if (ownBackdrop)
        {
            // Unlike the shared backdrop, the popup's own one goes at once and is reset to clear,
            // ready to darken from zero at the next opening.
            Assert.False(popup.Child("BG")!.ActiveSelf);
            Assert.Equal(new Rgba(0, 0, 0, 0), popup.Child("BG")!.GetComponent<UiImage>()!.Color);
        }
        // It shrinks away in 0.15 s, and the shared backdrop clears with it.
        g.Host.Run(0.1f);
        Assert.True(popup.ActiveSelf);
        Assert.InRange(popup.LocalScale.X, 0.01f, 0.99f);
        g.Host.Run(0.1f);
        Assert.False(popup.ActiveSelf);
        Assert.False(shared.ActiveSelf);
        Assert.Equal(0f, Alpha(shared));
        // Input is free again only in a running game. NoMoves ends in LOSE, Terms is closed in the
        // menu, and the removal still holds the board.
        if (ui.state == State.GAME && name != "RemoveTile")
        {
            Assert.True(g.Game.TakesInput);
        }
        closed?.Invoke(g, popup);
    }

    /// <summary>Settings changed in an earlier run: the switches show them the first time the popup opens.</summary>
    [Theory]
    [InlineData("Settings")]
    [InlineData("PlaySettings")]
    public void The_settings_show_the_switches_kept_from_the_last_run(string name)
    {
        // Both runs share this folder, which is how the second one finds what the first one saved.
        var dir = Directory.CreateTempSubdirectory("vorkana-switches-").FullName;
        try
        {
            using (var g = new TestGame(bestLevel: 20, dataDir: dir))
            {
                // Each call flips its switch. Both start on, so both are off when this run ends.
                g.Data.SetMusicState();
                g.Data.SetSoundState();
                g.Host.Quit();
            }
            // The first game is disposed before this one opens the folder. PlaySettings is tried
            // inside a game, Settings from the menu.
            using (var g = new TestGame(bestLevel: 20, dataDir: dir, play: name == "PlaySettings"))
            {
                g.UI.OpenPopup(name);
                AssertSwitches(g, g.UI.GetPopUp(name)!);
                // Makes sure the switches really were off; otherwise the comparison above could
                // pass on the defaults.
                Assert.False(g.Data.GetMusicState() || g.Data.GetSoundState());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
