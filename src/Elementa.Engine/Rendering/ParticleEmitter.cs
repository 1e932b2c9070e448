using System.Numerics;

namespace Elementa.Engine.Rendering;

/// <summary>One live particle. Positions are world units (in the emitter's own space when it is not world-space).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Rotation;
    public float Spin;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Life > 0f ? MathF.Min(1f, Age / Life) : 1f;
}

/// <summary>
/// A simple particle system simulated in the engine and drawn by the desktop: bursts and continuous emission,
/// start/end colour and size over life, speed and lifetime ranges, a direction with a spread, gravity. The
/// particles live in a fixed array of <see cref="Capacity"/> entries (set before playing); when it is full new
/// particles are dropped. Nothing is allocated per frame.
/// </summary>
public class ParticleEmitter : Behaviour, IColorTarget, IAlphaTarget, ISortingInfo
{
    private Particle[] _particles = new Particle[128];
    private int _count;
    private float _emitAccumulator;
    private float _playTime;
    private bool _emitting;

    public string? Sprite { get; set; } = "particle";
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float StartSize { get; set; } = 8f;
    public float EndSize { get; set; }
    public float SpeedMin { get; set; } = 40f;
    public float SpeedMax { get; set; } = 120f;
    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;

    /// <summary>Acceleration in world units per second² (negative y pulls down).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Particles per second while playing; 0 = bursts only.</summary>
    public float Rate { get; set; }

    /// <summary>Seconds of continuous emission after <see cref="Play"/>; 0 = until <see cref="Stop"/>.</summary>
    public float Duration { get; set; }

    /// <summary>Centre of the emission cone in degrees (0 = right, 90 = up) and its full width.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 360f;

    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float Radius { get; set; }

    /// <summary>Random spin range in degrees per second (±).</summary>
    public float SpinRange { get; set; }

    /// <summary>World-space particles stay where they were born when the emitter moves.</summary>
    public bool WorldSpace { get; set; } = true;

    public bool PlayOnEnable { get; set; }
    public bool UnscaledTime { get; set; }
    public bool Additive { get; set; }
    public string SortingLayer { get; set; } = "Effects";
    public int SortingOrder { get; set; }

    /// <summary>Tint applied over the colour-over-life (tweens fade the whole effect with it).</summary>
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public int SortingLayerIndex => SortingLayers.IndexOf(SortingLayer);

    /// <summary>Maximum number of live particles. Changing it clears the particles.</summary>
    public int Capacity
    {
        get => _particles.Length;
        set
        {
            value = Math.Max(1, value);
            if (value == _particles.Length) return;
            _particles = new Particle[value];
            _count = 0;
        }
    }

    public int Count => _count;

    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public bool IsEmitting => _emitting;

    /// <summary>Still emitting or with particles alive.</summary>
    public bool IsAlive => _emitting || _count > 0;

    public override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    public override void OnDisable()
    {
        _emitting = false;
        Clear();
    }

    /// <summary>Starts continuous emission (when <see cref="Rate"/> &gt; 0).</summary>
    public void Play()
    {
        _emitting = Rate > 0f;
        _playTime = 0f;
        _emitAccumulator = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (as many as fit).</summary>
    public void Burst(int n)
    {
        for (int i = 0; i < n && _count < _particles.Length; i++) Emit();
    }

    public override void Update()
    {
        var time = Runtime.Time;
        Simulate(UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = Gravity;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[_count - 1];
                _count--;
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }

        if (!_emitting) return;
        _playTime += dt;
        float emitDt = dt;
        if (Duration > 0f && _playTime >= Duration)
        {
            emitDt -= _playTime - Duration;
            _emitting = false;
        }
        _emitAccumulator += emitDt * Rate;
        while (_emitAccumulator >= 1f)
        {
            _emitAccumulator -= 1f;
            if (_count < _particles.Length) Emit();
        }
    }

    /// <summary>Colour of a particle: start→end over its life, times <see cref="Color"/>.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress) * Color;

    public float SizeOf(in Particle p) => StartSize + (EndSize - StartSize) * p.Progress;

    /// <summary>World position of a particle (applies the emitter's transform for local-space effects).</summary>
    public Vector2 WorldPositionOf(in Particle p)
    {
        if (WorldSpace) return p.Position;
        var w = Transform.TransformPoint(new Vector3(p.Position, 0f));
        return new Vector2(w.X, w.Y);
    }

    private void Emit()
    {
        var rng = Runtime.EffectsRandom;
        float angle = (Direction + (rng.Value - 0.5f) * Spread) * (MathF.PI / 180f);
        float speed = rng.Range(SpeedMin, SpeedMax);
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var origin = Vector2.Zero;
        if (WorldSpace)
        {
            var pos = Transform.Position;
            origin = new Vector2(pos.X, pos.Y);
        }
        if (Radius > 0f)
        {
            float a = rng.Value * MathF.Tau, r = Radius * MathF.Sqrt(rng.Value);
            origin += new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        _particles[_count++] = new Particle
        {
            Position = origin,
            Velocity = dir * speed,
            Age = 0f,
            Life = MathF.Max(0.01f, rng.Range(LifetimeMin, LifetimeMax)),
            Rotation = rng.Value * 360f,
            Spin = SpinRange > 0f ? rng.Range(-SpinRange, SpinRange) : 0f,
        };
    }
}
