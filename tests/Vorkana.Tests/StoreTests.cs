/*
 * Checks the store popup from the press of a pack to the coins in the balance. TestGame takes a
 * purchase service or none, and that choice decides whether the packs can be pressed. The purchase
 * tests open the store, act on a product and then run more than a second of frames before they
 * look at the balance, so that a credit has time to arrive. Where no pack is sold, the pending
 * coins and the purchase reports are checked as well.
 */
using System.Numerics;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>
/// The coin packs: on a desktop, with no payment provider, they show their coins but are not sold
/// and no press buys them; with a provider that sells, a press goes through the whole purchase.
/// </summary>
public class StoreTests
{
    public static TheoryData<int, int> Packs => new() { { 1, 1000 }, { 2, 3000 }, { 3, 6000 }, { 4, 15000 }, { 5, 30000 }, { 6, 60000 } };

    private static SceneObject Pack(TestGame g, int n) => g.UI.GetPopUp("Store")!.Find($"Packs/{n}")!;

    /// <summary>
    /// The position of a window's object is used as a canvas point as it is, without the camera
    /// conversion a board cell needs.
    /// </summary>
    private static void Tap(TestGame g, SceneObject o)
    {
        var p = new Vector2(o.Position.X, o.Position.Y);
        g.Hold(p);
        g.Release(p);
    }

    private static void OpenStore(TestGame g)
    {
        g.UI.OpenPopup("Store");
        g.Host.Run(0.4f);
    }

    private static int Purchases(TestGame g) => NetworkManager.THIS!.Reports.Count(r => r.what == "event purchase");

    [Theory]
    [MemberData(nameof(Packs))]
    public void A_pack_not_sold_is_bought_by_no_tap_no_key_and_no_stray_action(int pack, int coins)
    {
        using var g = new TestGame(bestLevel: 9);
        var before = g.Data.Coins;
        OpenStore(g);
        var o = Pack(g, pack);
        Assert.Equal(coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), o.Child("Amount")!.GetComponent<TextLabel>()!.Text);

        Tap(g, o);
        // Whatever a key can press, and the layout's action itself.
        Assert.False(g.Scene.Press(o), "a key can press the pack");
        // Escape is left out, as the store must still be the one open popup at the end.
        foreach (var key in Enum.GetValues<GameKey>().Where(k => k != GameKey.Escape))
        {
            g.Scene.Keys.Press(key);
            g.Step();
        }
        // Goes round the greyed button, so the refusal cannot rest on the button alone; for pack 2
        // the product is coins.3000.
        g.Scene.Actions.Invoke($"IAPManager.Buy coins.{coins}");
        g.Host.Run(1.5f);

        Assert.Equal(before, g.Data.Coins);
        // A credit still on its way would not show in the balance yet, so the pending amount must
        // be 0 too.
        Assert.Equal(0, g.Data.coinsToAdd);
        Assert.Equal(["Store"], g.UI.openedPopups.Select(p => p.Name));
        Assert.Equal(0, Purchases(g));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("fr")]
    [InlineData("it")]
    [InlineData("es")]
    [InlineData("pt")]
    public void Every_pack_says_it_is_not_sold_in_each_language(string lang)
    {
        using var g = new TestGame(bestLevel: 9);
        g.Data.SetLang(lang);
        g.UI.UpdateLang();
        OpenStore(g);
        var text = g.Data.Lang("_store_not_sold");
        // English is held to its exact text. The others must differ from the text of langs[0], so
        // an entry left untranslated fails.
        Assert.True(lang == "en" ? text == "Not sold in this edition" : text != g.Data.langs[0].Find("_store_not_sold"), $"{lang}: \"{text}\"");
        for (var n = 1; n <= 6; n++)
        {
            var o = Pack(g, n);
            Assert.False(o.GetComponent<UiButton>()!.Interactable, $"pack {n} can be pressed");
            Assert.False(o.Child("Price")!.ActiveSelf, $"pack {n} shows a price");
            // ActiveInHierarchy also fails when only the parent NotSold is hidden, which the
            // label's own flag would not show.
            Assert.True(o.Find("NotSold/Label")!.ActiveInHierarchy, $"pack {n} hides that it is not sold");
            Assert.Equal(text, o.Find("NotSold/Label")!.GetComponent<TextLabel>()!.Text);
        }
    }

    [Fact]
    public void With_a_provider_that_sells_a_tapped_pack_is_confirmed_credited_and_thanked_for()
    {
        var provider = new SellingPurchaseService();
        using var g = new TestGame(bestLevel: 9, purchases: provider);
        var coins = g.Data.Coins;
        OpenStore(g);
        var o = Pack(g, 2);
        Assert.True(o.Child("Price")!.ActiveSelf);
        Assert.False(o.Child("NotSold")!.ActiveSelf);
        Assert.Equal(g.Data.Lang("_store_buy"), o.Find("Price/Label")!.GetComponent<TextLabel>()!.Text);

        Tap(g, o);

        Assert.Equal(["coins.3000"], provider.Asked);
        Assert.True(g.UI.IsShowing("PurchaseSucceed"));
        // The thanks give the plain number, 3000, where the pack itself writes 3,000.
        Assert.StartsWith("3000 ", g.UI.GetPopUp("PurchaseSucceed")!.Find("Text")!.GetComponent<TextLabel>()!.Text);
        g.Host.Run(1.1f);
        Assert.Equal(coins + 3000, g.Data.Coins);
        Assert.Equal(1, Purchases(g));
        // Closing the thanks pays what is still pending: nothing.
        g.UI.ClosePopup("PurchaseSucceed");
        g.Host.Run(1.1f);
        Assert.Equal(coins + 3000, g.Data.Coins);
    }

    /// <summary>A restless built-in player tries the packs only where they can be bought; a greyed one would hold it up for ever.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restless_player_presses_only_packs_that_are_sold(bool sold)
    {
        using var g = new TestGame(bestLevel: 9, purchases: sold ? new SellingPurchaseService() : null);
        OpenStore(g);
        var store = g.UI.GetPopUp("Store")!;
        // The fixed seed gives the same 200 answers on each run, and they are only collected, not
        // pressed, so the store stays open.
        var player = new PopupPlayer(new Random(1), Vorkana.Game.Core.AutoPlayerOptions.Restless(1));
        var answers = Enumerable.Range(0, 200).Select(_ => store.GetComponent<Popup>()!.Answer(player)!).ToList();
        Assert.Contains(answers, a => a.Name == "Close");
        // Holds both ways: with a provider some answer must be a pack, without one none may be.
        Assert.Equal(sold, answers.Any(a => a.Parent!.Name == "Packs"));
        Assert.All(answers, a => Assert.True(g.Scene.CanPress(a), $"{a.Path} cannot be pressed"));
    }

    [Fact]
    public void A_product_the_selling_provider_does_not_know_is_refused_and_pays_nothing()
    {
        var provider = new SellingPurchaseService();
        using var g = new TestGame(bestLevel: 9, purchases: provider);
        var coins = g.Data.Coins;
        OpenStore(g);
        g.Scene.Actions.Invoke("IAPManager.Buy coins.999999");
        g.Host.Run(1.1f);
        // The provider is asked even for a product it does not know; its refusal keeps the balance
        // as it was and leaves a line in the log.
        Assert.Equal(["coins.999999"], provider.Asked);
        Assert.Equal(coins, g.Data.Coins);
        Assert.False(g.UI.IsShowing("PurchaseSucceed"));
        Assert.Contains(g.Logged, l => l.Contains("purchase failed: coins.999999", StringComparison.Ordinal));
    }
}
