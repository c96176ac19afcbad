/*
 * Opens the settings popup from the lobby and checks its switches, its volume buttons and how it
 * closes. Tests of saved values pass one in-memory Preferences to two fixtures in turn, so the
 * second behaves like a restarted game. Open finds the popup among the scene roots because
 * UIManager does not list it in activeUI.
 */
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game.Tests.Screens;

[Collection("Game")]
public sealed class SettingsTests
{
    /// <summary>
    /// Clicks the lobby's settings button and returns the popup that appears. Single throws if
    /// there is no live popup or more than one, so a double opening would also fail here.
    /// </summary>
    private static SettingUI Open(ScreenFixture f)
    {
        f.Click(f.Panel<WaitingUI>().setBtn);
        f.Frames(1);
        return f.Scene.Roots.Select(r => r.GetComponent<SettingUI>()).Single(s => s != null && !s.Owner.IsDestroyed)!;
    }

    [Fact]
    public void The_vibration_switch_flips_and_is_saved_and_the_leaderboard_stays_hidden()
    {
        var prefs = Preferences.InMemory();
        using (var f = new ScreenFixture(preferences: prefs))
        {
            var settings = Open(f);
            Assert.DoesNotContain(settings.Owner, f.Ui.activeUI);
            Assert.False(settings.leaderboardGameObject.ActiveSelf);
            var icon = settings.shakeGameObject.GetComponent<Image>()!;
            Assert.Same(settings.shakeImages[1], icon.Sprite);

            f.Click(settings.shakeGameObject);
            Assert.True(SaveManager.Instance.disableShake);
            Assert.Same(settings.shakeImages[0], icon.Sprite);
            f.Click(settings.shakeGameObject);
            // This is the third click in total: the switch goes on, off and on again, so the
            // stored value must be 1.
            f.Click(settings.shakeGameObject);
            Assert.Equal(1, prefs.GetInt("disableShake", 0));
        }

        using var again = new ScreenFixture(preferences: prefs);
        Assert.True(SaveManager.Instance.disableShake);
        var reopened = Open(again);
        Assert.Same(reopened.shakeImages[0], reopened.shakeGameObject.GetComponent<Image>()!.Sprite);
        Assert.False(reopened.leaderboardGameObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_the_card_keeps_the_popup_and_a_tap_on_the_background_closes_it()
    {
        using var f = new ScreenFixture();
        var settings = Open(f);
        f.Click(settings.Owner.FindDescendant("Title")!);
        f.Click(settings.Owner.FindChild("Card")!);
        Assert.False(settings.Owner.IsDestroyed);

        var canvas = settings.Owner.GetComponent<Canvas>()!;
        // Takes a point 10 canvas units in from the right edge at half height, which is beside the
        // card and so hits the background.
        var side = canvas.CanvasToScreen(new System.Numerics.Vector2(canvas.Size.X - 10, canvas.Size.Y / 2));
        f.Input.PointerDown(side);
        f.Input.PointerUp(side);
        f.Frames(1);
        Assert.True(settings.Owner.IsDestroyed);
    }

    [Fact]
    public void Volume_and_mute_are_kept_within_range_and_saved()
    {
        var prefs = Preferences.InMemory();
        using (var f = new ScreenFixture(preferences: prefs))
        {
            var settings = Open(f);
            var up = settings.Owner.FindDescendant("VolumeUp")!;
            var down = settings.Owner.FindDescendant("VolumeDown")!;
            f.Click(up);
            f.Click(up);
            // The three clicks push the volume to its upper limit, where it must stop at 100.
            f.Click(up);
            Assert.Equal(100, SoundManager.volume);
            Assert.Equal("100%", ScreenFixture.TextOf(settings.volumeText));
            for (var i = 0; i < 4; i++)
            {
                f.Click(down);
            }

            // Four steps down from 100 give 60, so one click is worth 10.
            Assert.Equal(60, prefs.GetInt(SoundManager.VolumeKey, 0));
            f.Click(settings.muteGameObject!);
            Assert.True(SoundManager.muted);
        }

        using var again = new ScreenFixture(preferences: prefs);
        Assert.Equal(60, SoundManager.volume);
        Assert.True(SoundManager.muted);

        // 500 is out of range. Attaching the preferences again must fall back to the default
        // volume and log it, not clamp to 100.
        prefs.SetInt(SoundManager.VolumeKey, 500);
        using var log = Log.Capture();
        SoundManager.Attach(prefs);
        Assert.Equal(SoundManager.DefaultVolume, SoundManager.volume);
        Assert.True(log.Contains("outside 0 to 100"));
    }
}
