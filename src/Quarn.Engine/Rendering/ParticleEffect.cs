using System.Numerics;

namespace Quarn.Engine.Rendering;

/// <summary>
/// A simple particle effect: bursts or streams of coloured points that rise, fall and fade.
/// A one-shot effect can switch its object off when it has finished, so activating the object
/// again replays it.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    private Particle[] _particles = new Particle[64];
    private float _time;
    private float _emitDebt;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float Size { get; set; } = 0.15f;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 20f;
    /// <summary>Particles emitted at once when the effect starts.</summary>
    public int Burst { get; set; }
    public float Lifetime { get; set; } = 1f;
    public float Speed { get; set; } = 2f;
    public float Spread { get; set; } = 0.5f;
    public Vector3 Gravity { get; set; }
    /// <summary>Seconds the effect emits for; it then waits for its particles to die.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool DeactivateWhenDone { get; set; }
    public bool Emitting { get; set; } = true;
    /// <summary>Emits in the object's forward direction instead of up.</summary>
    public bool EmitForward { get; set; }

    public int Count { get; private set; }
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, Count);

    protected internal override void OnEnable() => Restart();

    public void Restart()
    {
        _time = 0;
        _emitDebt = 0;
        Count = 0;
        for (int i = 0; i < Burst; i++) Emit();
    }

    protected internal override void Update()
    {
        float dt = App.Clock.DeltaTime;
        _time += dt;
        for (int i = 0; i < Count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--Count];
                i--;
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        bool emitting = Emitting && (Looping || _time < Duration);
        if (emitting)
        {
            _emitDebt += Rate * dt;
            while (_emitDebt >= 1f) { Emit(); _emitDebt -= 1f; }
        }
        else if (!Looping && Count == 0 && DeactivateWhenDone && _time >= Duration)
        {
            GameObject.SetActive(false);
        }
    }

    private void Emit()
    {
        if (Count == _particles.Length) return;
        var rnd = App.Random;
        var dir = EmitForward ? Transform.Forward : Transform.Up;
        var jitter = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f)) * Spread;
        _particles[Count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = Vector3.Normalize(dir + jitter) * Speed * rnd.Range(0.6f, 1f),
            Life = Lifetime * rnd.Range(0.7f, 1f),
        };
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / MathF.Max(1e-4f, p.Life));
}
