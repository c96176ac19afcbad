using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// Plays the ram and fall sounds of the running round: watches each car of the roster for the
/// moment it starts coasting after a ram or leaves the platform. At most one of each per frame.
/// </summary>
public sealed class RoundSounds : Component
{
    private readonly List<Car> watched = new(16);
    private readonly List<bool> coasting = new(16);
    private readonly List<bool> falling = new(16);
    private CarsController? roster;

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        var current = gm?.controller;
        if (!ReferenceEquals(current, roster))
        {
            roster = current;
            watched.Clear();
            coasting.Clear();
            falling.Clear();
        }

        if (current == null)
        {
            return;
        }

        var ram = false;
        var fall = false;
        var cars = current.cars;
        var next = 0;
        for (var i = 0; i < cars.Count; i++)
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
            if (next < watched.Count && ReferenceEquals(watched[next].Owner, obj) && !watched[next].IsDestroyed)
            {
                at = next;
                car = watched[next];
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
                watched.Add(car);
                coasting.Add(car.DisableAuto);
                falling.Add(car.GetWillDie());
                next = watched.Count;
                continue;
            }

            next = at + 1;

            ram |= car.DisableAuto && !coasting[at];
            fall |= car.GetWillDie() && !falling[at];
            coasting[at] = car.DisableAuto;
            falling[at] = car.GetWillDie();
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

            if (ReferenceEquals(watched[i], car))
            {
                return i;
            }
        }

        return -1;
    }
}
