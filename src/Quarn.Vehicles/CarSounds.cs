using Quarn.Engine;
using Quarn.Engine.Audio;

namespace Quarn.Vehicles;

/// <summary>
/// The car sounds, made in code once per app: a looping engine note (its pitch follows the
/// revs) and a looping tyre squeal (its volume follows the slide).
/// </summary>
public sealed class CarSounds
{
    private const int Rate = 22050;

    public AudioClip Engine { get; }
    public AudioClip Skid { get; }

    private CarSounds()
    {
        Engine = new AudioClip("CarEngine", MakeEngine(), Rate);
        Skid = new AudioClip("TyreSkid", MakeSkid(), Rate);
    }

    public static CarSounds For(App app) => app.Singleton(static () => new CarSounds());

    /// <summary>A low four-cylinder hum: firing pulses at 60 Hz with a few harmonics and some grit.</summary>
    private static float[] MakeEngine()
    {
        // One second, a whole number of cycles of every partial, so the loop has no click.
        var s = new float[Rate];
        var rnd = new Random(7);
        float noise = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double v = 0.55 * Math.Sin(2 * Math.PI * 60 * t)
                     + 0.25 * Math.Sin(2 * Math.PI * 120 * t + 0.6)
                     + 0.12 * Math.Sin(2 * Math.PI * 180 * t + 1.1)
                     + 0.08 * Math.Sin(2 * Math.PI * 30 * t);
            // Each firing stroke is a short pulse on top of the hum.
            double phase = (t * 120) % 1.0;
            v += 0.25 * Math.Exp(-phase * 9) - 0.03;
            noise = noise * 0.9f + (float)(rnd.NextDouble() * 2 - 1) * 0.1f;
            s[i] = (float)(v * 0.55) + noise * 0.25f;
        }
        return s;
    }

    /// <summary>A screech: band-limited noise around 1.2 kHz with a wavering pitch.</summary>
    private static float[] MakeSkid()
    {
        var s = new float[Rate];
        var rnd = new Random(11);
        double phase = 0;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double f = 1150 + 120 * Math.Sin(2 * Math.PI * 3 * t);
            phase += 2 * Math.PI * f / Rate;
            lp = lp * 0.6f + (float)(rnd.NextDouble() * 2 - 1) * 0.4f;
            s[i] = (float)(0.35 * Math.Sin(phase) * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 7 * t))) + lp * 0.35f;
        }
        // Fade the ends of the loop into each other.
        int fade = Rate / 50;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[i] = s[i] * k + s[s.Length - fade + i] * (1 - k);
        }
        return s;
    }
}

/// <summary>The engine and tyre sounds of one car.</summary>
public sealed class CarAudio : Component
{
    public float EngineVolume { get; set; } = 0.5f;
    public float SkidVolume { get; set; } = 0.45f;
    /// <summary>Engine pitch at idle and at the red line.</summary>
    public float IdlePitch { get; set; } = 0.6f;
    public float RedLinePitch { get; set; } = 2.1f;

    public AudioSource? EngineSource { get; private set; }
    public AudioSource? SkidSource { get; private set; }

    private CarController? _car;

    protected override void Awake()
    {
        _car = GetComponent<CarController>();
        var sounds = CarSounds.For(App);
        EngineSource = GameObject.AddComponent<AudioSource>();
        EngineSource.Clip = sounds.Engine;
        EngineSource.Loop = true;
        EngineSource.Spatial = true;
        EngineSource.Volume = EngineVolume;
        SkidSource = GameObject.AddComponent<AudioSource>();
        SkidSource.Clip = sounds.Skid;
        SkidSource.Loop = true;
        SkidSource.Spatial = true;
        SkidSource.Volume = 0;
    }

    protected override void Start()
    {
        _car ??= GetComponent<CarController>();
        EngineSource?.Play();
    }

    protected override void Update()
    {
        if (_car is null || EngineSource is null || SkidSource is null) return;
        var box = _car.Gearbox;
        EngineSource.Pitch = IdlePitch + (RedLinePitch - IdlePitch) * box.Rpm01;
        EngineSource.Volume = EngineVolume * (0.55f + 0.45f * MathF.Abs(_car.Inputs.Throttle));

        float skid = 0;
        var wheels = _car.Wheels;
        for (int i = 0; i < wheels.Count; i++) skid = MathF.Max(skid, wheels[i].SkidAmount);
        SkidSource.Volume = SkidVolume * skid;
        if (skid > 0.05f) { if (!SkidSource.IsPlaying) SkidSource.Play(); }
        else if (SkidSource.IsPlaying) SkidSource.Stop();
    }
}
