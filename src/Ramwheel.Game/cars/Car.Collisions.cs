/*
 * Ramming pushes only the car that handles the collision: the contact point picks one of three
 * impulses, and disableAuto stays set until the resume routine clears it. Leaving the platform
 * sets willDie, credits the last car rammed and makes the body collider a trigger, and the fixed
 * update then drives the car downwards. Touching a tagged death volume sets died and reports to
 * the controller. Revive clears both flags and the collision record, but keeps score and size.
 */
using System.Numerics;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Tweens;

namespace Ramwheel.Game;

/// <summary>Ramming, falling, knock-out credit, growth and revival.</summary>
public partial class Car
{
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (!other.CompareTag("Car") || other.GetComponent<Car>() is not { } target || target.willDie)
        {
            return;
        }

        BodyLargenByCollision();
        // Stops the countdown of an earlier ram, which would otherwise end this one's coasting
        // early; the same routine body is started again below.
        StopRoutine(ResumeAutoRoutine);
        lastCollisionCar = other;
        var otherTransform = other.Transform;
        var headingOther = Yaw(Util.EulerYaw(otherTransform.LocalRotation));
        var massOther = target.rb.Mass;
        var massSelf = rb.Mass;
        var point = Vector3.Zero;
        bool tailSelf = false, tailOther = false;
        // Without contacts both tail flags stay false, so the ram is handled as a head-on or side
        // hit.
        if (collision.Contacts.Count > 0)
        {
            point = collision.Contacts[0].Point;
            tailSelf = CollisionAtTail(Transform, point);
            tailOther = CollisionAtTail(otherTransform, point);
        }

        disableAuto = true;
        NoteStateChange();
        OnCarCollision(new Vector3(point.X, 1, point.Z), massSelf);
        // Clears the old motion so the impulse alone sets the new speed.
        rb.Velocity = Vector3.Zero;
        if (tailSelf)
        {
            // Struck in the tail, the car is launched along the other's heading. Dividing the
            // impulse by mass leaves (mass + 0.5) * collisionSpeed: 9 at mass 1 and collisionSpeed
            // 6, so a heavier car flies faster.
            rb.AddForce(Util.GetForceByAngles(headingOther, massSelf * (massSelf - 1 + 1.5f) * collisionSpeed), ForceMode.Impulse);
            if (acceleratePrefab != null)
            {
                var flash = Scene.Spawn(acceleratePrefab, carTail);
                flash.Transform.LocalPosition = Vector3.Zero;
                flash.Release(0.3f);
            }
        }
        else if (tailOther)
        {
            rb.AddForce(Util.GetForceByAngles(Yaw(Transform.EulerAngles.Y) + 180, massOther * collisionSpeed), ForceMode.Impulse);
        }
        else
        {
            var a = Util.GetMinAngleByAngles(Yaw(Transform.EulerAngles.Y), Yaw(otherTransform.EulerAngles.Y));
            float direction;
            // Nearly parallel or opposed headings push this car directly away from the other's
            // centre; a crossing hit carries it along the other's heading.
            if (a < 20 || a > 160)
            {
                var self = Transform.Position;
                var them = otherTransform.Position;
                direction = Util.YawOf(self.X - them.X, self.Z - them.Z);
            }
            else
            {
                direction = headingOther;
            }

            rb.AddForce(Util.GetForceByAngles(direction, massOther * collisionSpeed), ForceMode.Impulse);
        }

        lastCollisionTime = Time.Time;
        StartRoutine(resumeAuto(), ResumeAutoRoutine);
    }

    /// <summary>Yaw in 0 to 360.</summary>
    private static float Yaw(float degrees)
    {
        // The remainder keeps its sign, so -30 stays negative and becomes 330.
        var y = degrees % 360;
        return y < 0 ? y + 360 : y;
    }

    /// <summary>Whether <paramref name="collisionPoint"/> lies in the rear cone of the car at <paramref name="t"/>.</summary>
    private bool CollisionAtTail(Transform t, Vector3 collisionPoint)
    {
        var centre = t.Position;
        var dx = collisionPoint.X - centre.X;
        var dz = collisionPoint.Z - centre.Z;
        var b = Util.YawOf(dx, dz);
        var h = Yaw(t.EulerAngles.Y);
        var c = MathF.Abs(b - h);
        // Keeps only points behind the centre. Bearings either side of north are handled too: 350
        // against heading 10 differs by 340 and counts as in front.
        if (!(c > 90 && c < 270))
        {
            return false;
        }

        // The arctangent repeats every 180 degrees, so values near 0 or near 180 both lie on the
        // car's axis. With heading 0 and accelerationAngle 45, an offset of (1, -2) gives about 27
        // and is a tail hit; (2, -1) gives about 63 and is not.
        var e = MathF.Abs(((MathF.Atan(dx / dz) * 180 / 3.1415927f) - h) % 180);
        return e < accelerationAngle || e > 180 - accelerationAngle;
    }

    private void BodyLargenByCollision()
    {
        var body = carBody.Transform;
        body.KillTweens();
        Scene.Tweens.Sequence()
            .Append(body.TweenScale(new Vector3(1.15f), 0.08f))
            .Append(body.TweenScale(Vector3.One, 0.15f))
            .SetTarget(body);
    }

    /// <summary>Notice of a handled ram at <paramref name="collisionPoint"/>; <paramref name="targetMess"/> is this car's own mass.</summary>
    protected virtual void OnCarCollision(Vector3 collisionPoint, float targetMess)
    {
    }

    /// <summary>The car has left the platform: it falls, and the last car it collided with is credited.</summary>
    public virtual void CarWillExit()
    {
        // Keeps a fall from being credited twice.
        if (willDie)
        {
            return;
        }

        willDie = true;
        NoteStateChange();
        if (lastCollisionCar != null && !lastCollisionCar.IsDestroyed && lastCollisionCar.GetComponent<Car>() is { } killer)
        {
            // Recorded even if the killer is falling too; only the points are withheld then.
            killerCarInfoItem = killer.carInfoItem;
            if (!killer.willDie)
            {
                // The victim's score passes on with one added: a killer on 2 who knocks out a car
                // on 3 reaches 6. This must precede AddScore, which sizes the car from
                // scoreNumber.
                killer.scoreNumber += scoreNumber + 1;
                if (killer.carInfoItem != null)
                {
                    killer.carInfoItem.killed += 1;
                }

                killer.AddScore(scoreNumber + 1, this);
            }
        }

        if (bodyCollider != null)
        {
            // A trigger no longer collides solidly, so nothing holds the falling car up.
            bodyCollider.IsTrigger = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.GameObject;
        var magma = volume.CompareTag("OceanDieMagma");
        if ((!magma && !volume.CompareTag("OceanDie")) || died)
        {
            return;
        }

        var effect = magma ? dieMagmaPrefab : diePrefab;
        died = true;
        if (effect != null)
        {
            var splash = Scene.Spawn(effect);
            var at = Transform.Position;
            splash.Transform.Position = new Vector3(at.X, volume.Transform.Position.Y + 0.1f, at.Z);
            splash.Release(2);
        }

        carsController.CarDie(Owner);
    }

    /// <summary>This car knocked out <paramref name="targetCar"/>, worth <paramref name="targetKillNumber"/> points: it grows.</summary>
    protected virtual void AddScore(int targetKillNumber, Car targetCar)
    {
        if (GameManager.Instance.gameMode == GameMode.GameModeArena1)
        {
            return;
        }

        // Worked out from the total score, so repeated calls don't compound: at scaleRate 0.1,
        // score 5 gives 1.0.
        var s = (scaleRate * scoreNumber) + 0.5f;
        Transform.TweenScale(new Vector3(s), 0.5f);
        var body = carBody.Transform;
        body.KillTweens();
        Scene.Tweens.Sequence()
            .Append(body.TweenScale(new Vector3(1.2f), 0.15f))
            .Append(body.TweenScale(Vector3.One, 0.15f))
            .SetTarget(body);
        // Offsets the root's growth in the probe's height, down to a floor of 0.5 reached at s =
        // 1.2.
        carExit.LocalScale = new Vector3(1, MathF.Max(0.6f / s, 0.5f), 1);
        rb.Mass = (messRate * scoreNumber) + 1;
        var trail = carTailEF?.GetComponentInChildren<TrailRenderer>();
        if (trail != null)
        {
            trail.Width = trailBaseWidth * ((scaleRate * scoreNumber) + 1);
        }

        carCollider.Transform.LocalScale = new Vector3(1, 0.5f / s, 1);
        var model = carModel.Transform;
        model.KillTweens();
        Scene.Tweens.Sequence()
            .Append(model.TweenScale(new Vector3(1.25f), 0.28f))
            .Append(model.TweenScale(Vector3.One, 0.18f))
            .SetTarget(model);
    }

    /// <summary>Back onto the platform at a free navigation point, one life fewer.</summary>
    public virtual void Revive()
    {
        leftLife--;
        var p = Vector3.Zero;
        var cars = carsController.cars;
        // Tries for a point at least about 1.4 units from every other car; after 100 failures the
        // last point is used anyway.
        for (var attempt = 0; attempt < 100; attempt++)
        {
            p = RandomPointFromNavMesh(Transform.Position, safePositionPadding);
            var free = true;
            foreach (var other in cars)
            {
                if (other != Owner && !other.IsDestroyed && Vector3.DistanceSquared(other.Transform.Position, p) < 2)
                {
                    free = false;
                    break;
                }
            }

            if (free)
            {
                break;
            }
        }

        Transform.Position = p;
        rb.Velocity = Vector3.Zero;
        // Speed climbs back by 2 per second in the update, taking 3.5 seconds to reach 7.
        currentSpeed = 0;
        if (bodyCollider != null)
        {
            bodyCollider.IsTrigger = false;
        }

        killerCarInfoItem = null;
        // Otherwise a later fall without a new ram would credit the old opponent again.
        lastCollisionCar = null;
        willDie = false;
        NoteStateChange();
        died = false;
    }

    /// <summary>The car is out of the round for good. The base does nothing.</summary>
    public virtual void DidDie()
    {
    }
}
