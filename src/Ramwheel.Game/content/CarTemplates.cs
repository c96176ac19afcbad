/*
 * Builds the object trees for cars: one model tree, and two car roots that share a chassis. AICar
 * and PlayerCar each call Chassis first, which sets the root's tag and scale, adds the rigid body
 * and the car component, and returns that component; they then add their own labels and store them
 * in its fields. The model is not placed under the root here: Chassis hands CarModel to the car as
 * carPrefab. The rigid body therefore sits on the root, while the capsule comes with the model.
 */
using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Navigation;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// The car templates: the model every car clones at creation ("Exit" probe, "Car_Model" with body,
/// face and tail, "Collider"/"Body" capsule, "Car_Crown"), the opponent and the player's car. Cars
/// start at scale 0.5, the size the growth rule gives at score 0.
/// </summary>
public static class CarTemplates
{
    /// <summary>Radius of the car's body capsule in model units (half that in the world at scale 0.5).</summary>
    public const float BodyRadius = 1;

    public static readonly Template CarModel = new("CarModel", root =>
    {
        var scene = root.Scene;
        var exit = scene.CreateObject("Exit", root);
        exit.AddComponent<CarExit>();
        var probe = exit.AddComponent<BoxCollider>();
        probe.Size = new Vector3(0.2f, 1.2f, 0.2f);
        // A trigger reports overlaps without pushing back, so the probe does not act as a solid
        // part of the car.
        probe.IsTrigger = true;

        var model = scene.CreateObject("Car_Model", root);
        var body = scene.CreateObject("Car_body", model);
        body.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        Look.Paint(body, Meshes.Box(new Vector3(1.7f, 0.9f, 2.1f), "CarBody"), Color.White, Skins.CarBodies[0], castShadows: true);
        var face = scene.CreateObject("Car_Face", body);
        // Offset from the body, not the root. Half the body's 2.1 depth is 1.05, so the 0.05-thick
        // plate centred at 1.06 stands 0.035 proud of the front.
        face.Transform.LocalPosition = new Vector3(0, 0.15f, 1.06f);
        Look.Paint(face, Meshes.Box(new Vector3(1.2f, 0.4f, 0.05f), "CarFace"), Color.White, Skins.CarFaces[0]);
        var bumper = scene.CreateObject("Bumper", model);
        bumper.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        Look.Paint(bumper, ArenaMeshes.Disc(BodyRadius, 0.4f, 24, "Bumper"), Color.FromBytes(40, 40, 48));
        var tail = scene.CreateObject("Car_Tail", model);
        tail.Transform.LocalPosition = new Vector3(0, 0.2f, -1.05f);

        var colliders = scene.CreateObject("Collider", root);
        var bodyCollider = scene.CreateObject("Body", colliders);
        var capsule = bodyCollider.AddComponent<CapsuleCollider>();
        capsule.Radius = BodyRadius;
        capsule.Height = 2.2f;
        // Half of Height, so the capsule's lowest point is at the root's origin; a change to
        // Height needs a matching change here.
        capsule.Center = new Vector3(0, 1.1f, 0);
        capsule.Friction = 0;

        var crown = scene.CreateObject("Car_Crown", root, activeSelf: false);
        crown.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        // Paint has just given the crown a material of its own, so Material is set and the glow
        // affects no other object.
        Look.Paint(crown, Meshes.Box(new Vector3(0.8f, 0.4f, 0.8f), "Crown"), Color.FromBytes(255, 204, 40)).Material!.Emission = Color.FromBytes(90, 70, 0);
    });

    public static readonly Template AICar = new("AICar", root =>
    {
        var car = Chassis<AICar>(root);
        root.AddComponent<NavMeshAgent>();
        var scene = root.Scene;
        // Parent of both the name and the flag, so switching or moving it acts on the two
        // together.
        var info = scene.CreateObject("Info", root);
        var name = scene.CreateObject("Name", info);
        name.Transform.LocalPosition = new Vector3(0, 3, 0);
        name.AddComponent<TextLabel3D>().Size = 0.6f;
        var flag = scene.CreateObject("Flag", info);
        flag.Transform.LocalPosition = new Vector3(0, 3.8f, 0);
        flag.AddComponent<SpriteRenderer>().Size = 0.8f;
        car.infoGameObject = info;
        car.nameGameObject = name;
        car.conutryGameObject = flag;
    });

    public static readonly Template PlayerCar = new("PlayerCar", root =>
    {
        var car = Chassis<PlayerCar>(root);
        // Starts inactive, so the tip stays hidden until it is switched on. Its height of 3 is 1.5
        // in the world at scale 0.5.
        var tip = root.Scene.CreateObject("KillTip", root, activeSelf: false);
        tip.Transform.LocalPosition = new Vector3(0, 3, 0);
        var text = tip.AddComponent<TextLabel3D>();
        text.Size = 1.2f;
        text.Color = Color.FromBytes(255, 220, 60);
        car.killTipGameObject = tip;
    });

    private static T Chassis<T>(SceneObject root)
        where T : Car, new()
    {
        root.Tag = "Car";
        root.Transform.LocalScale = new Vector3(0.5f);
        var body = root.AddComponent<RigidBody>();
        // Collisions can turn the car about the vertical axis but cannot tip it over.
        body.FreezeRotationExceptYaw = true;
        body.Mass = 1;
        var car = root.AddComponent<T>();
        car.carPrefab = CarModel;
        car.collisionPrefab = EffectTemplates.Spark;
        car.diePrefab = EffectTemplates.Splash;
        car.dieMagmaPrefab = EffectTemplates.MagmaBurst;
        car.tailPrefab = EffectTemplates.Trail;
        car.lightPrefab = EffectTemplates.TailLight;
        car.acceleratePrefab = EffectTemplates.Boost;
        car.carBodyTextures = Skins.CarBodies;
        car.carFaceTextures = Skins.CarFaces;
        return car;
    }
}
