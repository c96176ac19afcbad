using System.Globalization;
using System.Numerics;
using Ramwheel.Engine.Navigation;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// A computer-driven opponent: a random look, a number of lives, and a driver that either wanders to
/// random reachable points or chases another car for a few seconds, drawing a new plan on arrival or
/// when the chase time is up. The chase chance comes from the level row of the player's level.
/// </summary>
public sealed class AICar : Car
{
    private static readonly Vector3 NoTarget = new(float.NegativeInfinity);

    public int aiFollowMin = 2;

    public int aiFollowMax = 5;

    public float aiFollowProbability = 0.2f;

    public SceneObject? infoGameObject;

    public SceneObject? nameGameObject;

    public SceneObject? conutryGameObject;

    private SceneObject? target;

    private Vector3 targetPosition = NoTarget;

    private NavMeshAgent? navMeshAgent;

    private float aiFollowTime;

    private float nextAiFollowTime;

    private AICarMoveType nextAiMoveType = AICarMoveType.AICarMoveTypeRotate;

    private Transform? mainCamera;

    /// <summary>The car's scale the label's size and height were last set for (none yet).</summary>
    private Vector3 labelPosedForScale = new(float.NaN);

    /// <summary>The current plan.</summary>
    public AICarMoveType moveType => nextAiMoveType;

    /// <summary>The car being chased, or none.</summary>
    public SceneObject? chaseTarget => target;

    /// <summary>New plans drawn so far, and how many of them were chases.</summary>
    public int plansDrawn { get; private set; }

    public int chasesDrawn { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        var level = CarLevelItem.GetCarLevel(SaveManager.Instance.playerLevel);
        if (level != null)
        {
            aiFollowProbability = level.aiprobability;
        }

        var random = Scene.Random;
        nextAiFollowTime = random.Range(aiFollowMin, aiFollowMax);
        Transform.Rotation = Transform.FromEuler(new Vector3(0, random.Range(0, 360), 0));
        if (carBodyTextures.Length > 0)
        {
            var i = random.Range(0, carBodyTextures.Length);
            SetMainTexture(carBody, carBodyTextures[i]);
            SetMainTexture(carFace, i < carFaceTextures.Length ? carFaceTextures[i] : null);
        }

        var resources = Scene.Resources;
        var playerCode = GameManager.Instance.PlayerCountryCode;
        Sprite? flag = null;
        if (random.Range(0, 10) >= 5)
        {
            flag = resources.LoadSprite("UI/Guoqi/" + playerCode.ToString(CultureInfo.InvariantCulture));
            if (flag != null)
            {
                carInfoItem.Country = playerCode;
            }
        }

        flag ??= resources.LoadSprite("UI/Guoqi/" + carInfoItem.Country.ToString(CultureInfo.InvariantCulture));
        var flagView = conutryGameObject?.GetComponent<SpriteRenderer>();
        if (flagView != null)
        {
            flagView.Sprite = flag;
        }

        var label = nameGameObject?.GetComponent<TextLabel3D>();
        if (label != null)
        {
            label.Text = carInfoItem.Name;
        }

        navMeshAgent = GetComponent<NavMeshAgent>() ?? throw new InvalidOperationException($"{Name} has no navigation agent");
        leftLife = GameConfig.aiRevive * 100 > random.Range(0, 100) ? 2 : 1;
        mainCamera = MainCamera.Find(Scene);
    }


    public override void BeginGame()
    {
        base.BeginGame();
        targetPosition = RandomPointFromNavMesh(Transform.Position, 1);
    }

    protected override void OnFixedUpdate()
    {
        var navMeshAgent = this.navMeshAgent!;
        var gm = GameManager.Instance;
        if (willDie)
        {
            base.OnFixedUpdate();
            return;
        }

        if (gm.gameMode == GameMode.GameModeArena1 && gm.timeUp)
        {
            navMeshAgent.Enabled = false;
            rb.Velocity = Vector3.Zero;
            return;
        }

        if (gm.gameState is GameState.GameStateReadying or GameState.GameStateWaiting)
        {
            base.OnFixedUpdate();
            navMeshAgent.Enabled = false;
            return;
        }

        if (carsController.cars.Count == 1)
        {
            navMeshAgent.Enabled = false;
            VictoryUpdate();
            return;
        }

        if (disableAuto)
        {
            base.OnFixedUpdate();
            return;
        }

        if (targetPosition == NoTarget)
        {
            Log.Info("target invail!!!");
            return;
        }

        Drive();
    }

    private void Drive()
    {
        var navMeshAgent = this.navMeshAgent!;
        if (!navMeshAgent.Enabled)
        {
            navMeshAgent.Enabled = true;
            navMeshAgent.Acceleration = 800;
            navMeshAgent.AngularSpeed = 800;
        }

        navMeshAgent.Speed = currentSpeed;
        var due = pathComplete() || (nextAiMoveType == AICarMoveType.AICarMoveTypeFollow && target != null && aiFollowTime >= nextAiFollowTime);
        if (due)
        {
            aiFollowTime = 0;
            plansDrawn++;
            if (aiFollowProbability * 100 > Scene.Random.Range(0, 100))
            {
                chasesDrawn++;
                nextAiMoveType = AICarMoveType.AICarMoveTypeFollow;
                target = carsController.getOtherTarget(Owner);
                nextAiFollowTime = Scene.Random.Range(aiFollowMin, aiFollowMax);
            }
            else
            {
                nextAiMoveType = AICarMoveType.AICarMoveTypeRotate;
                targetPosition = RandomPointFromNavMesh(Transform.Position, 1);
            }
        }

        if (nextAiMoveType == AICarMoveType.AICarMoveTypeRotate)
        {
            // The target is looked at before the roster is counted: both only read, and the count walks every car.
            if ((target == null || target.IsDestroyed || IsFalling(target)) && carsController.FewerLiveCarsThan(4))
            {
                aiFollowTime = 0;
                target = carsController.getOtherTarget(Owner);
                nextAiMoveType = AICarMoveType.AICarMoveTypeFollow;
            }
            else
            {
                navMeshAgent.SetDestination(targetPosition);
                return;
            }
        }

        if (target != null && !target.IsDestroyed)
        {
            if (!IsFalling(target))
            {
                targetPosition = target.Transform.Position;
            }

            aiFollowTime += Time.DeltaTime;
        }

        navMeshAgent.SetDestination(targetPosition);
    }

    private static bool IsFalling(SceneObject car) => car.GetComponent<Car>() is { } c && c.GetWillDie();

    private bool pathComplete()
    {
        var navMeshAgent = this.navMeshAgent!;
        var remaining = navMeshAgent.RemainingDistance;
        if (float.IsPositiveInfinity(remaining))
        {
            return false;
        }

        return remaining > 0 && remaining < 0.5f && navMeshAgent.PathStatus == NavPathStatus.Complete;
    }

    // Only the name card is posed here, from the car's and the camera's poses of the frame, so frames nobody
    // draws leave the step out (Car's own late step does nothing).
    [DrawnFramesOnly]
    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();

        // A hidden label (the car is going over) is posed again the frame it is shown.
        if (infoGameObject is not { ActiveSelf: true })
        {
            return;
        }

        var pitch = CameraPitch(mainCamera);
        var label = infoGameObject.Transform;
        label.LocalRotation = CameraFacing(pitch);

        // The label keeps its size against the car's growth: worked out again only once the car has grown.
        var s = Transform.LocalScale;
        if (labelPosedForScale != s)
        {
            labelPosedForScale = s;
            label.LocalScale = new Vector3(0.5f / s.X, 0.5f / s.Y, 0.5f / s.Z);
            label.LocalPosition = new Vector3(0, (s.X - 0.5f) * 2.8f, 0);
        }
    }

    protected override void OnCarCollision(Vector3 collisionPoint, float targetMess)
    {
        var navMeshAgent = this.navMeshAgent!;
        navMeshAgent.Speed = 0;
        navMeshAgent.Acceleration = 0;
        navMeshAgent.AngularSpeed = 0;
        navMeshAgent.Enabled = false;
        target = null;
        if (carsController.CollisionEF(collisionPoint) && collisionPrefab != null)
        {
            var spark = Scene.Spawn(collisionPrefab);
            spark.Transform.Position = collisionPoint;
            spark.Release(1);
        }

        if (!(carsController.cars.Count == 2 && carsController.PlayerIsLive()) && Scene.Random.Range(0, 10) >= 6)
        {
            targetPosition = RandomPointFromNavMesh(Transform.Position, 1);
        }
    }

    public override void CarWillExit()
    {
        base.CarWillExit();
        if (navMeshAgent != null)
        {
            navMeshAgent.Enabled = false;
        }

        infoGameObject?.SetActive(false);
    }

    public override void Revive()
    {
        base.Revive();
        infoGameObject?.SetActive(true);
    }
}
