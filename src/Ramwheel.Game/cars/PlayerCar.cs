using System.Globalization;
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;
using Ramwheel.Engine.Tweens;

namespace Ramwheel.Game;

/// <summary>
/// The car the player drives: straight ahead at the current speed along the heading that drags set.
/// Places and moves the follow camera, wears the saved skin, shows the "+N" tip on a knock-out,
/// vibrates on hits and on its own fall, and records who knocked it out.
/// </summary>
public sealed class PlayerCar : Car
{
    private const string HideTipRoutine = "DelayHiddenTip";

    public float cameraDistance = 40;

    public float cameraOffset = -2;

    public SceneObject? killTipGameObject;

    private Transform? ca;

    private Vector3 offset;

    /// <summary>The follow camera's offset from the car, fixed at creation.</summary>
    public Vector3 cameraFollowOffset => offset;

    protected override void OnCreate()
    {
        base.OnCreate();
        ca = MainCamera.Find(Scene);
        safePositionPadding = 2;
        if (ca != null)
        {
            var p = ca.EulerAngles.X;
            var k = MathF.Tan((90 - p) * (MathF.PI / 180));
            var at = Transform.Position;
            ca.Position = new Vector3(at.X, cameraDistance, at.Z - (k * cameraDistance) - cameraOffset);
            offset = ca.Position - at;
        }

        UpdateCarSkin();
    }

    public override void BeginGame()
    {
        base.BeginGame();
        carInfoItem = new CarInfoItem
        {
            Name = SaveManager.Instance.playerName,
            Country = GameManager.Instance.PlayerCountryCode,
            isPlayer = true,
        };
    }

    protected override void OnFixedUpdate()
    {
        if (willDie)
        {
            base.OnFixedUpdate();
            return;
        }

        if (carsController.Victory())
        {
            VictoryUpdate();
            return;
        }

        if (GameManager.Instance.gameState == GameState.GameStatePlaying && !disableAuto)
        {
            rb.Velocity = DrivingVelocity(Transform.Rotation, currentSpeed);
            return;
        }

        base.OnFixedUpdate();
    }

    /// <summary>
    /// Straight ahead along the yaw of <paramref name="rotation"/> (the yaw alone, as the Euler angles have it)
    /// at <paramref name="driveSpeed"/>. Between turns and once the speed has ramped up every step asks the same,
    /// so the last answer is kept with the rotation and speed it came from, bit for bit.
    /// </summary>
    private Vector3 DrivingVelocity(Quaternion rotation, float driveSpeed)
    {
        if (!velocityKnown || !SameBits(rotation, velocityRotation) || !SameBits(driveSpeed, velocitySpeed))
        {
            velocityKnown = true;
            velocityRotation = rotation;
            velocitySpeed = driveSpeed;
            drivingVelocity = Util.GetForceByAngles(Util.EulerYaw(rotation), driveSpeed);
        }

        return drivingVelocity;
    }

    private bool velocityKnown;

    private Quaternion velocityRotation;

    private float velocitySpeed;

    private Vector3 drivingVelocity;

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (ca != null && !willDie && GameManager.Instance.gameState == GameState.GameStatePlaying)
        {
            ca.Position = Transform.Position + offset;
        }

        // The tip shows for a moment after a knock-out: while hidden or not drawn it is not turned, and the frame
        // it is drawn it is.
        if (Scene.IsDrawn && killTipGameObject is { ActiveSelf: true })
        {
            var tip = killTipGameObject.Transform;
            tip.LocalRotation = CameraFacing(CameraPitch(ca));
            var s = Transform.LocalScale;
            tip.LocalScale = new Vector3(0.05f / s.X, 0.05f / s.Y, 0.05f / s.Z);
        }
    }

    /// <summary>Turns the car to the heading of drag vector <paramref name="d"/> (drag +y is world +z, drag +x world +x).</summary>
    public void DoRotate(Vector3 d)
    {
        if (d.Y == 0)
        {
            return;
        }

        var yaw = MathF.Atan(d.X / d.Y) * 180 / 3.1415927f;
        if (d.Y < 0)
        {
            yaw += 180;
        }

        Transform.Rotation = Transform.FromEuler(new Vector3(0, yaw, 0));
    }

    /// <summary>Steps the saved skin forward or back, wrapping around, and repaints the car.</summary>
    public void ChangePalyerCarSkin(bool next)
    {
        var s = SaveManager.Instance.playerSkin + (next ? 1 : -1);
        if (s > carBodyTextures.Length)
        {
            s = 1;
        }
        else if (s <= 0)
        {
            s = carBodyTextures.Length;
        }

        SaveManager.Instance.SavePlayerSkin(s);
        UpdateCarSkin();
    }

    private void UpdateCarSkin()
    {
        var n = SaveManager.Instance.playerSkin;
        if (n < 1 || n > carBodyTextures.Length)
        {
            // A saved skin beyond the ones this car has (a damaged or older save) shows the first.
            n = 1;
        }

        if (carBodyTextures.Length == 0)
        {
            return;
        }

        SetMainTexture(carBody, carBodyTextures[n - 1]);
        SetMainTexture(carFace, n - 1 < carFaceTextures.Length ? carFaceTextures[n - 1] : null);
    }


    protected override void AddScore(int targetKillNumber, Car targetCar)
    {
        base.AddScore(targetKillNumber, targetCar);
        StopRoutine(HideTipRoutine);
        var shown = GameManager.Instance.gameMode == GameMode.GameModeArena1 ? 1 : targetKillNumber;
        if (killTipGameObject != null)
        {
            var label = killTipGameObject.GetComponent<TextLabel3D>();
            if (label != null)
            {
                label.Text = tipTexts.Get("+", shown);
            }

            killTipGameObject.SetActive(true);
        }

        carsController.killCarInfoList.Add(targetCar.carInfoItem);
        StartRoutine(DelayHiddenTip(), HideTipRoutine);
    }

    private HideTip? hideTipBody;

    private readonly NumberText tipTexts = new();

    /// <summary>Hides the knock-out tip after 2 s; one body reused at every knock-out.</summary>
    private IEnumerator<Wait> DelayHiddenTip() => hideTipBody ??= new HideTip(this);

    private sealed class HideTip(PlayerCar car) : RoutineBody
    {
        protected override bool Step(int step, out Wait wait)
        {
            if (step == 0)
            {
                wait = Wait.Seconds(2);
                return true;
            }

            car.killTipGameObject?.SetActive(false);
            wait = default;
            return false;
        }
    }

    protected override void OnCarCollision(Vector3 collisionPoint, float targetMess)
    {
        base.OnCarCollision(collisionPoint, targetMess);
        if (!SaveManager.Instance.disableShake)
        {
            NativeBridge.Virbration(100);
        }
    }

    public override void CarWillExit()
    {
        var wasFalling = willDie;
        base.CarWillExit();
        if (wasFalling)
        {
            return;
        }

        carsController.killerName = killerCarInfoItem?.Name;
        if (!SaveManager.Instance.disableShake)
        {
            NativeBridge.Virbration(250);
        }
    }

    public override void DidDie()
    {
        base.DidDie();
        if (GameManager.Instance.gameMode != GameMode.GameModeArena1 || ca == null)
        {
            return;
        }

        ca.TweenRotation(new Vector3(66, 0, 0), 1.5f).SetEase(Ease.OutCirc);
        ca.TweenPosition(new Vector3(0, 35, -15.583004f - cameraOffset), 1.5f).SetEase(Ease.OutCirc);
    }
}
