using System.Numerics;

namespace Zuq.Engine;

/// <summary>
/// Simple particle bursts: <see cref="Emit"/> throws particles out of the object's position in a cone
/// around its up direction; each flies under gravity, shrinks and fades from <see cref="StartColor"/>
/// to <see cref="EndColor"/> over its life. Particles live in world space, so moving the object does
/// not drag the ones already out. Drawn as small lit cubes.
/// <see cref="Play"/> starts the system (a burst of <see cref="BurstOnPlay"/>, then <see cref="RateOverTime"/>
/// particles a second) and <see cref="Stop"/> ends the emitting, with the systems of the active children
/// unless told otherwise; particles already out live on.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Spin;
    }

    public const int MaxParticles = 1024;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private uint _seed = 0x9E3779B9u;

    public float Speed { get; set; } = 4f;
    /// <summary>Half-angle of the cone in degrees (180 throws in every direction).</summary>
    public float SpreadAngle { get; set; } = 35f;
    public float Lifetime { get; set; } = 0.8f;
    public float Size { get; set; } = 0.15f;
    public float Gravity { get; set; } = 9.81f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Particles emitted when the object is enabled (0: none).</summary>
    public int BurstOnEnable { get; set; }
    /// <summary>Particles emitted when the system is played (0: none).</summary>
    public int BurstOnPlay { get; set; }
    /// <summary>Particles a second emitted while the system plays (0: none).</summary>
    public float RateOverTime { get; set; }

    /// <summary>True from <see cref="Play"/> to <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    // Fractions of a particle owed by the rate, carried from frame to frame.
    private float _owed;

    public int ParticleCount => _count;
    public bool HasParticles => _count > 0;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        _particles = new Particle[16];
        _count = 0;
        IsPlaying = false;
        _owed = 0;
    }

    internal override void EngineEnable()
    {
        SceneObject.Host.RenderView.ParticleList.Add(this);
        if (BurstOnEnable > 0) Emit(BurstOnEnable);
    }

    internal override void EngineDisable()
    {
        SceneObject.Host.RenderView.ParticleList.Remove(this);
        _count = 0;
    }

    /// <summary>Throws <paramref name="count"/> particles out now (at most <see cref="MaxParticles"/> alive).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        count = Math.Min(count, MaxParticles - _count);
        if (_count + count > _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(_particles.Length * 2, _count + count)));
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        float spread = Math.Clamp(SpreadAngle, 0f, 180f) * Mathf.Deg2Rad;
        for (int i = 0; i < count; i++)
        {
            float cosT = 1f - Next() * (1f - MathF.Cos(spread));
            float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            float phi = Next() * MathF.Tau;
            var dir = new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(dir, rot) * Speed * (0.6f + 0.4f * Next()),
                Life = MathF.Max(0.01f, Lifetime * (0.7f + 0.3f * Next())),
                Size = Size * (0.7f + 0.6f * Next()),
                Spin = Next() * 360f,
            };
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Starts emitting here and, with <paramref name="withChildren"/>, in every system of the active children.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var p in Systems(withChildren))
        {
            if (!p.IsPlaying) p._owed = 0;
            p.IsPlaying = true;
            p.Emit(p.BurstOnPlay);
        }
    }

    /// <summary>Stops emitting here and, with <paramref name="withChildren"/>, in the active children; particles already out finish their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        foreach (var p in Systems(withChildren))
            p.IsPlaying = false;
    }

    private ParticleBurst[] Systems(bool withChildren) =>
        withChildren && SceneObject.ActiveInHierarchy ? GetComponentsInChildren<ParticleBurst>() : [this];

    /// <summary>Moves every particle by <paramref name="dt"/> seconds and drops the dead ones.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var g = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            p.Spin += dt * 240f;
            i++;
        }
    }

    /// <summary>A particle's colour and size now.</summary>
    public (Color Color, float Size) Look(in Particle p)
    {
        float t = p.Life > 0 ? p.Age / p.Life : 1f;
        return (Color.Lerp(StartColor, EndColor, t), p.Size * (1f - 0.5f * t));
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Simulate(dt);
        if (!IsPlaying || !(RateOverTime > 0) || !(dt > 0)) return;
        _owed += RateOverTime * dt;
        int n = (int)MathF.Min(_owed, MaxParticles);
        _owed -= n;
        Emit(n);
    }

    private float Next()
    {
        // xorshift: a burst only needs to look random, and must not touch the game's seeded generator.
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed >> 8) * (1f / (1 << 24));
    }
}
