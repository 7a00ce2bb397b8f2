using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;

namespace Quarn.Benchmarks;

/// <summary>
/// One busy engine frame: 1,000 objects that move every update, 200 routines waiting on shared waits,
/// and 50 boxes piled on a floor (kept awake) inside five trigger zones, 20 of them casting four wheel
/// rays every physics step.
/// Prints the mean and p99 frame time and the bytes allocated per frame once warmed up.
/// </summary>
public sealed class EngineFrameBench : IBenchCommand
{
    public string Name => "engine";
    public string Description => "engine frame: 1,000 updating objects, 200 routines, 50 colliding bodies (mean/p99 ms, bytes per frame)";

    private const float Dt = 1f / 60f;

    private sealed class Mover : Component
    {
        public float Phase;
        protected internal override void Update()
        {
            var p = Transform.LocalPosition;
            p.Y = MathF.Sin(App.Clock.Time + Phase) * 0.01f;
            Transform.LocalPosition = p;
        }
    }

    private sealed class Ticker : Component
    {
        private static readonly WaitSeconds Wait = new(0.05f);
        public int Ticks;
        protected internal override void Start() => StartRoutine(Run());
        private IEnumerator Run()
        {
            while (true)
            {
                yield return Wait;
                Ticks++;
                yield return null;
            }
        }
    }

    private sealed class Wheels : Component
    {
        private Rigidbody? _body;
        public int Grounded;
        protected internal override void Start() => _body = GetComponent<Rigidbody>();
        protected internal override void FixedUpdate()
        {
            for (int i = 0; i < 4; i++)
            {
                var corner = Transform.TransformPoint(new Vector3((i & 1) == 0 ? -0.4f : 0.4f, -0.4f, (i & 2) == 0 ? -0.4f : 0.4f));
                if (App.Physics.Raycast(corner, -Transform.Up, 1f, out var hit, _body) && hit.Collider is not null)
                    Grounded += hit.Rigidbody is null ? 1 : 0; // counts the rays that reach the static floor
            }
        }
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        var app = new App(new AppOptions { Seed = 1 });
        app.Scenes.SetBuildList(new[] { new SceneDefinition("Bench", Build) });
        app.Scenes.LoadScene(0);
        app.Physics.AllowSleeping = false; // worst case: every body is simulated every step

        for (int i = 0; i < 600; i++) app.Frame(Dt); // the pile settles, lists and pools reach their size

        var m = FrameMeasure.Run(app, frames, Dt);
        Console.WriteLine($"engine frame ({frames} frames at 1/60 s; 1,000 movers, 200 routines, 50 bodies awake, 5 trigger zones, 80 ray casts per step, {app.Physics.BodyCount} physics bodies)");
        Console.WriteLine($"  mean {m.Mean:F3} ms   p50 {m.P50:F3} ms   p99 {m.P99:F3} ms   max {m.Max:F3} ms");
        int grounded = app.Scenes.FindObjectsOfType<Wheels>().Sum(w => w.Grounded);
        Console.WriteLine($"  wheel rays that hit the floor: {grounded}");
        Console.WriteLine($"  allocated {m.BytesPerFrame:F1} bytes per frame ({m.Bytes} bytes in all), gen-0 collections {m.Gen0Collections}");
        return 0;
    }

    private static void Build(Scene scene)
    {
        var floor = new GameObject("Floor", scene);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);

        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject($"Prop{i}", scene);
            go.Transform.Position = new Vector3(i % 40 - 20, 0, i / 40 - 12);
            go.AddComponent<Mover>().Phase = i * 0.1f;
            if (i < 200) go.AddComponent<Ticker>();
        }

        // Pickup-like trigger zones around the pile: the boxes rest inside them.
        for (int i = 0; i < 5; i++)
        {
            var zone = new GameObject($"Zone{i}", scene);
            zone.Transform.Position = new Vector3(i * 3f, 1f, 0);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(2.5f, 2f, 2.5f);
            trigger.IsTrigger = true;
        }

        // Five columns of ten boxes dropped with an offset, so they topple onto each other.
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject($"Box{i}", scene);
            go.Transform.Position = new Vector3((i % 5) * 3f + (i / 5 % 2) * 0.3f, 1f + (i / 5) * 1.5f, (i / 5 % 3) * 0.2f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 10f;
            go.AddComponent<BoxCollider>();
            if (i < 20) go.AddComponent<Wheels>();
        }
    }
}
