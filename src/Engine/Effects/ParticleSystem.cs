using System.Numerics;

namespace Engine.Effects;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    public float Lifetime;
    /// <summary>Current size (diameter in world units).</summary>
    public float Size;
    /// <summary>Current colour, between the start and end colours by age.</summary>
    public Color Color;

    /// <summary>Age over lifetime, 0 … 1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Emits particles from its object's position and moves them in world space each frame: a burst at the start of each
/// cycle, a steady rate while emitting, straight flight under gravity, size and colour blended over each life.
/// </summary>
/// <remarks>
/// Live particles sit in a fixed array of <see cref="MaxParticles"/>; emission beyond it is dropped. The system steps in
/// its own per-frame callback with the scaled frame time. Deactivating its object clears it; activating it again plays
/// it from the start when <see cref="PlayOnEnable"/> is set.
/// </remarks>
public sealed class ParticleSystem : Component
{
    private float _duration = 1f;
    private bool _loop;
    private bool _playOnEnable = true;
    private int _maxParticles = 64;
    private float _emissionRate = 10f;
    private int _burstCount;
    private float _lifetime = 1f;
    private float _startSpeed = 1f;
    private float _startSize = 0.2f;
    private float _endSize = 0.2f;
    private Color _startColor = Color.White;
    private Color _endColor = Color.White;
    private float _gravity;
    private float _shapeRadius;
    private float _coneAngle = 180f;

    // Runtime state; a copy of a template gets its own buffer on first use.
    [NonCloned] private Particle[]? _particles;
    [NonCloned] private int _count;
    [NonCloned] private float _cycleTime;
    [NonCloned] private float _emitDebt;
    [NonCloned] private bool _emitting;
    [NonCloned] private bool _stopped = true;
    [NonCloned] private uint _rng;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get => _duration; set => _duration = MathF.Max(0f, value); }

    /// <summary>Start a new cycle (with its burst) at the end of each one, until stopped.</summary>
    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Play from the start whenever the system is enabled on an active object.</summary>
    public bool PlayOnEnable { get => _playOnEnable; set => _playOnEnable = value; }

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            if (_particles != null && _particles.Length != _maxParticles)
            {
                var resized = new Particle[_maxParticles];
                _count = Math.Min(_count, _maxParticles);
                Array.Copy(_particles, resized, _count);
                _particles = resized;
            }
        }
    }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get => _emissionRate; set => _emissionRate = MathF.Max(0f, value); }

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount { get => _burstCount; set => _burstCount = Math.Max(0, value); }

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get => _lifetime; set => _lifetime = MathF.Max(0f, value); }

    /// <summary>Speed at emission, in world units per second, away from the emitter.</summary>
    public float StartSpeed { get => _startSpeed; set => _startSpeed = value; }

    /// <summary>Size at emission (world units).</summary>
    public float StartSize { get => _startSize; set => _startSize = value; }

    /// <summary>Size at the end of a life (world units).</summary>
    public float EndSize { get => _endSize; set => _endSize = value; }

    public Color StartColor { get => _startColor; set => _startColor = value; }

    /// <summary>Colour at the end of a life; fade out with a clear end colour.</summary>
    public Color EndColor { get => _endColor; set => _endColor = value; }

    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get => _gravity; set => _gravity = value; }

    /// <summary>Particles start at random points of a sphere of this radius around the emitter.</summary>
    public float ShapeRadius { get => _shapeRadius; set => _shapeRadius = MathF.Max(0f, value); }

    /// <summary>Half-angle in degrees of the cone around the object's forward that particles fly in; 180 is every direction.</summary>
    public float ConeAngle { get => _coneAngle; set => _coneAngle = Math.Clamp(value, 0f, 180f); }

    /// <summary>Played and not stopped: emitting, or (after a non-looping cycle ended by itself) still showing particles.</summary>
    public bool IsPlaying => !_stopped && (_emitting || _count > 0);

    /// <summary>Still emitting new particles.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Emitting or showing particles (also after <see cref="Stop"/>, while the last ones fade).</summary>
    public bool IsAlive => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles for the renderer; valid until the next step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles == null ? ReadOnlySpan<Particle>.Empty : _particles.AsSpan(0, _count);

    /// <summary>Start emitting from the beginning of the cycle (with its burst). Particles already alive go on.</summary>
    public void Play()
    {
        _stopped = false;
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        Emit(_burstCount);
    }

    /// <summary>Stop emitting; live particles fly on until their lifetimes end.</summary>
    public void Stop()
    {
        _emitting = false;
        _stopped = true;
    }

    /// <summary>Remove every live particle at once (emission, if running, goes on).</summary>
    public void Clear() => _count = 0;

    /// <summary>Emit <paramref name="count"/> particles now, as far as the capacity allows.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || _maxParticles == 0)
        {
            return;
        }
        _particles ??= new Particle[_maxParticles];
        if (_rng == 0)
        {
            _rng = (uint)InstanceId * 2654435761u | 1u;
        }
        var t = Transform;
        Vector3 origin = t.Position;
        Quaternion rotation = t.Rotation;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            p.Position = origin + (_shapeRadius > 0f ? InsideUnitSphere() * _shapeRadius : Vector3.Zero);
            p.Velocity = Vector3.Transform(ConeDirection(), rotation) * _startSpeed;
            p.Age = 0f;
            p.Lifetime = _lifetime;
            p.Size = _startSize;
            p.Color = _startColor;
        }
    }

    /// <summary>Advance by <paramref name="deltaSeconds"/>: age and move particles, drop the dead, then emit.</summary>
    public void Simulate(float deltaSeconds)
    {
        if (deltaSeconds <= 0f)
        {
            return;
        }
        StepParticles(deltaSeconds);
        if (!_emitting)
        {
            return;
        }
        float remaining = deltaSeconds;
        // A long frame may cross several cycle ends; each new cycle bursts again.
        while (remaining > 0f && _emitting)
        {
            float toEnd = _duration - _cycleTime;
            float slice = MathF.Min(remaining, MathF.Max(0f, toEnd));
            _emitDebt += _emissionRate * slice;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
            _cycleTime += slice;
            remaining -= slice;
            if (_cycleTime >= _duration)
            {
                if (_loop && _duration > 0f)
                {
                    _cycleTime = 0f;
                    Emit(_burstCount);
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    private void StepParticles(float dt)
    {
        if (_particles == null)
        {
            return;
        }
        Vector3 g = new(0f, -_gravity, 0f);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter to the renderer: the last particle takes the dead one's place.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Position += p.Velocity * dt + g * (0.5f * dt * dt);
            p.Velocity += g * dt;
            float k = p.Age / p.Lifetime;
            p.Size = _startSize + (_endSize - _startSize) * k;
            p.Color = Color.Lerp(_startColor, _endColor, k);
            i++;
        }
    }

    protected internal override void OnEnable()
    {
        if (_playOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        Clear();
    }

    protected internal override void OnUpdate() => Simulate(GameObject.Scene?.Time.DeltaTime ?? 0f);

    // ---- random numbers: a private xorshift, so effects never draw from the game's seeded sequence ----

    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 InsideUnitSphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Next01() * 2f - 1f, Next01() * 2f - 1f, Next01() * 2f - 1f);
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
        return Vector3.Zero;
    }

    private Vector3 ConeDirection()
    {
        // Uniform over the spherical cap around +z with the cone's half-angle.
        float cosMax = MathF.Cos(_coneAngle * MathUtil.Deg2Rad);
        float cos = 1f - Next01() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = Next01() * MathF.PI * 2f;
        return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
    }
}
