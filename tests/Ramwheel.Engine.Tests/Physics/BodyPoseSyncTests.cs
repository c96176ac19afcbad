/*
 * Runs a car whose yaw is stepped by one component while a second changes its pose, or that of an
 * object above it, once in mid-run. The two components sit on the same object, so the order they
 * are added decides which acts first within a step. After the run, position and yaw are compared
 * with values worked out from the step count, on the physics body and on the transform alike.
 */
using System.Numerics;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;
using static Ramwheel.Engine.Tests.Physics.PhysicsFixture;

namespace Ramwheel.Engine.Tests.Physics;

/// <summary>A body turned every physics step, as an agent turns its car, while other code moves it or what it sits under.</summary>
public sealed class BodyPoseSyncTests
{
    private const float DegreesPerStep = 3;

    /// <summary>Turns its object's body a little every physics step, the agent's way.</summary>
    private sealed class Turner : Component
    {
        /// <summary>
        /// Reads the yaw back from the transform instead of keeping its own count, so a turn or an
        /// outside change that had not reached the transform would be missing from the final angle.
        /// Needs a RigidBody on the same object.
        /// </summary>
        protected override void OnFixedUpdate()
        {
            var euler = Transform.EulerAngles;
            euler.Y += DegreesPerStep;
            GetComponent<RigidBody>()!.TurnAboutVertical(Engine.Scene.Transform.FromEuler(euler));
        }
    }

    /// <summary>Does one thing in one physics step, before or after the turner as it was added.</summary>
    private sealed class Meddler : Component
    {
        public int AtStep { get; init; }

        public Action? Act { get; init; }

        private int _steps;

        protected override void OnFixedUpdate()
        {
            // Counts from 1 and matches a single step, so the action runs once.
            if (++_steps == AtStep)
            {
                Act!();
            }
        }
    }

    /// <summary>
    /// The flag is true when the change runs before that step's turn. A name that matches no arm
    /// falls to the do-nothing case in both switches, so spell it the same in all three places.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "none", false },
        { "teleported", false },
        { "teleported", true },
        { "transform moved", false },
        { "transform moved", true },
        { "transform turned", false },
        { "parent moved", false },
        { "parent moved", true },
        { "grandparent turned", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_turning_body_takes_every_move_made_in_the_same_step_and_keeps_its_turn(string change, bool beforeTurn)
    {
        using var scene = NewScene();
        // Without gravity the car keeps its height of 1, which the expected positions rely on.
        scene.Physics.Gravity = Vector3.Zero;
        var arena = scene.CreateObject("Arena");
        var cars = scene.CreateObject("Cars", arena);
        var body = Car(scene, "Car", new Vector3(2, 1, 0));
        var car = body.Owner;
        car.SetParent(cars);
        var meddler = new Meddler
        {
            AtStep = 5,
            Act = change switch
            {
                "teleported" => () => body.Position = new Vector3(-3, 1, 4),
                "transform moved" => () => car.Transform.Position = new Vector3(-3, 1, 4),
                "transform turned" => () => car.Transform.EulerAngles = new Vector3(0, 200, 0),
                "parent moved" => () => cars.Transform.LocalPosition = new Vector3(0, 0, 4),
                "grandparent turned" => () => arena.Transform.LocalEulerAngles = new Vector3(0, 90, 0),
                _ => () => { },
            },
        };

        if (beforeTurn)
        {
            car.AddComponent(meddler);
            car.AddComponent<Turner>();
        }
        else
        {
            car.AddComponent<Turner>();
            car.AddComponent(meddler);
        }

        // Twenty physics steps of 0.02 s; the change comes in the fifth.
        Run(scene, 0.4f);

        var steps = scene.Physics.StepCount;
        Assert.Equal(20, steps);
        // A yaw of 200 set before the fifth turn is followed by 16 turns, 200 + 48 = 248; set
        // after it, by 15, giving 245. A quarter turn of the arena carries (2, 1, 0) to (0, 1, -2)
        // and adds 90 to the 60 degrees turned.
        var (position, yaw) = change switch
        {
            "teleported" or "transform moved" => (new Vector3(-3, 1, 4), DegreesPerStep * steps),
            "transform turned" when beforeTurn => (new Vector3(2, 1, 0), 200 + (DegreesPerStep * (steps - 4))),
            "transform turned" => (new Vector3(2, 1, 0), 200 + (DegreesPerStep * (steps - 5))),
            "parent moved" => (new Vector3(2, 1, 4), DegreesPerStep * steps),
            "grandparent turned" => (new Vector3(0, 1, -2), 90 + (DegreesPerStep * steps)),
            _ => (new Vector3(2, 1, 0), DegreesPerStep * steps),
        };

        Assert.True(Vector3.Distance(position, body.Position) < 1e-3f, $"body at {body.Position}, expected {position}");
        Assert.True(Vector3.Distance(position, car.Transform.Position) < 1e-3f, $"transform at {car.Transform.Position}");
        Assert.Equal(Engine.Scene.Transform.NormalizeDegrees(yaw), Engine.Scene.Transform.ToEuler(body.Rotation).Y, 1);
        Assert.Equal(Engine.Scene.Transform.NormalizeDegrees(yaw), car.Transform.EulerAngles.Y, 1);
    }
}
