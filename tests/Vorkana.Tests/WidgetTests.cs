/*
 * Checks small interface parts inside a running TestGame: the sliding switch, the spinner, a popup
 * that closes itself and the two settings popups. Each test changes something through a call or a
 * press, lets frames run where an animation needs them, and reads the result from the scene
 * objects. The settings tests compare the popup's pictures and switches, read by Shown, with the
 * values held in the game's data, so both sides have to change together.
 */
using System.Numerics;
using Vorkana.Game.Platform;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

public class WidgetTests
{
    [Fact]
    public void A_switch_slides_its_knob_and_colours_its_track()
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        var toggle = g.UI.backgrounds[2];
        toggle.Owner.SetActive(true);
        var track = toggle.bg.GetComponent<UiImage>()!;
        toggle.Activate();
        // The slide has to be over within 0.15 s, because the knob's place and the track's colour
        // are compared exactly.
        g.Host.Run(0.15f);
        Assert.True(toggle.active);
        Assert.Equal(75f, toggle.circle.LocalPosition.X);
        Assert.Equal(new Rgba(0.01f, 0.74f, 0.35f, 1f), track.Color);
        toggle.Deactivate();
        g.Host.Run(0.15f);
        Assert.False(toggle.active);
        Assert.Equal(-75f, toggle.circle.LocalPosition.X);
        Assert.Equal(new Rgba(0.2f, 0.2f, 0.2f, 1f), track.Color);
    }

    // Degrees per second: a screen at 60 or at 144 frames a second turns it the same.
    [Theory]
    [InlineData(0f, 60f, 0f)]
    [InlineData(120f, 60f, 120f)]
    [InlineData(120f, 144f, 120f)]
    [InlineData(-90f, 30f, -90f)]
    public void A_spinner_turns_by_its_speed_per_second_whatever_the_frame_rate(float speed, float fps, float afterOneSecond)
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        var o = new SceneObject(g.Scene, "Spinner");
        o.SetParent(g.Scene.Canvas);
        o.AddComponent(new Rotate { speed = speed });
        // One frame runs before the start angle is read, so whatever the first update does is left
        // out of the measured second.
        g.Step();
        var start = o.LocalRotation;
        for (var i = 0; i < (int)fps; i++)
        {
            // As many frames as fps, each 1 / fps long, add up to one second: 144 frames of 120 /
            // 144 degrees make 120, and 30 frames of -3 make -90.
            g.Host.Step(1f / fps);
        }
        // Compared to two decimals, since many small float additions leave a rounding error.
        Assert.Equal(afterOneSecond, o.LocalRotation - start, 2);
    }

    [Fact]
    public void A_popup_closes_itself_by_its_own_name()
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        g.UI.OpenPopup("Restart");
        g.UI.GetPopUp("Restart")!.GetComponent<Popup>()!.Close();
        // No frame runs after Close, so the popup has to stop counting as shown at once, even if
        // it still animates.
        Assert.False(g.UI.IsShowing("Restart"));
    }

    /// <summary>The flag and both switches as the popup shows them.</summary>
    private static (string flag, bool sound, bool music) Shown(SceneObject popup)
    {
        var sound = popup.Find("Sound/Button/active")!.ActiveSelf;
        // Exactly one of the two pictures may be on, which is why reading the active one is enough
        // to know the state.
        Assert.NotEqual(sound, popup.Find("Sound/Button/inactive")!.ActiveSelf);
        var music = popup.Find("Music/Button/active")!.ActiveSelf;
        Assert.NotEqual(music, popup.Find("Music/Button/inactive")!.ActiveSelf);
        return (popup.Find("Lang/Button/Flag")!.GetComponent<UiImage>()!.Picture, sound, music);
    }

    [Theory]
    [InlineData("PlaySettings", "Lang/Button")]
    [InlineData("PlaySettings", "Sound/Button")]
    [InlineData("PlaySettings", "Music/Button")]
    [InlineData("Settings", "Lang/Button")]
    [InlineData("Settings", "Sound/Button")]
    [InlineData("Settings", "Music/Button")]
    public void A_settings_popup_shows_what_its_own_buttons_change_at_once(string name, string button)
    {
        // PlaySettings is tested during a game and Settings at the menu.
        using var g = new TestGame(bestLevel: 5, play: name == "PlaySettings");
        g.UI.OpenPopup(name);
        g.Host.Run(0.3f);
        var popup = g.UI.GetPopUp(name)!;
        var target = popup.Find(button)!;
        var at = new Vector2(target.Position.X, target.Position.Y);
        var before = Shown(popup);
        // The second press catches a popup that follows only the first change, and for sound and
        // music it also covers switching back.
        for (var press = 1; press <= 2; press++)
        {
            g.Hold(at);
            g.Release(at);
            var now = (g.Data.GetLang(), g.Data.GetSoundState(), g.Data.GetMusicState());
            // The data must really have changed; otherwise a press that missed its button would
            // pass the comparison below.
            Assert.NotEqual(before, now);
            Assert.Equal(now, Shown(popup));
            before = now;
        }
    }

    [Fact]
    public void Both_settings_popups_show_the_flag_and_switches_when_they_open()
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        // Both settings change before either popup opens, so the right look has to come from
        // opening it and not from its buttons.
        g.Data.SetMusicState();
        g.Data.SetLang("de");
        foreach (var name in new[] { "Settings", "PlaySettings" })
        {
            g.UI.OpenPopup(name);
            var popup = g.UI.GetPopUp(name)!;
            // Read without running a frame, so the flag and switches must be right from the moment
            // the popup opens.
            Assert.Equal("de", popup.Find("Lang/Button/Flag")!.GetComponent<UiImage>()!.Picture);
            Assert.False(popup.Find("Music/Button/active")!.ActiveSelf);
            Assert.True(popup.Find("Music/Button/inactive")!.ActiveSelf);
            Assert.True(popup.Find("Sound/Button/active")!.ActiveSelf);
            g.UI.ClosePopup(name);
        }
        // Flipping twice brings the settings back to their first look.
        g.Data.SetMusicState();
        // The popup was closed and is not opened again, so its switches have to follow the data
        // while it is not showing.
        Assert.True(g.UI.GetPopUp("Settings")!.Find("Music/Button/active")!.ActiveSelf);
    }
}
