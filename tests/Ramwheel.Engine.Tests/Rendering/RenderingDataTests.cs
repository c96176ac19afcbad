/*
 * Exercises the data behind drawing, namely particles, trails, cameras and materials, without
 * looking at any pixels. Each test builds its own scene, steps it by frames and compares the
 * resulting state with worked values or with a second scene. Run advances a scene without drawing
 * and RunDrawn draws as well; several tests depend on that difference, since trails and particles
 * must come out right after undrawn frames too.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Tests.Rendering;

public class RenderingDataTests
{
    /// <summary>
    /// Positions are copied into an array before the scene is disposed, so two runs can be compared
    /// afterwards. Ten frames at 30 particles a second add about five to the burst of 20.
    /// </summary>
    private static Vector3[] Sparks(ulong seed)
    {
        using var scene = TestScene.Create(seed);
        var emitter = scene.CreateObject("Sparks").AddComponent<ParticleEmitter>();
        emitter.Burst = 20;
        emitter.EmissionRate = 30;
        emitter.Play();
        scene.Run(10);
        return emitter.Particles.ToArray().Select(p => p.Position).ToArray();
    }

    [Fact]
    public void Particles_replay_with_the_seed_and_differ_without_it()
    {
        // Exact equality, with no tolerance: the same seed must repeat the same arithmetic.
        Assert.Equal(Sparks(3), Sparks(3));
        Assert.NotEqual(Sparks(3), Sparks(4));
    }

    [Fact]
    public void Particles_stay_within_the_pool_die_after_their_lifetime_and_a_play_ends_after_its_duration()
    {
        using var scene = TestScene.Create();
        var emitter = scene.CreateObject("Burst").AddComponent<ParticleEmitter>();
        emitter.MaxParticles = 50;
        emitter.Burst = 80;
        emitter.EmissionRate = 0;
        emitter.Duration = 0.1f;
        emitter.Lifetime = 0.5f;
        emitter.LifetimeJitter = 0;
        emitter.Play();
        // The burst of 80 is cut to the cap of 50, and it happens inside Play, before a frame has
        // run.
        Assert.Equal(50, emitter.ParticleCount);
        // At 0.2 seconds the play of 0.1 is over but the particles, which live 0.5, are all still
        // there; the next 0.4 seconds take them past their lifetime.
        scene.RunFor(0.2f);
        Assert.False(emitter.IsPlaying);
        Assert.Equal(50, emitter.ParticleCount);
        scene.RunFor(0.4f);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void An_emitter_after_a_destroyed_one_starts_empty_with_its_own_cap()
    {
        using var scene = TestScene.Create();
        var first = scene.CreateObject("First").AddComponent<ParticleEmitter>();
        first.MaxParticles = 37;
        first.Burst = 37;
        first.Play();
        scene.Destroy(first.Owner);
        // A frame must run for the destruction to be carried out before the next emitter is made.
        scene.Run(1);

        var next = scene.CreateObject("Next");
        next.Transform.Position = new Vector3(100, 0, 0);
        var emitter = next.AddComponent<ParticleEmitter>();
        emitter.MaxParticles = 37;
        emitter.Burst = 5;
        emitter.Play();
        Assert.Equal(5, emitter.ParticleCount);
        // The first emitter stood 100 units away, so a particle left over from it would fail on
        // distance, or on age.
        Assert.All(emitter.Particles.ToArray(), p => Assert.True(p.Age == 0 && Vector3.Distance(p.Position, next.Transform.Position) < 0.01f));

        // Lowered while five particles are alive: the new cap must hold for the total, not just
        // for the new burst.
        emitter.MaxParticles = 3;
        emitter.Burst = 10;
        emitter.Play();
        Assert.Equal(3, emitter.ParticleCount);
    }

    [Fact]
    public void A_trail_keeps_the_recent_path_spaced_out_and_forgets_old_points()
    {
        using var scene = TestScene.Create();
        var car = scene.CreateObject("Car");
        var trail = car.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.5f;
        trail.MinVertexDistance = 0.5f;
        for (var i = 0; i < 30; i++)
        {
            car.Transform.LocalPosition = new Vector3(i * 0.25f, 0, 0);
            scene.RunDrawn(1);
        }

        // One point every other frame (0.5 units apart), no older than half a second (30 frames).
        Assert.InRange(trail.PointCount, 14, 16);
        var newest = trail.GetPoint(0, out var age);
        // The car ends at 7.25, only 0.25 past the point at 7, which is too near for another. The
        // newest point is therefore one frame old.
        Assert.Equal(new Vector3(7, 0, 0), newest);
        Assert.InRange(age, 0, TestScene.Frame + 1e-4f);
        Assert.Equal(0.5f, Vector3.Distance(trail.GetPoint(0, out _), trail.GetPoint(1, out _)), 3);

        // Standing still, the trail shrinks to the point where the car stands.
        scene.RunDrawn(36);
        // 36 frames are 0.6 seconds, longer than the lifetime of 0.5, so the points of the drive
        // have expired.
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(car.Transform.Position, trail.GetPoint(0, out _));
    }

    [Fact]
    public void A_trail_first_drawn_late_starts_at_the_object_as_one_made_that_frame_would()
    {
        // One scene goes undrawn from frame 10 to 39, less than a trail's lifetime; in the other, drawn all
        // along, a second trail is made at frame 40.
        using var late = TestScene.Create();
        using var always = TestScene.Create();
        var lateCar = late.CreateObject("Car");
        var lateTrail = lateCar.AddComponent<TrailRenderer>();
        var alwaysCar = always.CreateObject("Car");
        var oldTrail = alwaysCar.AddComponent<TrailRenderer>();
        TrailRenderer? newTrail = null;
        for (var i = 0; i < 52; i++)
        {
            var at = new Vector3(i * 0.15f, 0, MathF.Sin(i * 0.1f));
            lateCar.Transform.LocalPosition = at;
            alwaysCar.Transform.LocalPosition = at;
            if (i == 40)
            {
                // Made after the car has moved and before the frame runs, and parented to the car,
                // so it starts at the same place and follows the same path as the late trail.
                newTrail = always.CreateObject("Trail", alwaysCar).AddComponent<TrailRenderer>();
            }

            if (i is >= 10 and < 40)
            {
                late.Run(1);
            }
            else
            {
                late.RunDrawn(1);
            }

            always.RunDrawn(1);
            if (i == 40)
            {
                // The points from frames 0 to 9 must be gone at the first drawn frame, or the
                // trail would stretch a straight segment across the gap.
                Assert.Equal(1, lateTrail.PointCount);
                Assert.Equal(at, lateTrail.GetPoint(0, out _));
            }
        }

        // No point from before the gap is joined to the new ones: from the first drawn frame on, the trail holds
        // the very points of the trail made then.
        Assert.True(oldTrail.PointCount > newTrail!.PointCount);
        Assert.Equal(newTrail.PointCount, lateTrail.PointCount);
        for (var i = 0; i < newTrail.PointCount; i++)
        {
            // Positions and ages must match exactly, which works because both scenes have run the
            // same number of frames.
            Assert.Equal(newTrail.GetPoint(i, out var newAge), lateTrail.GetPoint(i, out var lateAge));
            Assert.Equal(newAge, lateAge);
        }
    }

    [Fact]
    public void Particles_first_read_late_are_where_they_are_when_read_every_frame()
    {
        // Builds the same emitter in either scene; with equal seeds, how often the particles are
        // read is the difference under test.
        static ParticleEmitter Fountain(Scene.Scene scene)
        {
            var emitter = scene.CreateObject("Fountain").AddComponent<ParticleEmitter>();
            emitter.Burst = 10;
            emitter.EmissionRate = 40;
            emitter.Loop = true;
            emitter.EndSize = 1;
            emitter.Play();
            return emitter;
        }

        using var late = TestScene.Create(5);
        using var always = TestScene.Create(5);
        var lateSparks = Fountain(late);
        var alwaysSparks = Fountain(always);
        var count = 0;
        for (var i = 0; i < 100; i++)
        {
            // The late scene's particles are not read inside this loop, so the single read after
            // it has to account for all 100 frames at once.
            late.Run(1);
            always.RunDrawn(1);
            count += alwaysSparks.Particles.Length;
        }

        Assert.True(count > 0);
        var expected = alwaysSparks.Particles.ToArray();
        var got = lateSparks.Particles.ToArray();
        // The order counts as well: the two sequences are compared element by element, without
        // tolerance.
        Assert.Equal(expected.Select(p => (p.Position, p.Size, p.Age)), got.Select(p => (p.Position, p.Size, p.Age)));
    }

    [Fact]
    public void Each_particle_ages_from_its_own_birth_and_dies_at_its_own_lifetime()
    {
        using var scene = TestScene.Create(9);
        var emitter = scene.CreateObject("Fountain").AddComponent<ParticleEmitter>();
        emitter.MaxParticles = 40;
        emitter.Burst = 12;
        emitter.EmissionRate = 45;
        emitter.Loop = true;
        emitter.Lifetime = 0.4f;
        emitter.LifetimeJitter = 0.8f;
        emitter.EndSize = 2;
        emitter.Play();

        // Each particle is known by its launch velocity; a reference age is kept for it from its birth,
        // summed frame by frame as the emitter sums it.
        var expected = emitter.Particles.ToArray().ToDictionary(p => p.Velocity, _ => 0f);
        var died = 0;
        for (var frame = 0; frame < 90; frame++)
        {
            scene.Run(1);
            var dt = scene.Time.DeltaTime;
            // Velocity serves as identity, so it must stay at its launch value and be unique:
            // ToDictionary throws if two live particles share one.
            var live = emitter.Particles.ToArray().ToDictionary(p => p.Velocity);
            // Loops over a copy, because the body updates and removes entries of the dictionary.
            foreach (var (velocity, age) in expected.ToArray())
            {
                var now = age + dt;
                if (live.TryGetValue(velocity, out var p))
                {
                    Assert.Equal(now, p.Age);
                    Assert.True(now < p.Lifetime);
                    // Size runs linearly from start to end over the particle's own lifetime, so
                    // with an end size of 2 it is halfway there at half its age limit.
                    Assert.Equal(emitter.StartSize + ((emitter.EndSize - emitter.StartSize) * (now / p.Lifetime)), p.Size, 5);
                    expected[velocity] = now;
                }
                else
                {
                    died++;
                    expected.Remove(velocity);
                }
            }

            foreach (var p in live.Values)
            {
                // Born this frame: aged by this frame alone.
                if (expected.TryAdd(p.Velocity, p.Age))
                {
                    // TryAdd succeeds only for a velocity not seen before, and such a particle
                    // must already have aged by one full frame.
                    Assert.Equal(dt, p.Age);
                }
            }
        }

        // Makes sure the branch for deaths was really taken; 90 frames are 1.5 seconds, several
        // times the base lifetime of 0.4.
        Assert.True(died > 20);
    }

    [Fact]
    public void A_particle_rises_and_falls_under_gravity_and_grows_along_its_life()
    {
        using var scene = TestScene.Create();
        var obj = scene.CreateObject("Spout");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Burst = 1;
        emitter.EmissionRate = 0;
        // No spread and no jitter send the particle straight up at exactly 6, so X and Z must stay
        // at the spout.
        emitter.SpreadAngle = 0;
        emitter.Speed = 6;
        emitter.SpeedJitter = 0;
        emitter.Gravity = 10;
        emitter.Lifetime = 2;
        emitter.LifetimeJitter = 0;
        emitter.StartSize = 1;
        emitter.EndSize = 3;
        emitter.Play();
        scene.Run(30);

        var p = emitter.Particles[0];
        var t = p.Age;
        Assert.Equal(0.5f, t, 4);
        Assert.Equal(1, p.Position.X, 4);
        // Height is start + speed * t - gravity / 2 * t * t, here 2 + 3 - 1.25 = 3.75 at half a
        // second. Adding up velocity frame by frame would miss this by about 0.04, far more than
        // four decimals allow.
        Assert.Equal(2 + (6 * t) - (5 * t * t), p.Position.Y, 4);
        Assert.Equal(3, p.Position.Z, 4);
        // A quarter of the lifetime of 2 has passed, so the size is 1 + (3 - 1) * 0.25 = 1.5.
        Assert.Equal(1.5f, p.Size, 4);
    }

    [Fact]
    public void The_highest_active_camera_draws_so_a_victory_camera_takes_over_when_switched_on()
    {
        using var scene = TestScene.Create();
        var main = scene.CreateObject("Main");
        main.Tag = Camera.MainCameraTag;
        var mainCamera = main.AddComponent<Camera>();
        var victory = scene.CreateObject("Victory", activeSelf: false);
        var victoryCamera = victory.AddComponent<Camera>();
        victoryCamera.Depth = 1;
        // The victory camera has the greater depth but its object is inactive, so it must not be
        // chosen yet.
        Assert.Same(mainCamera, Camera.Current(scene));
        victory.SetActive(true);
        Assert.Same(victoryCamera, Camera.Current(scene));
        // Main goes by the tag and not by depth, so it still gives the first camera while the
        // other one draws.
        Assert.Same(mainCamera, Camera.Main(scene));
    }

    [Fact]
    public void Camera_projects_left_handed_and_its_rays_go_back_through_the_same_points()
    {
        using var scene = TestScene.Create();
        var obj = scene.CreateObject("Camera");
        // Ten up and ten back, pitched down by 45 degrees, the camera looks straight at the world
        // origin, which must land at the middle of a 1280 by 720 screen.
        obj.Transform.LocalPosition = new Vector3(0, 10, -10);
        obj.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
        var camera = obj.AddComponent<Camera>();
        var screen = new Vector2(1280, 720);

        Assert.True(camera.WorldToScreenPoint(Vector3.Zero, screen, out var centre));
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);

        // Facing +z, world +x is on the right of the screen and nearer points are lower.
        Assert.True(camera.WorldToScreenPoint(new Vector3(3, 0, 0), screen, out var right));
        Assert.True(right.X > 700);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -3), screen, out var near));
        // Screen y grows downwards, so lower on the screen means more than the middle's 360.
        Assert.True(near.Y > 400);
        // This point lies ten units behind the camera, and the false result is what tells a caller
        // so.
        Assert.False(camera.WorldToScreenPoint(new Vector3(0, 10, -20), screen, out _));

        var target = new Vector3(4, 0, 2);
        camera.WorldToScreenPoint(target, screen, out var at);
        var (origin, direction) = camera.ScreenPointToRay(at, screen);
        // Follows the ray to the ground plane y = 0, where the target lies: origin.Y + s *
        // direction.Y = 0 gives s = -origin.Y / direction.Y.
        var hit = origin + (direction * (-origin.Y / direction.Y));
        Assert.True(Vector3.Distance(target, hit) < 0.01f, $"ray hits {hit}");
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_and_materials_are_found_by_name()
    {
        using var log = Log.Capture();
        using var scene = TestScene.Create();
        var library = MaterialLibrary.Of(scene);
        var paint = library.Register(new Material("Paint", Color.Red));
        var a = scene.CreateObject("A").AddComponent<MeshRenderer>();
        var b = scene.CreateObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = paint;
        b.SharedMaterial = library.Find("Paint");

        // Going through Material gives this renderer its own copy, which SharedMaterial then
        // returns too; paint and the other renderer keep the red one.
        a.Material!.Color = Color.White;
        Assert.Equal(Color.Red, paint.Color);
        Assert.Same(paint, b.SharedMaterial);
        Assert.Equal(Color.White, a.SharedMaterial!.Color);

        Assert.Null(library.Find("Chrome"));
        Assert.True(log.Contains("Material not found: Chrome"));
        // The library belongs to its scene, so materials registered in one scene do not show up in
        // another.
        Assert.NotSame(library, MaterialLibrary.Of(TestScene.Create()));
    }
}
