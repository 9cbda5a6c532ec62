using System.Numerics;
using Engine.Scene;

namespace Engine.Particles;

/// <summary>Emits, moves and ages particles on the frame clock; see this folder's README for the order of a frame.</summary>
public sealed class ParticleSystem : Component
{
    public float duration = 5;
    public bool loop = true;
    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float startDelayMultiplier;
    public MinMax startLifetime = 5;
    public MinMax startSpeed = 5;
    public MinMax startSize = 1;
    public Vector4 startColor = Vector4.One;
    /// <summary>Multiplies the start colour over each particle's life; none keeps it.</summary>
    public ColorGradient? colorOverLifetime;
    public float rateOverTime = 10;
    public List<ParticleBurst> bursts = new();
    public ParticleShape shape = new();
    public int maxParticles = 1000;
    public bool playOnAwake = true;
    /// <summary>Non-zero: the same particles every run.</summary>
    public int randomSeed;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private Random _random = new();
    // Frame times are sums of float steps: compare with a small tolerance so that ten steps of 0.1 s are one second.
    private const double Tolerance = 1e-5;

    private double _delayLeft;
    private double _time;
    private double _emitCarry;
    private int _nextBurst;
    private bool _emitting;

    public bool isPlaying => _emitting;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool isAlive => _emitting || _count > 0;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => (float)_time;
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (_emitting) return;
        _random = randomSeed != 0 ? new Random(randomSeed) : new Random();
        _delayLeft = startDelayMultiplier;
        _time = 0;
        _emitCarry = 0;
        _nextBurst = 0;
        _emitting = true;
    }

    /// <summary>Ends emission; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    public void StopEmittingAndClear()
    {
        Stop();
        Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Runs the system forward by <paramref name="seconds"/>, as a frame of that length would.</summary>
    public void Simulate(float seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Age(seconds);
        if (_emitting) Emit(seconds);
    }

    protected internal override void Update() => Simulate(Time.Time.deltaTime);

    private void Emit(double dt)
    {
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > Tolerance) return;
            dt = Math.Max(0, -_delayLeft);
            _delayLeft = 0;
        }
        while (dt > 0 && _emitting)
        {
            double step = Math.Min(dt, duration - _time);
            double end = _time + step;
            FireBursts(end + Tolerance);
            _emitCarry += rateOverTime * step;
            int n = (int)(_emitCarry + Tolerance);
            _emitCarry = Math.Max(0, _emitCarry - n);
            Spawn(n);
            _time = end;
            dt -= step;
            if (_time < duration - Tolerance) break;
            if (!loop) { _emitting = false; break; }
            _time = 0;
            _nextBurst = 0;
            if (duration <= 0) break;
        }
    }

    private void FireBursts(double until)
    {
        // Bursts are kept in time order by the caller; each fires once per cycle.
        while (_nextBurst < bursts.Count && bursts[_nextBurst].time <= until)
        {
            Spawn(bursts[_nextBurst].count);
            _nextBurst++;
        }
    }

    private void Age(float dt)
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime - (float)Tolerance) continue;
            p.position += p.velocity * dt;
            _particles[kept++] = p;
        }
        _count = kept;
    }

    private void Spawn(int n)
    {
        n = Math.Min(n, maxParticles - _count);
        if (n <= 0) return;
        if (_particles.Length < _count + n) Array.Resize(ref _particles, Math.Min(maxParticles, Math.Max(_count + n, _particles.Length * 2)));
        for (int i = 0; i < n; i++)
        {
            var (position, direction) = StartPoint();
            _particles[_count++] = new Particle
            {
                position = position,
                velocity = direction * startSpeed.Sample(_random),
                size = startSize.Sample(_random),
                startColor = startColor,
                lifetime = startLifetime.Sample(_random),
            };
        }
    }

    private (Vector3 position, Vector3 direction) StartPoint()
    {
        float around = (float)_random.NextDouble() * MathF.Tau;
        float reach = MathF.Sqrt((float)_random.NextDouble());
        var outwards = new Vector3(MathF.Cos(around), 0, MathF.Sin(around));
        switch (shape.kind)
        {
            case ParticleShapeKind.Cone:
            {
                float spread = shape.angle * MathF.PI / 180 * reach;
                var direction = Vector3.UnitY * MathF.Cos(spread) + outwards * MathF.Sin(spread);
                return (outwards * shape.radius * reach, Vector3.Normalize(direction));
            }
            case ParticleShapeKind.Circle:
            {
                var inPlane = new Vector3(MathF.Cos(around), MathF.Sin(around), 0);
                return (inPlane * shape.radius * reach, inPlane);
            }
            default:
                return (Vector3.Zero, Vector3.UnitY);
        }
    }

    /// <summary>The colour of a particle now: its start colour times the colour over lifetime.</summary>
    public Vector4 ColorOf(in Particle p) => colorOverLifetime is { } g ? p.startColor * g.Evaluate(p.normalizedAge) : p.startColor;
}
