using System.Numerics;
using Ramwheel.Engine.Navigation;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Game;

/// <summary>
/// Every car in the arena: owns the rigid body, builds the visible model from <see cref="carPrefab"/>,
/// ramps the driving speed, falls once it has left the platform, and holds the ramming, knock-out,
/// growth and revival rules. <see cref="AICar"/> and <see cref="PlayerCar"/> drive it.
/// </summary>
public partial class Car : Component
{
    public const string ResumeAutoRoutine = "resumeAuto";

    public float speed = 7;

    public float TailMultiplying = 2;

    public float collisionSpeed = 6;

    public float scaleRate = 0.1f;

    public float messRate = 0.05f;

    public float accelerationAngle = 45;

    public Template? carPrefab;

    public Template? collisionPrefab;

    public Template? diePrefab;

    public Template? dieMagmaPrefab;

    public Template? tailPrefab;

    public Template? lightPrefab;

    public Template? acceleratePrefab;

    public Sprite[] carBodyTextures = [];

    public Sprite[] carFaceTextures = [];

    public float positionRange = 10;

    public float safePositionPadding;

    public SceneObject? lastCollisionCar;

    public CarsController carsController = null!;

    public CarInfoItem carInfoItem = null!;

    public CarInfoItem? killerCarInfoItem;

    public int leftLife;

    protected RigidBody rb = null!;

    protected bool disableAuto;

    protected bool willDie;

    protected bool died;

    protected float dieTimeOff;

    protected SceneObject car = null!;

    protected SceneObject? carTailAccelerate;

    protected SceneObject carModel = null!;

    protected SceneObject carBody = null!;

    protected SceneObject carFace = null!;

    protected SceneObject carTail = null!;

    protected SceneObject? carTailEF;

    protected SceneObject? carCrown;

    protected SceneObject carCollider = null!;

    protected Transform carExit = null!;

    protected Transform? ownerLight;

    protected float currentSpeed;

    public int scoreNumber;

    private float lastCollisionTime;

    private CapsuleCollider? bodyCollider;

    /// <summary>The trail's width as its template made it; growth multiplies it.</summary>
    private float trailBaseWidth;

    // The last answer of CameraFacing and what it was worked out from: a car driving straight, under a
    // camera that does not tilt, keeps its labels' rotation as it was.
    private bool facingKnown;

    private Quaternion facingCarRotation;

    private float facingPitch;

    private Quaternion facingTilt;

    private Quaternion facing;

    // The camera's pitch as last read, and the rotation it was read from: a camera that only follows keeps it.
    private Transform? pitchCamera;

    private Quaternion pitchCameraRotation;

    private float pitchOfCamera;

    /// <summary>The driving speed handed to the subclass's driver.</summary>
    public float CurrentSpeed => currentSpeed;

    /// <summary>True while the car coasts after a ram.</summary>
    public bool DisableAuto => disableAuto;

    /// <summary>
    /// Counts up whenever any car starts or stops coasting or going over, or a car goes away: whoever
    /// watches those (the round's sounds) may leave the cars alone while it stands where it stood.
    /// </summary>
    internal static int stateChanges;

    internal static void NoteStateChange() => Interlocked.Increment(ref stateChanges);

    /// <summary>True once the falling car has reached the water or magma.</summary>
    public bool Died => died;

    /// <summary>The car's rigid body (set at creation).</summary>
    public RigidBody Body => rb;

    /// <summary>Game time of the last car-to-car collision.</summary>
    internal float LastCollisionTime => lastCollisionTime;

    protected override void OnCreate()
    {
        currentSpeed = speed;

        // Made with the car rather than at its first ram, which happens in play.
        resumeAutoBody = new ResumeAuto(this);
        car = Scene.Instantiate(carPrefab ?? throw new InvalidOperationException($"{Name} has no car model template"), Owner);
        car.Transform.LocalPosition = Vector3.Zero;
        var exit = Required(car, "Exit");
        carExit = exit.Transform;
        var probe = exit.GetComponent<CarExit>();
        if (probe != null)
        {
            probe.carObject = Owner;
        }

        carModel = Required(car, "Car_Model");
        carBody = Required(carModel, "Car_body");
        carFace = Required(carBody, "Car_Face");
        carCollider = Required(car, "Collider");
        carTail = Required(carModel, "Car_Tail");
        if (lightPrefab != null)
        {
            carTailAccelerate = Scene.Instantiate(lightPrefab, carTail);
            carTailAccelerate.Transform.LocalPosition = new Vector3(0, 0.473f, 0);
        }

        carCrown = car.FindChild("Car_Crown");
        rb = GetComponent<RigidBody>() ?? throw new InvalidOperationException($"{Name} has no rigid body");
        bodyCollider = carCollider.FindChild("Body")?.GetComponent<CapsuleCollider>();
    }

    /// <summary>Sets the main texture of the material of the renderer on <paramref name="part"/>.</summary>
    protected static void SetMainTexture(SceneObject part, Sprite? texture)
    {
        var material = part.GetComponent<MeshRenderer>()?.Material;
        if (material != null)
        {
            material.MainTexture = texture;
        }
    }

    private SceneObject Required(SceneObject parent, string child) =>
        parent.FindChild(child) ?? throw new InvalidOperationException($"Car model of {Name} lacks \"{child}\"");

    /// <summary>The round starts. The base does nothing.</summary>
    public virtual void BeginGame()
    {
    }

    protected override void OnUpdate()
    {
        var state = GameManager.Instance.gameState;
        if ((state == GameState.GameStatePlaying || state == GameState.GameStateResult) && !willDie && carTailEF == null && tailPrefab != null)
        {
            // Under the root itself, which stays where the model is: the trail's template places it at the tail.
            carTailEF = Scene.Spawn(tailPrefab, Owner);
            trailBaseWidth = carTailEF.GetComponentInChildren<TrailRenderer>()?.Width ?? 0;
        }

        if (willDie)
        {
            if (carTailEF != null)
            {
                carTailEF.Release();
                carTailEF = null;
            }

            return;
        }

        if (currentSpeed < speed)
        {
            currentSpeed += Time.DeltaTime * 2;
        }
    }

    protected override void OnFixedUpdate()
    {
        if (willDie)
        {
            rb.Velocity = new Vector3(0, -10, 0);
        }
    }

    protected override void OnLateUpdate()
    {
    }

    protected override void OnDestroyed() => NoteStateChange();

    /// <summary>Shows the crown and pins the winner in place.</summary>
    public void VictoryUpdate()
    {
        carCrown?.SetActive(true);
        rb.Velocity = Vector3.Zero;
        rb.IsKinematic = true;
    }

    public bool GetWillDie() => willDie;

    /// <summary>
    /// The local rotation that turns a label on the car towards a camera of pitch <paramref name="pitch"/>:
    /// the camera's pitch, against the car's yaw (see <see cref="Util.AgainstYaw"/>). Worked out again only
    /// when the car turned or the pitch changed.
    /// </summary>
    protected Quaternion CameraFacing(float pitch)
    {
        var rotation = Transform.Rotation;
        var samePitch = facingKnown && SameBits(pitch, facingPitch);
        if (samePitch && SameBits(rotation, facingCarRotation))
        {
            return facing;
        }

        if (!samePitch)
        {
            facingTilt = Transform.FromEuler(new Vector3(pitch, 0, 0));
        }

        facingKnown = true;
        facingCarRotation = rotation;
        facingPitch = pitch;
        facing = Util.AgainstYaw(rotation, pitch, facingTilt);
        return facing;
    }

    /// <summary>The pitch of <paramref name="camera"/> (its Euler x), 0 without one; read again only once the camera has turned.</summary>
    protected float CameraPitch(Transform? camera)
    {
        if (camera == null)
        {
            return 0;
        }

        var rotation = camera.Rotation;
        if (!ReferenceEquals(camera, pitchCamera) || !SameBits(rotation, pitchCameraRotation))
        {
            pitchCamera = camera;
            pitchCameraRotation = rotation;
            pitchOfCamera = camera.EulerAngles.X;
        }

        return pitchOfCamera;
    }

    protected static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    protected static bool SameBits(Quaternion a, Quaternion b) =>
        SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z) && SameBits(a.W, b.W);

    /// <summary>
    /// A random navigation-mesh point near <paramref name="center"/> at least <paramref name="positionOff"/>
    /// from the mesh edge along both horizontal axes; the zero vector when none is found.
    /// </summary>
    protected Vector3 RandomPointFromNavMesh(Vector3 center, float positionOff)
    {
        // The world is looked up once per car (a scene keeps its world), the random source once for all the tries.
        var navigation = this.navigation ??= Scene.Navigation;
        var random = Scene.Random;
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var found = RandomPoint(navigation, random, center, positionRange, out var p);
            if (positionOff <= 0 || !found)
            {
                return p;
            }

            if (!navigation.Raycast(p, p - new Vector3(positionOff, 0, 0), out _, 1)
                && !navigation.Raycast(p, p + new Vector3(positionOff, 0, 0), out _, 1)
                && !navigation.Raycast(p, p - new Vector3(0, 0, positionOff), out _, 1)
                && !navigation.Raycast(p, p + new Vector3(0, 0, positionOff), out _, 1))
            {
                return p;
            }
        }

        return Vector3.Zero;
    }

    private static bool RandomPoint(NavigationWorld navigation, GameRandom random, Vector3 center, float r, out Vector3 result)
    {
        for (var i = 0; i < 300; i++)
        {
            var candidate = center + (random.InsideUnitSphere * r);
            if (navigation.SamplePosition(candidate, 1.0f, NavAreas.AllAreas, out var hit))
            {
                result = hit.Position;
                return true;
            }
        }

        result = Vector3.Zero;
        return false;
    }

    private NavigationWorld? navigation;

    private ResumeAuto? resumeAutoBody;

    /// <summary>Hands steering back a moment after a ram (next frame when the car is going over); one body reused at every ram.</summary>
    private IEnumerator<Wait> resumeAuto() => resumeAutoBody ??= new ResumeAuto(this);

    private sealed class ResumeAuto(Car car) : RoutineBody
    {
        protected override bool Step(int step, out Wait wait)
        {
            if (step == 0)
            {
                wait = car.willDie ? Wait.NextFrame : Wait.Seconds(0.34f);
                return true;
            }

            car.disableAuto = false;
            NoteStateChange();
            wait = default;
            return false;
        }
    }
}
