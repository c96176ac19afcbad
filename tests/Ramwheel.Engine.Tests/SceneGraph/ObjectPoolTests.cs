/*
 * Checks that a scene can reuse objects built from templates without a trace of their earlier use.
 * Spawn takes an idle instance or builds one, Release sends it back at the next frame or after a
 * delay, and Prewarm builds idle ones ahead. The tests leave changes, tweens, routines and delayed
 * calls behind, release the object, run a frame so that the release takes effect, and then look at
 * what the next Spawn returns. Others cover timed releases, the limit on idle instances, the order
 * of hand-outs and a particle burst that must match a newly built one.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;
using Ramwheel.Engine.Tweens;

namespace Ramwheel.Engine.Tests.SceneGraph;

public class ObjectPoolTests
{
    /// <summary>Counts its lifecycle steps and leaves a routine, a delayed call and a changed field behind.</summary>
    private sealed class Probe : Component
    {
        public int Enables;
        public int Starts;
        public int Releases;
        public int Destroys;
        public int LateCalls;
        public bool Dirty;

        /// <summary>
        /// Kept so that a second start of the same instance passes the same delegate again.
        /// </summary>
        private Action? _late;

        protected override void OnEnable() => Enables++;

        protected override void OnStart()
        {
            Starts++;
            Invoke("late", 0.5f, _late ??= () => LateCalls++);
            StartRoutine(Forever(), "forever");
        }

        protected override void OnReleased()
        {
            // The probe clears its own field here. The check on Dirty after the second spawn rests
            // on this hook having run.
            Releases++;
            Dirty = false;
        }

        protected override void OnDestroyed() => Destroys++;

        private static IEnumerator<Wait> Forever()
        {
            // Never ends by itself, so a routine count of zero means that the release stopped it.
            while (true)
            {
                yield return Wait.NextFrame;
            }
        }
    }

    private static readonly Template Effect = new("Effect", root =>
    {
        // A position other than zero, so that a reused root put back to the template's pose can be
        // told from one merely set to zero.
        root.Transform.LocalPosition = new Vector3(0, 1, 0);
        root.AddComponent<Probe>();
        root.Scene.CreateObject("Child", root).AddComponent<Probe>();
    });

    [Fact]
    public void A_released_object_leaves_the_scene_and_comes_back_like_a_new_instance()
    {
        using var scene = TestScene.Create();
        var parent = scene.CreateObject("Car");
        var first = scene.Spawn(Effect, parent);
        var probe = first.GetComponent<Probe>()!;
        scene.Run(1);
        Assert.Equal((1, 1), (probe.Enables, probe.Starts));
        // The position, a running tween and a field are left changed on purpose; none of them may
        // show in the next use.
        first.Transform.LocalPosition = new Vector3(5, 5, 5);
        first.Transform.TweenScale(new Vector3(3), 1f);
        probe.Dirty = true;

        first.Release();
        scene.Run(1);
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);
        Assert.Empty(parent.Children);
        Assert.DoesNotContain(first, scene.Roots);
        Assert.Null(scene.Find("Effect"));
        // Read after the release has taken effect. If the tween were still running, the two frames
        // that follow would change it.
        var scale = first.Transform.LocalScale;
        scene.Run(2);
        Assert.Equal(scale, first.Transform.LocalScale);
        Assert.Equal(0, scene.Tweens.Count);
        Assert.Equal(0, scene.RoutineCount);
        Assert.Equal(1, probe.Releases);
        // The hook reaches components on children too, not just those on the released root.
        Assert.Equal(1, first.FindChild("Child")!.GetComponent<Probe>()!.Releases);
        Assert.Equal(0, probe.Destroys);

        var second = scene.Spawn(Effect);
        Assert.Same(first, second);
        Assert.Contains(second, scene.Roots);
        Assert.Equal(new Vector3(0, 1, 0), second.Transform.LocalPosition);
        Assert.False(probe.Dirty);
        // Spawning enables the object at once, but its second start waits for the next frame, as
        // with a new object.
        Assert.Equal((2, 1), (probe.Enables, probe.Starts));
        scene.Run(1);
        Assert.Equal(2, probe.Starts);

        // The delayed call of the first use was dropped; the second use's own one runs.
        scene.RunFor(0.6f);
        Assert.Equal(1, probe.LateCalls);
    }

    [Fact]
    public void A_reused_object_takes_its_world_rotation_and_scale_from_its_new_parent()
    {
        using var scene = TestScene.Create();
        var turned = scene.CreateObject("Turned");
        // The first parent is turned and scaled, so world values left over from it would differ
        // from those under the plain second parent.
        turned.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0);
        turned.Transform.LocalScale = new Vector3(2, 3, 4);
        var first = scene.Spawn(Effect, turned);
        var child = first.FindChild("Child")!.Transform;
        Assert.Equal(new Vector3(2, 3, 4), child.LossyScale);
        // Read only so that the transform has worked out a world rotation once, which must not
        // survive the change of parent.
        _ = child.Rotation;

        first.Release();
        scene.Run(1);
        var plain = scene.CreateObject("Plain");
        plain.Transform.LocalPosition = new Vector3(1, 0, 0);
        var second = scene.Spawn(Effect, plain);
        Assert.Same(first, second);
        Assert.Equal(Vector3.One, child.LossyScale);
        Assert.Equal(Quaternion.Identity, child.Rotation);
    }

    [Fact]
    public void Prewarmed_instances_wait_outside_the_scene_and_the_first_spawns_hand_them_out_as_new_ones()
    {
        using var scene = TestScene.Create();
        var builds = 0;
        var counted = new Template("Counted", root =>
        {
            builds++;
            root.Transform.LocalPosition = new Vector3(0, 2, 0);
            root.AddComponent<Probe>();
        });

        scene.Prewarm(counted, 2);
        // The number is the idle count to reach, not one to add: two are waiting already, so
        // nothing more is built.
        scene.Prewarm(counted, 2);
        Assert.Equal(2, builds);
        Assert.Empty(scene.Roots);

        var parent = scene.CreateObject("Car");
        var first = scene.Spawn(counted, parent);
        var second = scene.Spawn(counted);
        // Both prewarmed instances are out by now, so this spawn has to build the third.
        var third = scene.Spawn(counted);
        Assert.Equal(3, builds);
        Assert.Same(parent, first.Parent);
        Assert.Equal(new Vector3(0, 2, 0), first.Transform.LocalPosition);
        scene.Run(1);
        foreach (var obj in new[] { first, second, third })
        {
            var probe = obj.GetComponent<Probe>()!;
            Assert.True(obj.ActiveInHierarchy);
            // Waiting in the pool leaves no trace in the counts: one enable, one start and no
            // release, the same for prewarmed and newly built instances.
            Assert.Equal((1, 1, 0), (probe.Enables, probe.Starts, probe.Releases));
        }
    }

    [Fact]
    public void A_timed_release_from_an_earlier_use_cannot_cut_the_next_use_short()
    {
        using var scene = TestScene.Create();
        var obj = scene.Spawn(Effect);
        obj.Release(0.5f);
        // The immediate release overtakes the timed one, whose 0.5 s are still running when the
        // object is spawned again.
        obj.Release();
        scene.Run(1);
        var again = scene.Spawn(Effect);
        Assert.Same(obj, again);
        again.Release(2f);
        // Goes past the 0.5 s of the earlier use but not the 2 s of this one. The next 1.1 s bring
        // the total to 2.1 s.
        scene.RunFor(1f);
        Assert.True(again.ActiveInHierarchy);
        scene.RunFor(1.1f);
        Assert.False(again.ActiveInHierarchy);
    }

    [Fact]
    public void Objects_destroyed_meanwhile_or_not_spawned_are_destroyed_not_pooled()
    {
        using var scene = TestScene.Create();
        var car = scene.CreateObject("Car");
        var flash = scene.Spawn(Effect, car);
        flash.Release(0.3f);
        car.Destroy();
        // Runs past the 0.3 s, so the timed release falls due on an object that went down with its
        // parent.
        scene.RunFor(0.5f);
        Assert.True(flash.IsDestroyed);
        Assert.NotSame(flash, scene.Spawn(Effect));

        var plain = scene.CreateObject("Plain");
        // This object came from CreateObject and belongs to no pool, so releasing it destroys it.
        plain.Release();
        scene.Run(1);
        Assert.True(plain.IsDestroyed);

        // A pool keeps a bounded number of idle instances; the rest are destroyed when released.
        var many = new List<SceneObject>();
        // They are out together, and the instance spawned further up is never released, so the
        // pool is empty when they come back. It keeps KeptPerPool of them, and 3 are left over.
        for (var i = 0; i < Scene.Scene.KeptPerPool + 3; i++)
        {
            many.Add(scene.Spawn(Effect));
        }

        foreach (var o in many)
        {
            o.Release();
        }

        scene.Run(1);
        Assert.Equal(3, many.Count(o => o.IsDestroyed));
    }

    [Fact]
    public void Each_template_hands_back_its_own_instances_whichever_was_spawned_last()
    {
        using var scene = TestScene.Create();
        var other = new Template("Other", root => root.AddComponent<Probe>());
        var effects = new[] { scene.Spawn(Effect), scene.Spawn(Effect) };
        var others = new[] { scene.Spawn(other) };
        foreach (var obj in effects.Concat(others))
        {
            obj.Release();
        }

        scene.Run(1);
        Assert.Same(others[0], scene.Spawn(other));
        Assert.Contains(scene.Spawn(Effect), effects);
        // The pool of this template held one instance, which is already out, so a new one is built
        // although an effect is still idle.
        Assert.NotSame(others[0], scene.Spawn(other));
        Assert.Contains(scene.Spawn(Effect), effects);
        // Reused and new objects alike join the roots in the order they were spawned.
        Assert.Equal(["Other", "Effect", "Other", "Effect"], scene.Roots.Select(r => r.Name));
    }

    /// <summary>Notes its object's name in a shared list when destroyed.</summary>
    private sealed class DestroyLog : Component
    {
        public List<string>? Into;

        protected override void OnDestroyed() => Into!.Add(Owner.Name);
    }

    [Fact]
    public void Timed_destructions_and_releases_due_together_run_newest_first_and_later_ones_keep_their_time()
    {
        using var scene = TestScene.Create();
        var destroyed = new List<string>();
        SceneObject Root(string name)
        {
            var obj = scene.CreateObject(name);
            // Set after adding, which is early enough because only OnDestroyed reads it.
            obj.AddComponent<DestroyLog>().Into = destroyed;
            return obj;
        }

        var a = Root("a");
        var spark = scene.Spawn(Effect);
        var b = Root("b");
        var c = Root("c");
        var flash = scene.Spawn(Effect);
        var d = Root("d");
        var e = Root("e");
        a.Destroy(0.1f);
        spark.Release(0.1f);
        b.Destroy(0.5f);
        flash.Release(0.1f);
        c.Destroy(0.1f);
        d.Destroy(0.3f);

        scene.RunFor(0.15f);
        // Four requests are due at 0.1 s. The two destructions run in reverse order of asking, and
        // the two releases leave no entry here.
        Assert.Equal(["c", "a"], destroyed);
        Assert.Equal([b, d, e], scene.Roots);
        Assert.False(spark.ActiveSelf || spark.IsDestroyed || flash.ActiveSelf || flash.IsDestroyed);

        // An idle instance released again stays idle; the pool hands out the last one it took back first.
        spark.Release();
        scene.Run(1);
        // Newest first also means that flash went back before spark. Spark was therefore taken
        // back last and comes out first.
        Assert.Same(spark, scene.Spawn(Effect));
        Assert.Same(flash, scene.Spawn(Effect));
        Assert.Equal([b, d, e, spark, flash], scene.Roots);

        // About 0.35 s have passed since the requests, beyond the 0.3 s of "d" but short of the
        // 0.5 s of "b", which falls due in the next 0.2 s.
        scene.RunFor(0.2f);
        Assert.Equal(["c", "a", "d"], destroyed);
        scene.RunFor(0.2f);
        Assert.Equal(["c", "a", "d", "b"], destroyed);
        Assert.Equal([e, spark, flash], scene.Roots);
    }

    [Fact]
    public void A_pooled_burst_draws_and_emits_exactly_as_a_new_one_would()
    {
        var burst = new Template("Burst", root =>
        {
            var e = root.AddComponent<ParticleEmitter>();
            e.Burst = 12;
            e.MaxParticles = 12;
            e.EmissionRate = 0;
            e.Duration = 0.3f;
            e.Lifetime = 0.3f;
            e.PlayOnEnable = true;
        });

        List<Vector3> Play(bool pooled)
        {
            // Both runs start from the same seed, so equal positions need equal draws in equal
            // order.
            using var scene = TestScene.Create(seed: 9);
            var seen = new List<Vector3>();
            for (var i = 0; i < 4; i++)
            {
                var obj = pooled ? scene.Spawn(burst) : scene.Instantiate(burst);
                obj.Transform.Position = new Vector3(i, 0, 0);
                // Takes a number between the spawn and the first frame. An emitter that drew
                // before this point in one mode and after it in the other would end up with
                // different positions.
                _ = scene.Random.Value;
                scene.Run(3);
                foreach (var p in obj.GetComponent<ParticleEmitter>()!.Particles)
                {
                    seen.Add(p.Position);
                }

                if (pooled)
                {
                    // Shorter than the 0.5 s run below, so the instance is back in the pool before
                    // the next round asks for one.
                    obj.Release(0.4f);
                }
                else
                {
                    obj.Destroy(0.4f);
                }

                scene.RunFor(0.5f);
            }

            return seen;
        }

        var fresh = Play(pooled: false);
        // Four rounds of 12 particles make 48, which also rules out that two empty lists are
        // compared.
        Assert.Equal(48, fresh.Count);
        Assert.Equal(fresh, Play(pooled: true));
    }
}
