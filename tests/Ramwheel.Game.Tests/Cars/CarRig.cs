using System.Numerics;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Game.Tests.Cars;

/// <summary>
/// One arena with cars placed by hand and no round loop: the game manager exists (its state and mode
/// are set by the test) but never starts, so nothing drives the cars unless the test does.
/// </summary>
internal sealed class CarRig : IDisposable
{
    public const float Frame = 1f / 60;

    public CarRig(Template? arena = null, ulong seed = 3, GameState state = GameState.GameStateWaiting, GameMode mode = GameMode.GameModeNormal)
    {
        NativeBridge.Reset();
        var settings = new Settings();
        settings.Set(LocalNavMeshBuilder.SynchronousSetting, "true", "test");
        Scene = new Scene(new SceneOptions { Seed = seed, Preferences = Preferences.InMemory(), Settings = settings });
        GameResources.AddTo(Scene.Resources);
        ArtResources.AddFlags(Scene.Resources);
        var camera = Scene.CreateObject("Main Camera");
        camera.Tag = MainCamera.Tag;
        camera.Transform.Rotation = Transform.FromEuler(new Vector3(60, 0, 0));
        var managers = Scene.CreateObject("Managers");
        Game = managers.AddComponent<GameManager>();
        Game.Enabled = false;
        Game.gameState = state;
        Game.gameMode = mode;
        managers.AddComponent<SaveManager>();
        managers.AddComponent<UIManager>();
        CarInfoItem.LoadJson();
        CarLevelItem.LoadJson();
        Arena = Scene.Instantiate(arena ?? ArenaTemplates.Square);
        foreach (var marker in new[] { Arena.FindChild("AiCars")!, Arena.FindChild("PlayerTemp")! })
        {
            marker.SetActive(false);
        }

        Roster = Arena.AddComponent<CarsController>();
        Roster.mapBox = Arena.FindChild("Map")!;
    }

    public Scene Scene { get; }

    public GameManager Game { get; }

    public SceneObject Arena { get; }

    public CarsController Roster { get; }

    /// <summary>An opponent at <paramref name="position"/> facing <paramref name="yaw"/>, created and in the roster.</summary>
    public AICar AddCar(Vector3 position, float yaw, int row = 0)
    {
        var obj = Scene.Instantiate(CarTemplates.AICar, Arena, active: false);
        var car = obj.GetComponent<AICar>()!;
        car.carsController = Roster;
        car.carInfoItem = CarInfoItem.items![row];
        obj.Transform.Position = position;
        obj.SetActive(true);
        obj.Transform.Rotation = Transform.FromEuler(new Vector3(0, yaw, 0));
        Roster.cars.Add(obj);
        return car;
    }

    /// <summary>Runs <paramref name="count"/> frames, drawn (by a renderer that draws nothing) when <paramref name="drawn"/> is set.</summary>
    public void Frames(int count, bool drawn = false)
    {
        for (var i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(Scene, Frame, drawn ? NoDrawing : null);
        }
    }

    private static readonly Action<Scene> NoDrawing = static _ => { };

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Frame));

    public bool Until(Func<bool> condition, float maxSeconds)
    {
        for (var i = 0; i < (int)(maxSeconds / Frame); i++)
        {
            if (condition())
            {
                return true;
            }

            FrameLoop.RunFrame(Scene, Frame);
        }

        return condition();
    }

    public void Dispose() => Scene.Dispose();
}

/// <summary>Records the car's velocity right after the car's own collision handler has set it.</summary>
internal sealed class VelocityAfterRam : Component
{
    public Vector3? velocity;

    public SceneObject? partner;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (velocity == null && collision.GameObject.CompareTag("Car"))
        {
            velocity = GetComponent<RigidBody>()!.Velocity;
            partner = collision.GameObject;
        }
    }
}
