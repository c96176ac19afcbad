using System.Numerics;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;
using static Ramwheel.Engine.Tests.Physics.PhysicsFixture;

namespace Ramwheel.Engine.Tests.Physics;

/// <summary>The turn a steering agent gives its body every physics step.</summary>
public sealed class TurnAboutVerticalTests
{
    /// <summary>Turns its object's body a little every physics step, the agent's way or by setting the rotation.</summary>
    private sealed class Turner : Component
    {
        public bool AgentTurn { get; set; }

        public float DegreesPerStep { get; set; } = 2.4f;

        protected override void OnFixedUpdate()
        {
            var body = GetComponent<RigidBody>()!;
            var euler = Transform.EulerAngles;
            euler.Y += DegreesPerStep;
            var rotation = Engine.Scene.Transform.FromEuler(euler);
            if (AgentTurn)
            {
                body.TurnAboutVertical(rotation);
            }
            else
            {
                body.Rotation = rotation;
            }
        }
    }

    /// <summary>Two cars on a floor, the first turning all the time while the second drives into it.</summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Velocity)[] Ram(bool agentTurn)
    {
        using var scene = NewScene();
        Floor(scene);
        var turning = Car(scene, "Turning", new Vector3(0, 0.05f, 0));
        turning.Owner.AddComponent(new Turner { AgentTurn = agentTurn });
        var ramming = Car(scene, "Ramming", new Vector3(-3, 0.05f, 0.3f), 90);
        ramming.Velocity = new Vector3(4, 0, 0);
        Run(scene, 2);
        return [(turning.Position, turning.Rotation, turning.Velocity), (ramming.Position, ramming.Rotation, ramming.Velocity)];
    }

    [Fact]
    public void A_car_turned_every_step_the_agent_s_way_plays_out_exactly_as_one_whose_rotation_is_set()
    {
        var set = Ram(agentTurn: false);
        var turned = Ram(agentTurn: true);

        // The ram happened: the car that drove in was stopped or turned aside by the contact.
        Assert.True(set[1].Position.X < 2.5f);
        Assert.Equal(set, turned);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_turn_the_body_is_found_where_its_shapes_now_reach(bool round)
    {
        using var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;

        // With more than one body in the broad phase, a ray meets the body only through its entry's bounds.
        Floor(scene);
        var obj = scene.CreateObject("Body");
        obj.Transform.Position = new Vector3(0, 3, 0);
        if (round)
        {
            obj.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2 });
        }
        else
        {
            // A long box: a quarter turn swings its end from +x to +z.
            obj.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 0.5f) });
        }

        var body = obj.AddComponent<RigidBody>();
        body.FreezeRotationExceptYaw = true;
        Run(scene, 0.1f);

        body.TurnAboutVertical(Engine.Scene.Transform.FromEuler(new Vector3(0, 90, 0)));

        Assert.Equal(90, obj.Transform.EulerAngles.Y, 3);
        Assert.Equal(90, Engine.Scene.Transform.ToEuler(body.Rotation).Y, 3);
        var reach = round ? 0.4f : 1.8f;
        Assert.True(scene.Physics.Raycast(new Vector3(-5, 3, reach), Vector3.UnitX, 10, out var hit));
        Assert.Equal(obj, hit.Collider.Owner);
    }

    [Theory]
    [InlineData("box added", 1.8f)]
    [InlineData("capsule moved off the axis", -1.5f)]
    public void A_body_whose_shapes_stop_being_round_after_turns_is_filed_again_when_it_next_turns(string change, float reachZ)
    {
        using var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        Floor(scene);
        var obj = scene.CreateObject("Body");
        obj.Transform.Position = new Vector3(0, 3, 0);
        var capsule = obj.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2 });
        var body = obj.AddComponent<RigidBody>();
        body.FreezeRotationExceptYaw = true;
        Run(scene, 0.1f);

        // Turned in place while round: what the shapes are has been found once already.
        body.TurnAboutVertical(Engine.Scene.Transform.FromEuler(new Vector3(0, 10, 0)));
        Assert.True(body.CanTurnInPlace(body.Rotation));
        Run(scene, 0.1f);

        if (change == "box added")
        {
            scene.CreateObject("Blade", obj).AddComponent(new BoxCollider { Size = new Vector3(4, 1, 0.5f) });
        }
        else
        {
            capsule.Center = new Vector3(1.5f, 0, 0);
        }

        Run(scene, 0.1f);
        body.TurnAboutVertical(Engine.Scene.Transform.FromEuler(new Vector3(0, 90, 0)));

        Assert.False(body.CanTurnInPlace(body.Rotation));
        Assert.True(scene.Physics.Raycast(new Vector3(-5, 3, reachZ), Vector3.UnitX, 10, out var hit));
        Assert.Equal(obj, hit.Collider.Owner.Parent ?? hit.Collider.Owner);
    }
}
