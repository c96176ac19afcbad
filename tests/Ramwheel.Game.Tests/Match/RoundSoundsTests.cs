/*
 * Checks the ram and splash sounds against the cars themselves over two minutes of autopilot play.
 * Recorder stands in as the sound device and notes what is played, while Watcher derives from the
 * state of the cars what should have been. Both lists hold frame number and clip name in order,
 * and the test compares them entry by entry.
 */
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game.Tests.Match;

[Collection("Game")]
public sealed class RoundSoundsTests
{
    /// <summary>Every clip played, with the frame it was played in.</summary>
    private sealed class Recorder(Scene scene) : ISoundDevice
    {
        public List<(int Frame, string Clip)> Played { get; } = [];

        public void Play(SoundClip clip, float volume)
        {
            if (clip.Name is "ram" or "splash")
            {
                Played.Add((scene.Time.FrameCount, clip.Name));
            }
        }
    }

    /// <summary>Looks at every car of the roster every frame of play and notes the frames in which one starts coasting or going over.</summary>
    private sealed class Watcher : Component
    {
        /// <summary>
        /// The state of each car at its last look. A car seen for the first time has none, so it
        /// counts as no change even if it is already coasting.
        /// </summary>
        private readonly Dictionary<Car, (bool Coasting, bool Falling)> last = [];

        public List<(int Frame, string Clip)> Expected { get; } = [];

        protected override void OnUpdate()
        {
            var gm = GameManager.Instance;
            if (gm?.controller is not { } roster)
            {
                return;
            }

            bool ram = false, fall = false;
            foreach (var obj in roster.cars)
            {
                if (obj.IsDestroyed || obj.GetComponent<Car>() is not { } car)
                {
                    continue;
                }

                var now = (car.DisableAuto, car.GetWillDie());
                if (last.TryGetValue(car, out var before))
                {
                    ram |= now.DisableAuto && !before.Coasting;
                    fall |= now.Item2 && !before.Falling;
                }

                // Stored in every game state, also outside play, so a change that happens between
                // rounds is used up there and not reported when play begins.
                last[car] = now;
            }

            if (gm.gameState != GameState.GameStatePlaying)
            {
                return;
            }

            // However many cars change in one frame, each clip is expected once, with the ram
            // before the splash. The order matters to the list comparison.
            if (ram)
            {
                Expected.Add((Time.FrameCount, "ram"));
            }

            if (fall)
            {
                Expected.Add((Time.FrameCount, "splash"));
            }
        }
    }

    [Fact]
    public void Over_whole_rounds_a_ram_and_a_fall_are_heard_in_exactly_the_frames_a_car_starts_coasting_or_going_over()
    {
        using var f = new MatchFixture(seed: 7, autopilot: true);
        var device = new Recorder(f.Scene);
        SoundManager.device = device;
        try
        {
            SoundManager.SetMuted(false);
            SoundManager.SetVolume(80);
            var watcher = f.Scene.CreateObject("Watcher").AddComponent<Watcher>();
            f.Seconds(120);

            // Without these two checks, a run with no rams or falls would pass by comparing two
            // empty lists.
            Assert.Contains(watcher.Expected, e => e.Clip == "ram");
            Assert.Contains(watcher.Expected, e => e.Clip == "splash");
            Assert.Equal(watcher.Expected, device.Played);
        }
        finally
        {
            // The device is static and would otherwise stay in place for later tests.
            SoundManager.device = null;
        }
    }
}
