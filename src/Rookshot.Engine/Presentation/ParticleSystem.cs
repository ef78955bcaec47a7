using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Presentation;

/// <summary>
/// Emits and moves particles on game time (frozen at time scale 0): a cycle of <see cref="Duration"/>
/// seconds, repeated when looping, with a steady rate and bursts at set times in the cycle. Particles
/// live in a fixed pool of <see cref="MaxParticles"/>, so playing allocates nothing per frame.
/// Ranges (lifetime, speed, size) are [min, max] pairs drawn uniformly per particle.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRegistrySlot
{
    [Serialized] private float _duration = 5f;
    [Serialized] private bool _looping = true;
    [Serialized] private bool _playOnCreate = true;
    [Serialized] private Vector2 _startLifetime = new(5f, 5f);
    [Serialized] private Vector2 _startSpeed = new(5f, 5f);
    [Serialized] private Vector2 _startSize = new(1f, 1f);
    [Serialized] private Color _startColor = Color.White;
    [Serialized] private float _endSizeFactor = 1f;
    [Serialized] private bool _fadeOut;
    [Serialized] private float _gravityModifier;
    [Serialized] private float _drag;
    [Serialized] private float _rateOverTime = 10f;
    [Serialized] private List<ParticleBurst> _bursts = new();
    [Serialized] private int _maxParticles = 1000;
    [Serialized] private ParticleShape _shape = ParticleShape.Cone;
    [Serialized] private float _shapeAngle = 25f;
    [Serialized] private float _shapeRadius;
    [Serialized] private ParticleSpace _simulationSpace = ParticleSpace.Local;
    [Serialized] private Material? _material = new();


    private Particle[] _pool = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private float _rateCarry;
    private uint _random;
    private bool _joined;

    int IRegistrySlot.RegistrySlot { get; set; } = -1;

    public float Duration
    {
        get => _duration;
        set => _duration = Math.Max(0f, value);
    }

    public bool Looping
    {
        get => _looping;
        set => _looping = value;
    }

    public bool PlayOnCreate
    {
        get => _playOnCreate;
        set => _playOnCreate = value;
    }

    /// <summary>Seconds a particle lives, as [min, max].</summary>
    public Vector2 StartLifetime
    {
        get => _startLifetime;
        set => _startLifetime = value;
    }

    /// <summary>Units per second at birth, as [min, max].</summary>
    public Vector2 StartSpeed
    {
        get => _startSpeed;
        set => _startSpeed = value;
    }

    /// <summary>World size of a particle at birth, as [min, max].</summary>
    public Vector2 StartSize
    {
        get => _startSize;
        set => _startSize = value;
    }

    /// <summary>The colour particles are born with (a change applies to particles born after it).</summary>
    public Color StartColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    /// <summary>Size at the end of a particle's life as a factor of its start size (0 shrinks it away).</summary>
    public float EndSizeFactor
    {
        get => _endSizeFactor;
        set => _endSizeFactor = value;
    }

    /// <summary>Particles fade to transparent over their lifetime.</summary>
    public bool FadeOut
    {
        get => _fadeOut;
        set => _fadeOut = value;
    }

    /// <summary>Multiple of the physics world's gravity that pulls on particles.</summary>
    public float GravityModifier
    {
        get => _gravityModifier;
        set => _gravityModifier = value;
    }

    /// <summary>Fraction of the speed lost per second.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = Math.Max(0f, value);
    }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set => _rateOverTime = Math.Max(0f, value);
    }

    public List<ParticleBurst> Bursts => _bursts ??= new List<ParticleBurst>();

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    public ParticleShape Shape
    {
        get => _shape;
        set => _shape = value;
    }

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle
    {
        get => _shapeAngle;
        set => _shapeAngle = value;
    }

    public float ShapeRadius
    {
        get => _shapeRadius;
        set => _shapeRadius = Math.Max(0f, value);
    }

    public ParticleSpace SimulationSpace
    {
        get => _simulationSpace;
        set => _simulationSpace = value;
    }

    /// <summary>The renderer's own material: its colour tints every particle.</summary>
    public Material Material
    {
        get => _material ??= new Material();
        set => _material = value ?? new Material();
    }

    /// <summary>From Play until stopped, or (not looping) until the cycle has ended and its last particle died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>New particles are still being made.</summary>
    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>The live particles, in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    /// <summary>Maps particle positions to world space.</summary>
    public Matrix4x4 SimulationToWorld => _simulationSpace == ParticleSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;

    public bool IsVisible => IsAlive && Enabled && Object.ActiveInHierarchy && _count > 0;

    /// <summary>Starts this system (and, by default, those on its active descendants) from the start of a cycle; a playing system goes on as it was.</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            PlaySelf();
            return;
        }
        var family = Family();
        for (int i = 0; i < family.Count; i++) family[i].PlaySelf();
        family.Clear();
    }

    /// <summary>Stops emitting (live particles run out their lives unless <paramref name="clear"/>).</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (!withChildren)
        {
            StopSelf(clear);
            return;
        }
        var family = Family();
        for (int i = 0; i < family.Count; i++) family[i].StopSelf(clear);
        family.Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        if (!IsAlive || Object.Runtime is null) return;
        EmitNow(count, SimulationFrame());
    }

    private List<ParticleSystem> Family()
    {
        // A live system walks its family in its world's scratch list, made when the world's first system joined.
        var list = Object.Runtime is { } rt ? PresentationRegistry.For(rt).FamilyScratch : new List<ParticleSystem>();
        list.Clear();
        Object.GetComponentsInChildren(false, list);
        if (!list.Contains(this)) list.Insert(0, this);
        return list;
    }

    private void PlaySelf()
    {
        EnsurePool();
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
    }

    private void StopSelf(bool clear)
    {
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    private void EnsurePool()
    {
        if (_pool.Length == _maxParticles) return;
        var pool = new Particle[_maxParticles];
        _count = Math.Min(_count, pool.Length);
        Array.Copy(_pool, pool, _count);
        _pool = pool;
    }

    protected internal override void OnCreate()
    {
        if (_random == 0) _random = (uint)(CreationIndex * 2654435761L) | 1u;
        // Made while the scene is built, so that a system first played in play (the win's confetti)
        // does not allocate its particles then.
        EnsurePool();
        if (_playOnCreate) PlaySelf();
    }

    protected internal override void OnUpdate()
    {
        if (Object.Runtime is not { } rt) return;
        float dt = rt.Clock.Delta;
        if (dt <= 0f || (!_playing && _count == 0)) return;
        var frame = SimulationFrame();
        Simulate(dt, frame.Gravity);
        if (_emitting) AdvanceCycle(dt, frame);
        if (_playing && !_emitting && _count == 0 && !_looping) _playing = false;
    }

    private void Simulate(float dt, Vector3 gravity)
    {
        float keep = _drag > 0f ? MathF.Max(0f, 1f - _drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            Shade(ref p);
        }
    }

    private void Shade(ref Particle p)
    {
        float t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
        p.Size = p.StartSize * (1f + (_endSizeFactor - 1f) * t);
        p.Color = _fadeOut ? p.StartColor.WithAlpha(p.StartColor.A * (1f - t)) : p.StartColor;
    }

    private void AdvanceCycle(float dt, in EmitFrame frame)
    {
        float duration = MathF.Max(_duration, 0.01f);
        float from = _cycleTime;
        float to = from + dt;
        for (int guard = 0; ; guard++)
        {
            float end = MathF.Min(to, duration);
            var bursts = Bursts;
            for (int i = 0; i < bursts.Count; i++)
            {
                var b = bursts[i];
                if (b is not null && b.time >= from && b.time < end) EmitNow(b.count, frame);
            }
            _rateCarry += _rateOverTime * (end - from);
            int n = (int)_rateCarry;
            _rateCarry -= n;
            EmitNow(n, frame);
            if (to < duration)
            {
                _cycleTime = to;
                return;
            }
            if (!_looping)
            {
                _cycleTime = duration;
                _emitting = false;
                return;
            }
            to -= duration;
            from = 0f;
            if (guard >= 8)
            {
                // A frame many cycles long: skip the cycles that would all fall in this one frame.
                _cycleTime = to % duration;
                return;
            }
        }
    }

    private readonly record struct EmitFrame(Matrix4x4 ToSimulation, Quaternion Turn, Vector3 Gravity);

    private EmitFrame SimulationFrame()
    {
        var g = Object.Runtime!.Physics.Gravity * _gravityModifier;
        if (_simulationSpace == ParticleSpace.World)
            return new EmitFrame(Transform.LocalToWorld, Transform.Rotation, g);
        return new EmitFrame(Matrix4x4.Identity, Quaternion.Identity, Transform.InverseTransformDirection(g));
    }

    private void EmitNow(int n, in EmitFrame frame)
    {
        n = Math.Min(n, _pool.Length - _count);
        for (int k = 0; k < n; k++)
        {
            Vector3 dir, pos;
            switch (_shape)
            {
                case ParticleShape.Sphere:
                case ParticleShape.Hemisphere:
                    dir = RandomUnit();
                    if (_shape == ParticleShape.Hemisphere && dir.Z < 0f) dir.Z = -dir.Z;
                    pos = dir * (_shapeRadius * MathF.Cbrt(Next01()));
                    break;
                default:
                    float cosMax = MathF.Cos(Math.Clamp(_shapeAngle, 0f, 180f) * (MathF.PI / 180f));
                    float cos = 1f - Next01() * (1f - cosMax);
                    float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                    float phi = Next01() * MathF.Tau;
                    (float s, float c) = MathF.SinCos(phi);
                    dir = new Vector3(sin * c, sin * s, cos);
                    float r = _shapeRadius * MathF.Sqrt(Next01());
                    pos = new Vector3(r * c, r * s, 0f);
                    break;
            }
            ref var p = ref _pool[_count++];
            p.Position = Vector3.Transform(pos, frame.ToSimulation);
            p.Velocity = Vector3.Transform(dir, frame.Turn) * Range(_startSpeed);
            p.Age = 0f;
            p.Lifetime = MathF.Max(Range(_startLifetime), 1e-4f);
            p.StartSize = Range(_startSize);
            p.StartColor = _startColor;
            Shade(ref p);
        }
    }

    private float Range(Vector2 r) => r.X + (r.Y - r.X) * Next01();

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f;
        float phi = Next01() * MathF.Tau;
        float rr = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        (float s, float c) = MathF.SinCos(phi);
        return new Vector3(rr * c, rr * s, z);
    }

    /// <summary>A private xorshift, so that effects never shift the game's own random sequence.</summary>
    private float Next01()
    {
        uint x = _random == 0 ? 0x9E3779B9u : _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    internal override void ReadyForStock() => EnsurePool();

    internal override void OnAttachedLive() => PresentationRegistry.Join(this, ref _joined);

    internal override void OnMarkedDestroyed() => PresentationRegistry.Leave(this, ref _joined);
}
