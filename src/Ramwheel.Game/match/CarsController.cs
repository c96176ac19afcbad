using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Game;

/// <summary>
/// The roster of one arena: decides when the round is over and whether the player won, starts the
/// round, revives or removes a car that reached the water, picks chase targets, rations collision
/// sparks, and every frame shrinks the platform and runs the arena clock.
/// </summary>
public sealed class CarsController : Component
{
    public List<SceneObject> cars = [];

    public List<CarInfoItem> carInfoList = [];

    public SceneObject? playerCar;

    public SceneObject mapBox = null!;

    /// <summary>Distinct spark points remembered before the ones older than the spark interval are dropped.</summary>
    private const int CollisionEFKept = 64;

    private const float CollisionEFInterval = 0.5f;

    private readonly Dictionary<Vector3, float> collisionEFTime = new(CollisionEFKept + 1, PointComparer.Instance);

    /// <summary>No time in <see cref="collisionEFTime"/> is older than this (a point shown again may leave it older than need be).</summary>
    private float collisionEFOldest;

    /// <summary>No time in <see cref="collisionEFTime"/> is newer than this.</summary>
    private float collisionEFNewest;

    public string? killerName;

    public List<CarInfoItem> killCarInfoList = [];

    private LocalNavMeshBuilder? localNavMesh;

    private Vector3 originMapScale;

    private float timeAdd;

    private readonly List<SceneObject> liveScratch = [];

    /// <summary>Each roster entry's car component, index for index with <see cref="cars"/>.</summary>
    private readonly List<Car?> carAt = [];

    private Car? playerCarComponent;

    /// <summary>The platform's scale when the controller started.</summary>
    public Vector3 OriginMapScale => originMapScale;

    /// <summary>The navigation-mesh builder under the platform.</summary>
    public LocalNavMeshBuilder? LocalNavMesh => localNavMesh;

    protected override void OnStart()
    {
        localNavMesh = mapBox.GetComponentInChildren<LocalNavMeshBuilder>(includeInactive: true);
        originMapScale = mapBox.Transform.LocalScale;
    }

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        var state = gm.gameState;
        if (state is GameState.GameStateWaiting or GameState.GameStateRewardAd or GameState.GameStateReadying || gm.timeUp)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var s = mapBox.Transform.LocalScale;
        var min = gm.mapMinScale;
        if (cars.Count > 1 && (s.X > originMapScale.X * min.X || s.Z > originMapScale.Z * min.Z))
        {
            var rate = gm.mapScaleRate;
            mapBox.Transform.LocalScale = new Vector3(s.X - (dt * originMapScale.X * rate), s.Y, s.Z - (dt * originMapScale.Z * rate));
            SetNavMeshHeld(false);
        }
        else
        {
            SetNavMeshHeld(true);
        }

        if (cars.Count > 1 && gm.gameMode == GameMode.GameModeArena1)
        {
            timeAdd += dt;
            if (timeAdd >= 1)
            {
                gm.leftTime--;
                gm.timeUp = gm.leftTime == 0;
                timeAdd = 0;
            }
        }
    }

    private void SetNavMeshHeld(bool held)
    {
        if (localNavMesh != null)
        {
            localNavMesh.disableDymicNavMesh = held;
        }
    }

    private static bool Exists(SceneObject? g) => g != null && !g.IsDestroyed;

    /// <summary>Whether a car component remembered for <paramref name="g"/> still answers for it: the one its lookup would find.</summary>
    private static bool Answers(Car? c, SceneObject g) => c != null && ReferenceEquals(c.Owner, g) && !c.IsDestroyed;

    /// <summary>
    /// The car component of roster entry <paramref name="i"/>, remembered beside the entry so the questions
    /// asked every physics step need no component search; an entry that changed under it (the roster is a
    /// public list) is looked up again.
    /// </summary>
    internal Car? CarAt(int i)
    {
        var g = cars[i];
        if (i < carAt.Count)
        {
            var known = carAt[i];
            if (Answers(known, g))
            {
                return known;
            }
        }

        var c = g?.GetComponent<Car>();
        while (carAt.Count <= i)
        {
            carAt.Add(null);
        }

        carAt[i] = c;
        return c;
    }

    /// <summary>Whether roster entry <paramref name="i"/> is live: it exists, has a car, and that car is not going over.</summary>
    private bool IsLiveAt(int i) => Exists(cars[i]) && CarAt(i) is { } c && !c.GetWillDie();

    /// <summary>Whether <see cref="playerCar"/> is live, its car component remembered the same way.</summary>
    public bool PlayerIsLive()
    {
        var g = playerCar;
        if (!Exists(g))
        {
            return false;
        }

        if (!Answers(playerCarComponent, g!))
        {
            playerCarComponent = g!.GetComponent<Car>();
        }

        return playerCarComponent is { } c && !c.GetWillDie();
    }

    /// <summary>The roster's live cars, in roster order, in a list reused by the next call.</summary>
    private List<SceneObject> LiveCar()
    {
        liveScratch.Clear();
        for (var i = 0; i < cars.Count; i++)
        {
            if (IsLiveAt(i))
            {
                liveScratch.Add(cars[i]);
            }
        }

        return liveScratch;
    }

    /// <summary>How many cars of the roster are live.</summary>
    public int LiveCarCount()
    {
        var count = 0;
        for (var i = 0; i < cars.Count; i++)
        {
            if (IsLiveAt(i))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Whether fewer than <paramref name="count"/> cars of the roster are live: <see cref="LiveCarCount"/> that stops counting there; asked by opponents every physics step.</summary>
    public bool FewerLiveCarsThan(int count)
    {
        var live = 0;
        for (var i = 0; i < cars.Count; i++)
        {
            if (IsLiveAt(i) && ++live >= count)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Starts the round: every car's <see cref="Car.BeginGame"/>, the opponents appearing within 2 s.</summary>
    public void GameBegin()
    {
        // During the count-in rather than at start-up: the first round's effects come from full pools.
        EffectTemplates.Prewarm(Scene);
        SetNavMeshHeld(false);
        carInfoList = [];
        foreach (var g in cars)
        {
            var c = g.GetComponent<Car>()!;
            c.BeginGame();
            if (g != playerCar)
            {
                StartRoutine(ExecuteAfterTime(g, Scene.Random.Range(0, 20) / 10f));
            }

            carInfoList.Add(c.carInfoItem);
        }
    }

    private static IEnumerator<Wait> ExecuteAfterTime(SceneObject car, float time)
    {
        yield return Wait.Seconds(time);
        if (!car.IsDestroyed)
        {
            car.SetActive(true);
        }
    }

    public bool GameOver()
    {
        if (!Exists(playerCar) || cars.Count == 1)
        {
            return true;
        }

        var gm = GameManager.Instance;
        return gm.gameMode == GameMode.GameModeArena1 && gm.timeUp;
    }

    public bool Victory() => cars.Count == 1 && PlayerIsLive();

    /// <summary>A car reached the water or magma: revive it (arena mode, lives left) or remove it.</summary>
    public void CarDie(SceneObject gameObject)
    {
        var c = gameObject.GetComponent<Car>()!;
        if (GameManager.Instance.gameMode == GameMode.GameModeArena1 && c.leftLife > 1)
        {
            c.Revive();
            return;
        }

        c.DidDie();
        var at = cars.IndexOf(gameObject);
        if (at >= 0)
        {
            cars.RemoveAt(at);
            if (at < carAt.Count)
            {
                carAt.RemoveAt(at);
            }
        }

        gameObject.Destroy(0.8f);
    }

    /// <summary>A random live car other than <paramref name="thisGameObject"/>, or none when fewer than two are live.</summary>
    public SceneObject? getOtherTarget(SceneObject thisGameObject)
    {
        var live = LiveCar();
        if (live.Count < 2)
        {
            return null;
        }

        while (true)
        {
            var pick = live[Scene.Random.Range(0, live.Count)];
            if (pick != thisGameObject)
            {
                return pick;
            }
        }
    }

    /// <summary>Whether a spark may be shown at <paramref name="collisionPoint"/>: not twice at the same point within 0.5 s.</summary>
    public bool CollisionEF(Vector3 collisionPoint)
    {
        var now = Time.UnscaledTime;
        if (collisionEFTime.TryGetValue(collisionPoint, out var last) && MathF.Abs(now - last) <= CollisionEFInterval)
        {
            return false;
        }

        // While every time remembered lies within the interval before now, no point has expired: the
        // walk over the table is needed only once the oldest of them has.
        if (collisionEFTime.Count >= CollisionEFKept && (now - collisionEFOldest > CollisionEFInterval || now < collisionEFNewest))
        {
            // A point shown longer ago than the interval answers as one never shown, so it can go; the
            // table stays small instead of growing with every point of a round.
            foreach (var (point, shown) in collisionEFTime)
            {
                if (MathF.Abs(now - shown) > CollisionEFInterval)
                {
                    collisionEFTime.Remove(point);
                }
            }

            collisionEFOldest = now;
            collisionEFNewest = now;
            foreach (var (_, shown) in collisionEFTime)
            {
                collisionEFOldest = MathF.Min(collisionEFOldest, shown);
                collisionEFNewest = MathF.Max(collisionEFNewest, shown);
            }
        }

        if (collisionEFTime.Count == 0)
        {
            collisionEFOldest = now;
            collisionEFNewest = now;
        }

        collisionEFOldest = MathF.Min(collisionEFOldest, now);
        collisionEFNewest = MathF.Max(collisionEFNewest, now);
        collisionEFTime[collisionPoint] = now;
        return true;
    }

    public int PlayerLeftLife() => Exists(playerCar) ? playerCar!.GetComponent<Car>()!.leftLife : 0;

    public void SetPlayerLeftLife(int life) => playerCar!.GetComponent<Car>()!.leftLife = life;

    /// <summary>Sends every opponent still on the platform over the edge.</summary>
    public void DebugVictory()
    {
        for (var i = 0; i < cars.Count; i++)
        {
            var g = cars[i];
            var c = g.GetComponent<Car>();
            if (c != null && !c.GetWillDie() && g != playerCar)
            {
                c.CarWillExit();
            }
        }
    }
}
