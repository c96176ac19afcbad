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

    /// <summary>The roster's entries as the last walk found them, and <see cref="Car.stateChanges"/> then.</summary>
    private readonly List<SceneObject> walkedRoster = new(16);
    private int walkedChanges;

    /// <summary>Whether the last walk found every entry gone or watched (none without a car), so that it may stand.</summary>
    private bool walkedAll;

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
            walkedAll = false;
        }

        if (current == null)
        {
            return;
        }

        // Nothing in the walk changes the roster, so it is read as a span: no bounds or version checks per car.
        var cars = CollectionsMarshal.AsSpan(current.cars);

        // While no car has started or stopped coasting or going over, none has gone away, and the roster holds
        // the same entries, a walk would hear nothing and leave every watched state as it is: most frames.
        var changes = Volatile.Read(ref Car.stateChanges);
        if (walkedAll && changes == walkedChanges && SameAsWalked(cars))
        {
            return;
        }

        walkedChanges = changes;
        walkedAll = true;
        walkedRoster.Clear();
        walkedRoster.AddRange(cars);
        var ram = false;
        var fall = false;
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
                walkedAll = false;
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

    private bool SameAsWalked(ReadOnlySpan<SceneObject> cars)
    {
        var walked = CollectionsMarshal.AsSpan(walkedRoster);
        if (walked.Length != cars.Length)
        {
            return false;
        }

        for (var i = 0; i < cars.Length; i++)
        {
            if (!ReferenceEquals(walked[i], cars[i]))
            {
                return false;
            }
        }

        return true;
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
