/*
 * Checks the link between the popups' layout files and the Popup component on each window. Two
 * tests start a game on the menu and ask each part which button a player would press, which others
 * may be pressed and which end the game. The third breaks a copy of the layouts by renaming one
 * child and expects the host to refuse to start, with a message that leads to the broken
 * reference. Walk, Named and Copy serve these tests by going through scene objects, layout nodes
 * and folders.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorkana.Game;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>Each window's own part: on every window, wired at load, and giving the built-in player a button of its own.</summary>
public class PopupPartTests
{
    [Fact]
    public void Every_popup_has_its_part_and_a_button_of_its_own_for_a_plain_player()
    {
        using var g = new TestGame(play: false);
        // The fixed seed makes the player's choices the same on each run.
        var player = new PopupPlayer(new Random(1), new AutoPlayerOptions());
        Assert.NotEmpty(g.UI.popups);
        Assert.All(g.UI.popups, p =>
        {
            var part = p.GetComponent<Popup>();
            Assert.True(part is not null, $"{p.Name} has no popup part: its opening, closing and answer would be lost");
            var answer = part.Answer(player);
            // The slash after the window's path matters: without it, a button under a window
            // called "Window" would also count as inside "Win". A null answer fails the first
            // half, so the second half can use it without a check.
            Assert.True(answer?.GetComponent<UiButton>() is not null && answer.Path.StartsWith(p.Path + "/", StringComparison.Ordinal),
                $"{p.Name}: a plain player is given {answer?.Path ?? "nothing"} to press");
        });
    }

    /// <summary>What a plain player presses on each window, and what a restless one may press instead.</summary>
    public static TheoryData<string, string, string> Answers => new()
    {
        { "Terms", "Accept", "" },
        { "Start", "Free", "" },
        { "UnlockTile", "Content/Claim", "Content/Video Content/Wiki" },
        { "RemoveTile", "Content/OK", "" },
        { "DailyBonus", "Claim", "" },
        { "Win", "Continue", "" },
        { "NoMoves", "Restart", "Back Hammer Home" },
        { "Store", "Close", "Packs/1 Packs/2 Packs/4" },
        { "Settings", "Close", "" },
        { "PlaySettings", "Close", "Restart Home Sound/Button Music/Button Motion/Button Statistics" },
        { "Restart", "No", "Close" },
        { "Skin", "Close", "" },
        { "PurchaseSucceed", "OK", "" },
        { "VideoError", "OK", "" },
        { "Notifications", "NotNow", "Allow" },
        { "Shared", "Close", "" },
        { "Privacy", "Close", "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_popup_says_what_a_player_presses(string popup, string usual, string others)
    {
        using var g = new TestGame(play: false);
        var p = g.UI.GetPopUp(popup)!;
        var part = p.GetComponent<Popup>()!;
        // Cuts the window's path and the slash after it, so "/Canvas/UI/Popups/Win/Continue"
        // becomes "Continue". It only works for objects below the window; the window itself would
        // be too short to cut.
        string Relative(SceneObject? o) => o is null ? "nothing" : o.Path[(p.Path.Length + 1)..];
        Assert.Equal(usual, Relative(part.usual));
        // The order of others counts here, and a part with none gives the empty string used in the
        // table.
        Assert.Equal(others, string.Join(" ", part.others.Select(Relative)));
        // Only giving up a lost game ends it for the player's count of games.
        var ends = Walk(p).Where(o => o.GetComponent<UiButton>() is not null && part.EndsGame(o)).Select(Relative);
        // Sorted, so the order of buttons in the layout doesn't matter. On NoMoves, Back and
        // Hammer must not count as ending the game; on the other windows no button may, not even
        // Restart and Home in PlaySettings.
        Assert.Equal(popup == "NoMoves" ? "Home Restart" : "", string.Join(" ", ends.Order()));
    }

    /// <summary>
    /// A child a popup's part is wired to, renamed in a copy of the shipped layouts: its path from the
    /// file's top objects, or from one of the file's templates ("templates:star" renames every star).
    /// </summary>
    [Theory]
    [InlineData("30-popups.json", "Popups/UnlockTile/Content/Element", "30-popups.json: UnlockTile: reference 'Content/Element' finds no object")]
    [InlineData("30-popups.json", "Popups/Start/Free", "30-popups.json: Start: reference 'Free' finds no object")]
    [InlineData("30-popups.json", "templates:settings-language/Button/Flag", "30-popups.json: Settings: reference 'Lang/Button/Flag' finds no object")]
    [InlineData("30-popups.json", "templates:star/Fill", "30-popups.json: Rate: reference 'Stars/1/Fill' finds no object")]
    [InlineData("36-events.json", "Notifications/Allow", "36-events.json: Notifications: reference 'Allow' finds no object")]
    // The store's video offers come from a file of their own; the store's part names them by whole path.
    [InlineData("31-store-videos.json", "templates:video-offer/Shine", "30-popups.json: Store: reference '/Canvas/UI/Popups/Store/Content/Video/1/Shine' finds no object")]
    public void A_popup_missing_a_wired_child_fails_at_load_naming_the_file_and_path(string file, string path, string message)
    {
        // The layout is changed in a temporary copy, so the shipped content stays whole for other
        // tests. The data folder is separate too, which keeps the host away from a player's real
        // saves.
        var content = Directory.CreateTempSubdirectory("vorkana-layout-").FullName;
        var data = Directory.CreateTempSubdirectory("vorkana-test-").FullName;
        try
        {
            Copy(GameContent.DefaultDirectory, content);
            var layout = Path.Combine(content, "layouts", file);
            // Layout files may hold comments, which the parser rejects by default. They are
            // dropped from the rewritten copy, which does no harm here.
            var root = JsonNode.Parse(File.ReadAllText(layout), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
            var names = path.Split('/');
            // The first name picks the starting node, and the rest go down through "children". For
            // "templates:star/Fill" the start is the template "star" and the child renamed is its
            // "Fill".
            var top = names[0].StartsWith("templates:", StringComparison.Ordinal) ? root["templates"]![names[0]["templates:".Length..]]! : Named(root["objects"]!, names[0]);
            var child = names.Skip(1).Aggregate(top, (o, name) => Named(o["children"]!, name));
            // The node is changed in place, so writing root back out carries the new name and
            // nothing else in the layout differs.
            child["name"] = "Renamed";
            File.WriteAllText(layout, root.ToJsonString());
            // The constructor itself must throw, before any popup is opened, so there is no host
            // to dispose of.
            var e = Assert.Throws<LayoutException>(() => new GameHost(new GameOptions { ContentDirectory = content, DataDirectory = data, Log = new Log((_, _) => { }) }));
            // The file named is the one holding the window that makes the reference, which need
            // not be the one edited: a rename in 31-store-videos.json is reported against Store in
            // 30-popups.json.
            Assert.Equal(message, e.Message);
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Yields the object itself first, then its descendants, parents before children.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject o) => o.Children.SelectMany(Walk).Prepend(o);

    /// <summary>
    /// First throws when nothing has the name, so a path in the test data that no longer fits the
    /// layouts fails the test instead of renaming nothing.
    /// </summary>
    private static JsonNode Named(JsonNode list, string name) => list.AsArray().First(o => (string?)o!["name"] == name)!;

    private static void Copy(string from, string to)
    {
        // The folders come first because File.Copy doesn't create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        }
    }
}
