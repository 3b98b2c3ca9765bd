using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>
/// A burst of small billboards (dust, spray), simulated in game time with a fixed seed so
/// headless runs repeat exactly. The particle store is allocated once. Bursts fly every way
/// unless a <see cref="Direction"/> is given (a jet); with <see cref="RepeatEvery"/> set, the
/// system bursts on its own at that pace while it is shown (feathers off a duster in use).
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    public int MaxParticles = 64;
    public int BurstCount = 24;
    public float Lifetime = 0.9f;
    public float Speed = 1.5f;
    public float Size = 0.12f;
    public float Gravity = -1.5f;
    public Rgba Color = new(0.85f, 0.8f, 0.7f, 0.8f);
    /// <summary>The share of its speed a particle loses per second to the air.</summary>
    public float Drag = 1.5f;
    /// <summary>The way a burst flies, in the object's own axes; zero for every way.</summary>
    public Vector3 Direction;
    /// <summary>How far a directed burst fans out: 0 a straight line, 1 about 45 degrees.</summary>
    public float Spread = 0.15f;
    /// <summary>Game seconds between the bursts it makes on its own while shown; 0 for none.</summary>
    public float RepeatEvery;

    private float _untilBurst;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private uint _seed = 12345;

    public int AliveCount => _alive;
    public int TimesPlayed { get; private set; }
    public ReadOnlySpan<Particle> Alive => _particles.AsSpan(0, _alive);
    public bool IsPlaying => _alive > 0;

    /// <summary>Makes the particle store for <see cref="MaxParticles"/> now (the scene's load
    /// does it for every system it built), so that the first burst in play allocates nothing.</summary>
    public void Prepare()
    {
        int cap = Math.Max(0, MaxParticles);
        if (_particles.Length != cap) { _particles = new Particle[cap]; _alive = 0; }
    }

    /// <summary>Emits one burst at the object's position.</summary>
    public void Play()
    {
        TimesPlayed++;
        Prepare();
        int cap = _particles.Length;
        var origin = Transform.Position;
        var aim = Direction == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(Vector3.Transform(Direction, Transform.Rotation));
        for (int i = 0; i < BurstCount && _alive < cap; i++)
        {
            var dir = aim == Vector3.Zero
                ? Vector3.Normalize(new Vector3(Next() * 2 - 1, Next() * 1.2f, Next() * 2 - 1) + new Vector3(0, 0.2f, 0))
                : Vector3.Normalize(aim + Spread * new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1));
            _particles[_alive++] = new Particle { Position = origin, Velocity = dir * Speed * (0.5f + Next()), Life = Lifetime * (0.6f + 0.4f * Next()) };
        }
    }

    public void Stop() => _alive = 0;

    // A repeating system's first burst comes as soon as it is shown.
    protected override void OnShown() => _untilBurst = 0f;

    protected override void OnFrame()
    {
        float dt = Runtime.Time.DeltaTime;
        if (RepeatEvery > 0f && dt > 0)
        {
            _untilBurst -= dt;
            if (_untilBurst <= 0f)
            {
                Play();
                _untilBurst = Math.Max(_untilBurst + RepeatEvery, 0f);
            }
        }
        if (_alive == 0 || dt <= 0) return;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles[i--] = _particles[--_alive]; continue; }
            p.Velocity.Y += Gravity * dt;
            p.Velocity *= 1f - Math.Min(1f, Drag * dt);
            p.Position += p.Velocity * dt;
        }
    }

    private float Next()
    {
        _seed = _seed * 1664525u + 1013904223u;
        return (_seed >> 8) / 16777216f;
    }
}
