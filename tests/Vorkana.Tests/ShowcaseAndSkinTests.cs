/*
 * Drives the element showcase and the skin choice through calls on g.UI and g.Data, then reads the
 * outcome from widgets and saved data. Each test makes its own TestGame, and the bestLevel given
 * there sets the element the showcase starts on. Where the UI needs time to react, g.Host.Run
 * passes game time before the next check, so the order of calls and runs matters.
 */
using Vorkana.Game.Platform;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

public class ShowcaseAndSkinTests
{
    /// <summary>
    /// Reads visibility, readiness and opacity together because the forward button can be shown yet
    /// disabled: at the best element it is (true, false, 0.2).
    /// </summary>
    private static (bool shown, bool takes, float alpha) Next(TestGame g) =>
        (g.UI.next.Owner.ActiveSelf, g.UI.next.Enabled, g.UI.next.Owner.GetComponent<UiImage>()!.Color.A);

    /// <summary>
    /// Goes up from menuItem to its parent and down by name, so renaming or moving the label in the
    /// layout fails here on a null.
    /// </summary>
    private static string Rank(TestGame g) => g.UI.menuItem.Owner.Parent!.Child("Rank")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void The_showcase_browses_from_hydrogen_to_the_best_element()
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        Assert.Equal(5, g.UI.menuItem.level);
        Assert.Equal((true, false, 0.2f), Next(g));
        Assert.Equal("5 / 118", Rank(g));
        Assert.Equal("Boron", g.UI.menuItem.Owner.Parent!.Child("Name")!.GetComponent<TextLabel>()!.Text);

        // The argument -2 moves one element back, from 5 to 4, not two.
        g.UI.UpdateMenuElement(-2);
        Assert.Equal(4, g.UI.menuItem.level);
        Assert.Equal((true, true, 1f), Next(g));
        // A second press within 0.35 s is dropped.
        g.UI.UpdateMenuElement(-2);
        Assert.Equal(4, g.UI.menuItem.level);
        // Waiting 0.4 s outlasts the 0.35 s limit, so all three presses count: 4 to 3, 2 and 1.
        for (var i = 0; i < 3; i++)
        {
            g.Host.Run(0.4f);
            g.UI.UpdateMenuElement(-2);
        }
        Assert.Equal(1, g.UI.menuItem.level);
        Assert.False(g.UI.prev.Owner.ActiveSelf);
        // The rank still names the best level, although hydrogen is now on view.
        Assert.Equal("5 / 118", Rank(g));
    }

    [Fact]
    public void The_last_element_hides_the_forward_button()
    {
        using var g = new TestGame(bestLevel: 118, play: false);
        Assert.Equal(118, g.UI.menuItem.level);
        // At 118 there is nothing left to reach, so the button is hidden rather than dimmed as it
        // is at level 5.
        Assert.False(g.UI.next.Owner.ActiveSelf);
    }

    [Fact]
    public void A_new_player_sees_hydrogen_without_a_back_button()
    {
        using var g = new TestGame(play: false);
        g.UI.ClosePopup("Terms");
        g.Host.Run(0.2f);
        g.UI.Exit();
        g.Host.Run(0.5f);
        Assert.Equal(1, g.UI.menuItem.level);
        Assert.False(g.UI.prev.Owner.ActiveSelf);
    }

    [Fact]
    public void An_empty_tile_view_shows_a_question_mark()
    {
        using var g = new TestGame(play: false);
        var view = g.UI.menuItem;
        // Level 0 stands for no element: a question mark in its own font size and an empty number.
        view.SetItem(0);
        Assert.Equal("?", view.name.Text);
        Assert.Equal("", view.number.Text);
        Assert.Equal(ItemUI.UnknownFontSize, view.name.FontSize);
        view.SetItem(26);
        Assert.Equal(("Fe", "26"), (view.name.Text, view.number.Text));
        // The same view is reused, so setting a real element has to undo the question mark's size.
        Assert.NotEqual(ItemUI.UnknownFontSize, view.name.FontSize);
    }

    [Fact]
    public void An_owned_skin_is_free_and_an_unowned_one_is_bought_once()
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        g.Data.Coins = 5000;
        // The balance is read back, and the later sums are relative to it.
        var coins = g.Data.Coins;
        g.UI.OpenPopup("Skin");
        g.UI.ActivateBackground(0);
        Assert.Equal(coins, g.Data.Coins);
        Assert.DoesNotContain(Vorkana.Game.Services.NetworkManager.THIS!.Reports, r => r.what == "event soft_purchase");

        g.UI.ActivateBackground(3);
        var price = g.Data.GetProductPrice("_bg_3");
        Assert.Equal(coins - price, g.Data.Coins);
        Assert.Contains(("event soft_purchase", "_bg_3", 0d), Vorkana.Game.Services.NetworkManager.THIS!.Reports);
        Assert.Equal([0, 3], g.Data.data.backgrounds);
        Assert.Equal(3, g.Data.data.background);
        var choice = g.UI.backgrounds[3];
        Assert.True(choice.Owner.ActiveSelf);
        // Owning the skin swaps the row's Purchase button for its toggle.
        Assert.False(choice.Owner.Parent!.Child("Purchase")!.ActiveSelf);
        Assert.Equal("skin3", g.UI.background!.Material);
        Assert.All(g.UI.skinComponents, i => Assert.Equal(g.UI.skinComponentColors[3], i.Color));
        g.Host.Run(0.2f);
        Assert.True(choice.active);
        Assert.False(g.UI.backgrounds[0].active);

        // Both skins are owned by now, so switching away and back must leave coins - price; a
        // second charge would give coins - 2 * price.
        g.UI.ActivateBackground(0);
        g.UI.ActivateBackground(3);
        Assert.Equal(coins - price, g.Data.Coins);
    }

    [Fact]
    public void A_skin_the_player_cannot_afford_opens_the_store_and_changes_nothing()
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        g.Data.Coins = -g.Data.Coins;
        g.UI.ActivateBackground(7);
        Assert.True(g.UI.IsShowing("Store"));
        Assert.Equal(0, g.Data.data.background);
        Assert.Equal([0], g.Data.data.backgrounds);
    }

    [Fact]
    public void A_free_skin_shows_its_switch_from_the_start_and_is_chosen_without_coins()
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        // Free skins are found by their price, from index 1 on because skin 0 is owned from the
        // start.
        var free = Enumerable.Range(1, g.UI.backgrounds.Count - 1).Where(i => g.Data.GetProductPrice($"_bg_{i}") == 0).ToList();
        Assert.NotEmpty(free);
        g.UI.OpenPopup("Skin");
        g.Host.Run(0.5f);
        foreach (var i in Enumerable.Range(1, g.UI.backgrounds.Count - 1))
        {
            var row = g.UI.backgrounds[i].Owner;
            // Each row shows exactly one of the two: the toggle for a free skin, Purchase for a
            // priced one.
            Assert.Equal((free.Contains(i), !free.Contains(i)), (row.ActiveSelf, row.Parent!.Child("Purchase")!.ActiveSelf));
        }
        g.Data.Coins = 0;
        g.UI.ActivateBackground(free[0]);
        Assert.False(g.UI.IsShowing("Store"));
        // Nothing is spent (an achievement for the first skin may pay some).
        Assert.Equal(free[0], g.Data.data.background);
        Assert.True(g.Data.Coins >= 0, $"{g.Data.Coins} coins");
        Assert.Contains(free[0], g.Data.data.backgrounds);
    }

    [Fact]
    public void Every_skin_has_its_own_backdrop()
    {
        using var g = new TestGame(play: false);
        var looks = g.UI.materialBackgrounds.Select(m => g.Host.Content.Materials[m]).Select(m => (m.color1, m.color2)).ToList();
        Assert.True(looks.Count >= 6);
        // Colours are compared as pairs, so two skins may share one colour but not both.
        Assert.Equal(looks.Count, looks.Distinct().Count());
        Assert.Equal(looks.Count, g.UI.skinComponentColors.Count);
        Assert.Equal(looks.Count, g.UI.backgrounds.Count);
    }
}
