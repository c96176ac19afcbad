using System.Runtime.InteropServices;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// Plays the ram and fall sounds of the running round: watches each car of the roster for the
/// moment it starts coasting after a ram or leaves the platform. At most one of each per frame.
/// </summary>
public sealed class RoundSounds : Component
{
    private readonly List<Watched> watched = new(16);
    private CarsController? roster;

    /// <summary>A car of the roster and whether it was coasting and falling when last looked at.</summary>
    private struct Watched(Car car)
    {
        public readonly Car car = car;
        public bool coasting = car.DisableAuto;
        public bool falling = car.GetWillDie();
    }

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        var current = gm?.controller;
        if (!ReferenceEquals(current, roster))
        {
            roster = current;
            watched.Clear();
        }

        if (current == null)
        {
            return;
        }

        var ram = false;
        var fall = false;
        // Nothing in the walk changes the roster, so it is read as a span: no bounds or version checks per car.
        var cars = CollectionsMarshal.AsSpan(current.cars);
        var next = 0;
        var seen = CollectionsMarshal.AsSpan(watched);
        for (var i = 0; i < cars.Length; i++)
        {
            var obj = cars[i];
            if (obj == null || obj.IsDestroyed)
            {
                continue;
            }

            // The roster keeps its order, and the cars it dropped stay watched: each car is nearly always
            // the next one watched after the car before it. That one, while not destroyed, is still the car
            // component its object's lookup finds (an object's components only ever join at the end).
            Car? car;
            int at;
            if (next < seen.Length && ReferenceEquals(seen[next].car.Owner, obj) && !seen[next].car.IsDestroyed)
            {
                at = next;
                car = seen[next].car;
            }
            else if ((car = obj.GetComponent<Car>()) != null)
            {
                at = IndexOf(car, next);
            }
            else
            {
                continue;
            }

            if (at < 0)
            {
                watched.Add(new Watched(car));
                seen = CollectionsMarshal.AsSpan(watched);
                next = seen.Length;
                continue;
            }

            next = at + 1;

            ref var w = ref seen[at];
            var coasting = car.DisableAuto;
            var falling = car.GetWillDie();
            ram |= coasting && !w.coasting;
            fall |= falling && !w.falling;
            w.coasting = coasting;
            w.falling = falling;
        }

        // The cars are watched from the lobby on, so a fall in the first frame of play is heard too.
        if (gm!.gameState != GameState.GameStatePlaying)
        {
            return;
        }

        if (ram)
        {
            SoundManager.Play(SoundManager.Ram);
        }

        if (fall)
        {
            SoundManager.Play(SoundManager.Splash);
        }
    }

    /// <summary>Where <paramref name="car"/> is watched, looking from <paramref name="from"/> on first; -1 when it is not.</summary>
    private int IndexOf(Car car, int from)
    {
        var count = watched.Count;
        for (var n = 0; n < count; n++)
        {
            var i = from + n;
            if (i >= count)
            {
                i -= count;
            }

            if (ReferenceEquals(watched[i].car, car))
            {
                return i;
            }
        }

        return -1;
    }
}
