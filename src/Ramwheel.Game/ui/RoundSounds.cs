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
        for (var i = 0; i < cars.Count; i++)
        {
            var obj = cars[i];
            if (obj == null || obj.IsDestroyed || obj.GetComponent<Car>() is not { } car)
            {
                continue;
            }

            // The roster keeps its order, so a car is nearly always where it was the frame before.
            var at = i < watched.Count && ReferenceEquals(watched[i], car) ? i : IndexOf(car);
            if (at < 0)
            {
                watched.Add(car);
                coasting.Add(car.DisableAuto);
                falling.Add(car.GetWillDie());
                continue;
            }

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

    private int IndexOf(Car car)
    {
        for (var i = 0; i < watched.Count; i++)
        {
            if (ReferenceEquals(watched[i], car))
            {
                return i;
            }
        }

        return -1;
    }
}
