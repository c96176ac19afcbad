using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Rendering;

/// <summary>
/// A simple particle system (sparks, a celebration burst): particles leave the object in a cone
/// around its up axis, fall under gravity, shrink and fade. Every random draw goes through the
/// scene's seeded source, so a seeded run emits the same particles. Particles live in a fixed pool,
/// taken from a shared store at the first emission and handed back when the emitter is destroyed,
/// so effects made and destroyed during play do not allocate once the store holds their pools.
/// A frame only ages the particles and drops the dead ones (which decides how many the next emission
/// may add); where each one is and how big follow from its age in closed form, worked out when the
/// particles are read, so frames that nobody draws do not pay for poses and the next drawn frame
/// shows the same particles as if every frame had been drawn.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Most unused pools kept per size.</summary>
    private const int KeptPools = 64;

    private static readonly Dictionary<int, Stack<Particle[]>> SparePools = [];
    private Particle[] _particles = [];
    private int _capacity = 256;
    private int _count;
    private float _emitDebt;
    private float _playedFor;
    private bool _posesStale;

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles
    {
        get => _capacity;
        set
        {
            _capacity = Math.Max(1, value);
            if (_particles.Length == 0)
            {
                // An effect sized by its template takes its pool as it is built, so that an instance made
                // ahead of play (Scene.Prewarm) does not take it at its first emission in play.
                _particles = TakePool(_capacity);
            }
            else if (_particles.Length != _capacity)
            {
                Array.Resize(ref _particles, _capacity);
                _count = Math.Min(_count, _capacity);
            }
        }
    }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 20f;

    /// <summary>Particles emitted at once whenever <see cref="Play"/> is called.</summary>
    public int Burst { get; set; }

    /// <summary>Seconds a play lasts; it then stops unless <see cref="Loop"/> is set.</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Starts playing as soon as the object is active.</summary>
    public bool PlayOnEnable { get; set; }

    public float Lifetime { get; set; } = 1f;

    /// <summary>Lifetimes vary by up to this share either way.</summary>
    public float LifetimeJitter { get; set; } = 0.3f;

    public float Speed { get; set; } = 5f;

    public float SpeedJitter { get; set; } = 0.4f;

    /// <summary>Half-angle in degrees of the cone around the object's up axis (180: every direction).</summary>
    public float SpreadAngle { get; set; } = 30f;

    public float Gravity { get; set; } = 9.81f;

    public float StartSize { get; set; } = 0.3f;

    public float EndSize { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Colours the particles pick from at birth (multiplying the start colour); empty for none.</summary>
    public Color[] Palette { get; set; } = [];

    /// <summary>Makes particles glow (additive drawing).</summary>
    public bool Additive { get; set; }

    public bool IsPlaying { get; private set; }

    public int ParticleCount => _count;

    /// <summary>The live particles, posed at their ages, for the renderer.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            if (_posesStale)
            {
                Pose();
            }

            return _particles.AsSpan(0, _count);
        }
    }

    /// <summary>Starts (or restarts) emitting, with the burst at once.</summary>
    public void Play()
    {
        IsPlaying = true;
        _playedFor = 0;
        _emitDebt = 0;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Stops and removes every particle.</summary>
    public void Clear()
    {
        IsPlaying = false;
        _count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now (fewer when the pool is full).</summary>
    public void Emit(int count)
    {
        // Most frames of a steady emission owe no whole particle: the pose is not worked out for nothing.
        if (count <= 0)
        {
            return;
        }

        var random = Scene.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var spread = Math.Clamp(SpreadAngle, 0f, 180f) * (MathF.PI / 180f);
        if (_particles.Length == 0)
        {
            _particles = TakePool(_capacity);
        }

        for (var n = 0; n < count && _count < _particles.Length; n++)
        {
            // A direction in the cone: the polar angle is drawn so that directions spread evenly over the cap.
            var cosMax = MathF.Cos(spread);
            var cos = 1 - (random.Value * (1 - cosMax));
            var sin = MathF.Sqrt(MathF.Max(0, 1 - (cos * cos)));
            var phi = random.Value * MathF.Tau;
            var local = new Vector3(MathF.Cos(phi) * sin, cos, MathF.Sin(phi) * sin);
            var speed = Speed * (1 + (random.Range(-1f, 1f) * SpeedJitter));
            var color = StartColor;
            if (Palette.Length > 0)
            {
                color *= Palette[random.Range(0, Palette.Length)];
            }

            _particles[_count++] = new Particle
            {
                Position = origin,
                Origin = origin,
                Velocity = Vector3.Transform(local, rotation) * speed,
                Lifetime = MathF.Max(0.05f, Lifetime * (1 + (random.Range(-1f, 1f) * LifetimeJitter))),
                Size = StartSize,
                Color = color,
            };
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable && _started)
        {
            Play();
        }
    }

    // The first activation comes before a builder has set the emitter up, so the first play waits for the start step.
    protected override void OnStart()
    {
        _started = true;
        if (PlayOnEnable && !IsPlaying)
        {
            Play();
        }
    }

    private bool _started;

    protected override void OnUpdate()
    {
        // An idle emitter (its play over, its particles gone) has nothing to age: it is left before
        // anything else of it or its scene is read.
        if (_count == 0 && !IsPlaying)
        {
            return;
        }

        var dt = Scene.Time.DeltaTime;
        if (IsPlaying)
        {
            _playedFor += dt;
            _emitDebt += EmissionRate * dt;
            var whole = (int)_emitDebt;
            _emitDebt -= whole;
            Emit(whole);
            if (!Loop && _playedFor >= Duration)
            {
                IsPlaying = false;
            }
        }

        var count = _count;
        if (count == 0)
        {
            return;
        }

        var particles = _particles.AsSpan(0, count);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = particles[--count];
                i--;
            }
        }

        _count = count;
        _posesStale = true;
    }

    /// <summary>Each live particle where its birth and age put it: launched, then falling under gravity, and sized along its life.</summary>
    private void Pose()
    {
        _posesStale = false;

        // The settings are read once, outside the walk: writes to the particles could alias them for the compiler.
        var halfFall = new Vector3(0, -0.5f * Gravity, 0);
        var startSize = StartSize;
        var sizeChange = EndSize - startSize;
        var particles = _particles.AsSpan(0, _count);
        for (var i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            var age = p.Age;
            p.Position = p.Origin + (p.Velocity * age) + (halfFall * (age * age));
            p.Size = startSize + (sizeChange * (age / p.Lifetime));
        }
    }

    /// <summary>The colour of a particle at its age: its birth colour blended towards <see cref="EndColor"/>.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(p.Color, p.Color * EndColor, p.Age / p.Lifetime);

    // Back in its pool: no particles, not playing, and the next spawn plays at its start step as a new instance would.
    protected override void OnReleased()
    {
        Clear();
        _playedFor = 0;
        _emitDebt = 0;
        _started = false;
    }

    protected override void OnDestroyed()
    {
        if (_particles.Length > 0)
        {
            GivePool(_particles);
            _particles = [];
            _count = 0;
        }
    }

    private static Particle[] TakePool(int size)
    {
        lock (SparePools)
        {
            if (SparePools.TryGetValue(size, out var spare) && spare.Count > 0)
            {
                return spare.Pop();
            }
        }

        return new Particle[size];
    }

    private static void GivePool(Particle[] pool)
    {
        lock (SparePools)
        {
            if (!SparePools.TryGetValue(pool.Length, out var spare))
            {
                spare = new Stack<Particle[]>();
                SparePools[pool.Length] = spare;
            }

            if (spare.Count < KeptPools)
            {
                spare.Push(pool);
            }
        }
    }
}
