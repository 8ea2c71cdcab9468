using System.Numerics;

namespace Korvane.Platform;

public enum ParticleSpace { Local, World }

/// <summary>A number of particles emitted at a time after the effect starts.</summary>
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 10;
}

/// <summary>
/// A particle effect: bursts and a continuous rate, each particle with a lifetime, a speed in a
/// random direction (a cone around the object's up axis, or a sphere), a size and a colour that
/// change over its life, kept in world or local space. Drawn as camera-facing squares.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float Duration = 1f;
    public bool Looping;
    public bool PlayOnAwake = true;
    public float StartDelay;
    public float StartLifetime = 1f;
    /// <summary>Lifetime varies randomly down to this share of the start lifetime.</summary>
    public float LifetimeRandomness;
    public float StartSpeed = 2f;
    public float StartSize = 0.2f;
    public Color StartColor = Color.White;
    /// <summary>Size and colour at the end of a particle's life (blended linearly from the start).</summary>
    public float EndSizeMultiplier = 1f;
    public Color EndColor = Color.White;
    public bool FadeOut = true;
    /// <summary>Particles per second while the effect is emitting.</summary>
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();
    public int MaxParticles = 500;
    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    public Vector3 Gravity;
    /// <summary>Half angle of the emission cone around the object's up axis, in degrees; 180 emits in every direction.</summary>
    public float ConeAngle = 25f;
    public float ShapeRadius;
    public bool UseUnscaledTime;
    public string? Texture = "common/ui/circle.png";
    public int Seed = 1;

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life;
    }

    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _emitCarry;
    private int _nextBurst;
    private System.Random _rng = new(1);
    private bool _awake;
    private readonly List<ParticleSystem> _children = new();

    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    public float Time01 => Duration > 0 ? _time / Duration : 0;

    protected internal override void Awake()
    {
        _awake = true;
        _rng = new System.Random(Seed);
        if (PlayOnAwake) Play(false);
    }

    protected internal override void OnEnable() => Engine.Require().Module<ParticleModule>().Add(this);
    protected internal override void OnDisable() => Engine.Current?.FindModule<ParticleModule>()?.Remove(this);

    public void Play(bool withChildren = true)
    {
        _playing = true;
        _emitting = true;
        _time = -StartDelay;
        _emitCarry = 0;
        _nextBurst = 0;
        if (withChildren) foreach (var p in ChildSystems()) p.Play(false);
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
        if (_count == 0) _playing = false;
        if (withChildren) foreach (var p in ChildSystems()) p.Stop(false, clear);
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) foreach (var p in ChildSystems()) p.Clear(false);
    }

    /// <summary>Still emitting or still holding live particles (counting the effects below it when asked).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0) return true;
        if (!withChildren) return false;
        foreach (var p in ChildSystems()) if (p.IsAlive(false)) return true;
        return false;
    }

    /// <summary>The effects below this one, in a list kept for the purpose, so playing and the alive test allocate nothing.</summary>
    private List<ParticleSystem> ChildSystems()
    {
        _children.Clear();
        GameObject.GetComponentsInChildren(true, _children);
        _children.Remove(this);
        return _children;
    }

    /// <summary>Emits particles now.</summary>
    public void Emit(int count)
    {
        if (!_awake) _rng = new System.Random(Seed);
        for (int i = 0; i < count; i++) Spawn();
    }

    private void Spawn()
    {
        int max = Math.Max(1, MaxParticles);
        if (_count >= max) return;
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        var dir = RandomDirection();
        var offset = ShapeRadius > 0 ? dir * ShapeRadius * (float)_rng.NextDouble() : Vector3.Zero;
        var rot = Transform.Rotation;
        Vector3 pos, vel;
        if (SimulationSpace == ParticleSpace.World)
        {
            pos = Transform.Position + Vector3.Transform(offset, rot);
            vel = Vector3.Transform(dir, rot) * StartSpeed;
        }
        else { pos = offset; vel = dir * StartSpeed; }
        float life = StartLifetime * (1 - LifetimeRandomness * (float)_rng.NextDouble());
        _particles[_count++] = new Particle { Position = pos, Velocity = vel, Age = 0, Life = Math.Max(1e-3f, life) };
    }

    private Vector3 RandomDirection()
    {
        float maxAngle = Math.Clamp(ConeAngle, 0, 180) * MathF.PI / 180f;
        float cosMax = MathF.Cos(maxAngle);
        float z = 1 - (float)_rng.NextDouble() * (1 - cosMax);
        float phi = (float)_rng.NextDouble() * 2 * MathF.PI;
        float r = MathF.Sqrt(Math.Max(0, 1 - z * z));
        // Cone around +y.
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    protected internal override void Update()
    {
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Simulate(dt);
    }

    /// <summary>Advances the effect by a time step (also for tests and tools).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        // Age and move live particles, dropping the dead ones.
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
        if (_emitting)
        {
            float before = _time;
            _time += dt;
            if (_time >= 0)
            {
                float from = Math.Max(0, before), to = _time;
                if (!Looping) to = Math.Min(to, Duration);
                while (_nextBurst < Bursts.Count)
                {
                    var b = SortedBurst(_nextBurst);
                    if (b.Time > to) break;
                    if (b.Time >= from || before < 0 || b.Time == 0) Emit(Math.Max(0, b.Count));
                    _nextBurst++;
                }
                _emitCarry += RateOverTime * Math.Max(0, to - from);
                int n = (int)_emitCarry;
                _emitCarry -= n;
                Emit(n);
                if (_time >= Duration)
                {
                    if (Looping) { _time -= Duration; _nextBurst = 0; }
                    else _emitting = false;
                }
            }
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private readonly List<ParticleBurst> _sortedBursts = new();
    private int _burstVersion = -1;

    private ParticleBurst SortedBurst(int i)
    {
        if (_burstVersion != Bursts.Count)
        {
            _sortedBursts.Clear();
            _sortedBursts.AddRange(Bursts);
            _sortedBursts.Sort((a, b) => a.Time.CompareTo(b.Time));
            _burstVersion = Bursts.Count;
        }
        return _sortedBursts[i];
    }

    internal void Collect(List<WorldBillboard> into)
    {
        if (_count == 0) return;
        var m = SimulationSpace == ParticleSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            float t = p.Age / p.Life;
            var c = Color.Lerp(StartColor, EndColor, t);
            if (FadeOut) c = c.WithAlpha(c.A * (1 - t));
            into.Add(new WorldBillboard
            {
                Position = SimulationSpace == ParticleSpace.Local ? Vector3.Transform(p.Position, m) : p.Position,
                Size = StartSize * (1 + (EndSizeMultiplier - 1) * t),
                Color = c,
                Texture = Texture,
            });
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _particles = []; _count = 0; _playing = _emitting = false; _awake = false; _burstVersion = -1;
    }
}

/// <summary>Keeps the active particle effects and hands their particles to the renderer.</summary>
public sealed class ParticleModule : EngineModule, IDrawSource
{
    private readonly List<ParticleSystem> _systems = new();

    internal void Add(ParticleSystem p) { if (!_systems.Contains(p)) _systems.Add(p); }
    internal void Remove(ParticleSystem p) => _systems.Remove(p);

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    public void CollectBillboards(List<WorldBillboard> into)
    {
        foreach (var s in _systems) if (s.IsActiveAndEnabled) s.Collect(into);
    }

    public void CollectUi(UiDrawList into) { }
}
