using System.Numerics;

namespace Engine;

/// <summary>
/// An emitter of short-lived quads: a steady rate along a cone about the object's forward axis, each particle
/// with a lifetime, speed, gravity and a size and colour that run from start to end over its life. Particles
/// live in world space, so they stay behind when the emitter moves; lengths and speeds are in the emitter's
/// own units (scaled by its world scale), so an emitter under a canvas behaves the same at every window size.
/// Showing and hiding is the object's active flag; an emitter that plays on awake starts again when shown.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // Earth's pull, as gravity modifier 1 gives.
    private const float Gravity = 9.81f;

    private Particle[] _particles = new Particle[64];
    private Random _random;
    private float _emitDebt;
    private int _seed;

    public ParticleSystem()
    {
        _random = new Random(_seed);
    }

    public float EmissionRate { get; set; } = 10f;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Half the opening of the emission cone, in degrees (0 emits straight along forward).</summary>
    public float ConeAngle { get; set; } = 25f;

    public float GravityModifier { get; set; }
    public float StartSize { get; set; } = 1f;
    public float EndSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.white;
    public Color EndColor { get; set; } = Color.white;
    public int MaxParticles { get; set; } = 1000;
    public bool PlayOnAwake { get; set; } = true;

    public int RandomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsEmitting => IsPlaying;

    public int ParticleCount { get; private set; }

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    public ParticleSystemRenderer? Renderer => GetComponent<ParticleSystemRenderer>();

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; the particles already out live their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear()
    {
        ParticleCount = 0;
        _emitDebt = 0;
    }

    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
            Spawn();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
            Play();
    }

    protected override void OnDisable()
    {
        // Hidden sparks do not come back stale.
        Clear();
    }

    protected override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances every particle by dt seconds, then emits what the rate owes for that time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0)
            return;
        var scale = UnitScale();
        var pull = new Vector3(0, -Gravity * GravityModifier * scale, 0);
        var n = 0;
        for (var i = 0; i < ParticleCount; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity += pull * dt;
            p.Position += p.Velocity * dt;
            var t = p.NormalizedAge;
            p.Size = (StartSize + (EndSize - StartSize) * t) * scale;
            p.Color = Color.Lerp(StartColor, EndColor, t);
            _particles[n++] = p;
        }
        ParticleCount = n;

        if (!IsPlaying || EmissionRate <= 0)
            return;
        _emitDebt += EmissionRate * dt;
        var due = (int)_emitDebt;
        _emitDebt -= due;
        for (var i = 0; i < due; i++)
            Spawn();
    }

    private float UnitScale()
    {
        if (!IsAttached)
            return 1f;
        var s = Transform.LossyScale;
        return MathF.Abs(s.X);
    }

    private void Spawn()
    {
        if (ParticleCount >= MaxParticles || StartLifetime <= 0)
            return;
        if (ParticleCount == _particles.Length)
            Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        var scale = UnitScale();
        var direction = ConeDirection();
        var rotation = IsAttached ? Transform.Rotation : Quaternion.Identity;
        _particles[ParticleCount++] = new Particle
        {
            Position = IsAttached ? Transform.Position : Vector3.Zero,
            Velocity = Vector3.Transform(direction, rotation) * StartSpeed * scale,
            Lifetime = StartLifetime,
            Size = StartSize * scale,
            Color = StartColor,
        };
    }

    // A direction inside the cone about +z, spread evenly over the cone's cap.
    private Vector3 ConeDirection()
    {
        var half = Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad;
        var cosMin = MathF.Cos(half);
        var cos = 1f - (float)_random.NextDouble() * (1f - cosMin);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = (float)_random.NextDouble() * 2f * MathF.PI;
        return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
    }

    protected internal override void OnCloned(Component source)
    {
        _particles = new Particle[64];
        ParticleCount = 0;
        _random = new Random(_seed);
    }
}
