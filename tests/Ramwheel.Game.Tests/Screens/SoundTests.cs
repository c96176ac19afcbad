/*
 * Replaces the audio output with a recorder and checks which clips the game asks for, in what
 * order and how loud. SoundManager is static, so a test sets its device, mute and volume before
 * acting, and those that install a recorder remove it in a finally block. The last two tests need
 * no scene: one plays without a device, the other inspects the samples of the clips.
 */
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game.Tests.Screens;

[Collection("Game")]
public sealed class SoundTests
{
    private sealed class Recorder : ISoundDevice
    {
        /// <summary>
        /// Requests are kept in call order, so the last entry is the latest sound.
        /// </summary>
        public List<(string Clip, float Volume)> Played { get; } = [];

        public void Play(SoundClip clip, float volume) => Played.Add((clip.Name, volume));
    }

    [Fact]
    public void Buttons_the_count_in_and_the_victory_play_at_the_master_volume_unless_muted()
    {
        var device = new Recorder();
        // Set before the fixture is built, so sounds from the first frame on would be recorded
        // too.
        SoundManager.device = device;
        try
        {
            using var f = new ScreenFixture();
            SoundManager.SetVolume(50);
            SoundManager.SetMuted(false);
            f.Click(f.Panel<WaitingUI>().skinRightBtn);
            // A master volume of 50 percent reaches the device as 0.5.
            Assert.Equal(("click", 0.5f), device.Played[^1]);

            f.Click(f.Panel<WaitingUI>().playBtn);
            Assert.True(f.Until(() => f.Game.gameState == GameState.GameStatePlaying, 5));
            var names = device.Played.Select(p => p.Clip).ToArray();
            // The whole list is compared, so any extra sound before play begins fails the test.
            Assert.Equal(["click", "click", "countin", "go"], names);

            SoundManager.SetMuted(true);
            f.Ui.UpdateGameState(GameState.GameStateVictory);
            // While muted, the device is not called at all; the count stays at the four sounds
            // from before.
            Assert.Equal(4, device.Played.Count);
            SoundManager.SetMuted(false);
            // Goes through another state first so that the victory state is entered anew, this
            // time with sound on.
            f.Ui.UpdateGameState(GameState.GameStateResult);
            f.Ui.UpdateGameState(GameState.GameStateVictory);
            Assert.Equal("victory", device.Played[^1].Clip);
        }
        finally
        {
            SoundManager.device = null;
            SoundManager.SetMuted(false);
        }
    }

    [Fact]
    public void A_car_leaving_the_platform_splashes()
    {
        var device = new Recorder();
        SoundManager.device = device;
        try
        {
            using var f = new ScreenFixture();
            SoundManager.SetMuted(false);
            SoundManager.SetVolume(80);
            // Sets the flag directly in place of clicking Play, so no button sound is involved.
            f.Ui.hasReady = true;
            Assert.True(f.Until(() => f.Game.gameState == GameState.GameStatePlaying, 5));
            Assert.DoesNotContain(device.Played, p => p.Clip == "splash");

            // A car leaving the roster shifts the others along: they are still told apart.
            f.Game.controller!.cars.RemoveAt(0);
            f.Frames(2);
            Assert.DoesNotContain(device.Played, p => p.Clip == "splash");
            // Ending the round with DebugVictory is what must bring the first splash.
            f.Game.DebugVictory();
            f.Frames(2);
            Assert.Contains(device.Played, p => p.Clip == "splash");
        }
        finally
        {
            SoundManager.device = null;
        }
    }

    [Fact]
    public void Without_an_audio_device_the_game_stays_silent_after_one_log_line()
    {
        SoundManager.device = null;
        SoundManager.SetMuted(false);
        SoundManager.SetVolume(80);
        // Capture starts after the setup calls, so the list holds only what the two Play calls
        // log; the second must add nothing.
        using var log = Log.Capture();
        SoundManager.Play(SoundManager.Ram);
        SoundManager.Play(SoundManager.Splash);
        Assert.Equal(["No audio device: the game runs without sound"], log.Lines);
    }

    [Fact]
    public void The_clips_are_short_and_within_full_scale()
    {
        foreach (var clip in new[] { SoundManager.Click, SoundManager.Ram, SoundManager.Splash, SoundManager.CountIn, SoundManager.Go, SoundManager.Victory })
        {
            Assert.InRange(clip.Seconds, 0.03f, 1f);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.2f, clip.Name + " is silent");
            // The last sample has to be close to zero, because stopping at a higher level would be
            // heard as a click.
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, clip.Name + " ends with a click");
        }
    }
}
