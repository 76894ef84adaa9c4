using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A small particle emitter, simulated on the processor in its own Update: particles leave the object's position
/// at <see cref="EmissionRate"/> per second (plus <see cref="Burst"/> at once when it starts) in a cone of
/// <see cref="ConeAngle"/> degrees around the object's up axis at <see cref="StartSpeed"/>, fall by
/// <see cref="Gravity"/>, and live <see cref="StartLifetime"/> seconds while their size goes from
/// <see cref="StartSize"/> to <see cref="EndSize"/> and their colour from <see cref="StartColor"/> to
/// <see cref="EndColor"/>. The <see cref="ParticleSystemRenderer"/> on the same object draws them as billboards
/// facing the camera. Every particle lives in one buffer made at the first play, so a running system allocates
/// nothing per frame.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>The most particles one system may hold.</summary>
    public const int MaxParticlesLimit = 100_000;

    private int _maxParticles = 256;

    [NonSerialized]
    private Particle[]? _particles;

    [NonSerialized]
    private int _alive;

    [NonSerialized]
    private float _time;

    [NonSerialized]
    private float _emitDebt;

    [NonSerialized]
    private bool _emitting;

    [NonSerialized]
    private uint _random;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Emits again after each cycle; otherwise emission ends after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once when the system starts (and at each new cycle of a looping one).</summary>
    public int Burst { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 1 || value > MaxParticlesLimit)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A particle system holds 1 to {MaxParticlesLimit} particles.");
            _maxParticles = value;
        }
    }

    public float StartLifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 2f;

    public float StartSize { get; set; } = 0.5f;

    public float EndSize { get; set; } = 0.5f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Half-angle in degrees of the cone around the object's up axis that particles leave in; 180 is every direction.</summary>
    public float ConeAngle { get; set; } = 30f;

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; }

    /// <summary>Seed of the emitter's own random numbers; 0 takes one from the object, so copies differ.</summary>
    public uint Seed { get; set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _alive > 0;

    public bool IsEmitting => _emitting;

    public int ParticleCount => _alive;

    /// <summary>Seconds since the system last started.</summary>
    public float Time => _time;

    /// <summary>The renderer on the same object, or none.</summary>
    public ParticleSystemRenderer? Renderer => SceneObject.GetComponent<ParticleSystemRenderer>();

    /// <summary>Starts a new cycle from the beginning (particles still alive stay).</summary>
    public void Play()
    {
        EnsureBuffer();
        _time = 0f;
        _emitDebt = 0f;
        _emitting = true;
        Emit(Burst);
    }

    /// <summary>Stops emitting and clears every particle.</summary>
    public void Stop()
    {
        _emitting = false;
        _alive = 0;
    }

    /// <summary>Stops emitting; the particles alive run out their lives.</summary>
    public void StopEmitting() => _emitting = false;

    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now, as far as the buffer has room.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
            return;
        EnsureBuffer();
        var origin = Transform.Position;
        var up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        var life = Math.Max(1e-3f, StartLifetime);
        for (var i = 0; i < count && _alive < _particles!.Length; i++)
        {
            ref var p = ref _particles[_alive++];
            p.Position = origin;
            p.Velocity = Direction(up) * StartSpeed;
            p.Age = 0f;
            p.Lifetime = life;
        }
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds (the engine does it every frame).</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0f) || _particles is null)
            return;
        var fall = new Vector3(0f, -Gravity * deltaTime, 0f);
        for (var i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle takes the dead one's place, so the live ones stay packed at the front.
                p = _particles[--_alive];
                continue;
            }

            p.Velocity += fall;
            p.Position += p.Velocity * deltaTime;
            i++;
        }

        if (!_emitting)
            return;
        var before = _time;
        _time += deltaTime;
        var duration = Math.Max(1e-3f, Duration);
        var end = Looping ? _time : Math.Min(_time, duration);
        _emitDebt += Math.Max(0f, end - before) * Math.Max(0f, EmissionRate);
        // A hair of slack, so that rate times time summed in floats still counts the particle that is due.
        var whole = (int)(_emitDebt + 1e-4f);
        _emitDebt -= whole;
        Emit(whole);
        if (Looping)
        {
            while (_time >= duration)
            {
                _time -= duration;
                Emit(Burst);
            }
        }
        else if (_time >= duration)
        {
            _emitting = false;
        }
    }

    /// <summary>The world position, drawn size and colour of live particle <paramref name="index"/> (0 to <see cref="ParticleCount"/> - 1).</summary>
    public void GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        if ((uint)index >= (uint)_alive)
            throw new ArgumentOutOfRangeException(nameof(index), index, "No live particle has that index.");
        ref var p = ref _particles![index];
        var t = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
        position = p.Position;
        size = StartSize + (EndSize - StartSize) * t;
        color = Color.Lerp(StartColor, EndColor, t);
    }

    protected override void Awake()
    {
        if (Renderer is { } renderer)
            renderer.System = this;
        if (PlayOnAwake)
            Play();
    }

    protected override void Update() => Simulate(Engine.Time.DeltaTime);

    private void EnsureBuffer()
    {
        if (_particles is null || _particles.Length != _maxParticles)
        {
            _particles = new Particle[_maxParticles];
            _alive = 0;
        }

        if (_random == 0)
            _random = Seed != 0 ? Seed : (uint)InstanceId * 2654435761u | 1u;
    }

    private Vector3 Direction(Vector3 up)
    {
        // Uniform over the cap of the cone: cos(theta) uniform between cos(angle) and 1.
        var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f);
        var cos = 1f - Next() * (1f - cosMax);
        var sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
        var phi = Next() * MathF.Tau;
        var local = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
        var turn = Vector3.Dot(up, Vector3.UnitY) > 0.9999f ? Quaternion.Identity : FromTo(Vector3.UnitY, up);
        return Vector3.Transform(local, turn);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        var dot = Vector3.Dot(from, to);
        if (axis.LengthSquared() < 1e-10f)
            return dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }

    private float Next()
    {
        // xorshift32: cheap, and the same seed gives the same burst.
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }
}
