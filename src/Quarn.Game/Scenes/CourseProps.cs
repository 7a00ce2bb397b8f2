using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Audio;
using Quarn.Engine.Physics;
using Quarn.Engine.Rendering;
using Quarn.Game.Bowling;
using Quarn.Game.Content.Course;
using Quarn.Game.MainMenu;
using Quarn.Game.Pickups;
using Quarn.Net;
using Ball = Quarn.Game.Goal.Ball;
using Basket = Quarn.Game.Goal.Basket;
using GoalMouth = Quarn.Game.Goal.Goal;

namespace Quarn.Game.Scenes;

/// <summary>
/// How each of the arena's props is made: ramps, walls and pillars, coin and power pickups
/// (shared and local), the ball, the goal, baskets, pins and fireworks. Where they stand is
/// <see cref="ArenaCourse"/>'s business.
/// </summary>
public static class CourseProps
{
    public static readonly Color Gold = new(1f, 0.78f, 0.15f);
    public static readonly Color Power = new(0.2f, 0.9f, 1f);

    /// <summary>A solid ramp of <paramref name="mesh"/>, its foot on the ground, facing <paramref name="heading"/> degrees.</summary>
    public static GameObject Ramp(Scene scene, Mesh mesh, Vector3 position, float heading, Color color)
    {
        var go = new GameObject("Ramp", scene);
        go.Transform.SetPositionAndRotation(position, MathUtil.Euler(0, heading, 0));
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Custom;
        r.Mesh = mesh;
        r.Material = new Material { Color = color };
        var c = go.AddComponent<MeshCollider>();
        c.Vertices = mesh.Vertices;
        c.Triangles = mesh.Triangles;
        return go;
    }

    /// <summary>A solid box standing on the ground at <paramref name="position"/> (its foot), turned by <paramref name="heading"/>.</summary>
    public static GameObject Block(Scene scene, string name, Vector3 position, Vector3 size, float heading, Color color)
    {
        var go = MenuProps.Primitive(scene, name, PrimitiveShape.Cube, position + new Vector3(0, size.Y * 0.5f, 0), size, color,
            MathUtil.Euler(0, heading, 0)).GameObject;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>A round pillar standing on the ground, with a glowing band near its top.</summary>
    public static GameObject Pillar(Scene scene, Vector3 foot, float radius, float height, Color color, Color band)
    {
        var go = MenuProps.Primitive(scene, "Pillar", PrimitiveShape.Cylinder, foot + new Vector3(0, height * 0.5f, 0),
            new Vector3(radius * 2f, height * 0.5f, radius * 2f), color).GameObject;
        var c = go.AddComponent<CapsuleCollider>();
        // The collider is sized in the pillar's own (scaled) space: a cylinder of diameter 1 and height 2.
        c.Radius = 0.5f;
        c.Height = 2f;
        MenuProps.Part(go.Transform, "Band", PrimitiveShape.Cylinder, new Vector3(0, 0.8f, 0), new Vector3(1.04f, 0.06f, 1.04f), band, emission: band);
        return go;
    }

    // ---------------------------------------------------------------- pickups

    /// <summary>A local coin on its stand: spins with the arena's rotator, sparkles when taken.</summary>
    public static SimpleCoinPickup LocalCoin(Scene scene, Vector3 position)
    {
        var coin = PickupLook(Stand(scene, "CoinPickup", position), "Coin", PrimitiveShape.Custom, CourseMeshes.Coin, Vector3.One, Gold, 1.1f);
        Effect(coin.Transform, Gold, 26);
        return coin.AddComponent<SimpleCoinPickup>();
    }

    /// <summary>A local power pickup: a glowing arrow pointing up, with its sound on the stand.</summary>
    public static SimpleSpeedPickup LocalPower(Scene scene, Vector3 position)
    {
        var stand = Stand(scene, "PowerPickup", position);
        var sound = stand.AddComponent<AudioSource>();
        sound.Clip = CourseSounds.PowerUp;
        sound.Spatial = true;
        var arrow = PickupLook(stand, "Power", PrimitiveShape.Cone, null, new Vector3(1.1f, 1.5f, 1.1f), Power, 0.9f);
        Effect(arrow.Transform, Power, 30);
        return arrow.AddComponent<SimpleSpeedPickup>();
    }

    /// <summary>A shared coin pile with a fixed view id: taken for the whole room at once.</summary>
    public static CoinPickup SharedCoins(Scene scene, Vector3 position, int viewId)
    {
        var pile = PickupLook(Stand(scene, "CoinPile", position, pedestal: true), "Coins", PrimitiveShape.Cylinder, null,
            new Vector3(1.8f, 0.35f, 1.8f), Gold, 1.6f);
        Networked(pile, viewId);
        return pile.AddComponent<CoinPickup>();
    }

    /// <summary>A shared power pickup with a fixed view id.</summary>
    public static SpeedPickup SharedPower(Scene scene, Vector3 position, int viewId)
    {
        var arrow = PickupLook(Stand(scene, "PowerPile", position, pedestal: true), "Power", PrimitiveShape.Cone, null,
            new Vector3(1.6f, 2f, 1.6f), new Color(0.55f, 0.35f, 1f), 0.8f);
        Networked(arrow, viewId);
        return arrow.AddComponent<SpeedPickup>();
    }

    private static GameObject Stand(Scene scene, string name, Vector3 position, bool pedestal = false)
    {
        var stand = new GameObject(name, scene);
        stand.Transform.Position = position;
        if (pedestal)
        {
            var ring = MenuProps.Part(stand.Transform, "Pedestal", PrimitiveShape.Cylinder, new Vector3(0, 0.05f, 0),
                new Vector3(3f, 0.05f, 3f), new Color(0.15f, 0.15f, 0.2f));
            ring.CastShadows = false;
        }
        return stand;
    }

    /// <summary>The pickup's own object: its look and its trigger (sized in world metres by <paramref name="reach"/>), floating above the stand.</summary>
    private static GameObject PickupLook(GameObject stand, string name, PrimitiveShape shape, Mesh? mesh, Vector3 scale, Color color, float reach)
    {
        var look = MenuProps.Part(stand.Transform, name, shape, new Vector3(0, 1.2f, 0), scale, color, emission: color.Scaled(0.45f));
        look.Mesh = mesh;
        look.CastShadows = false;
        var trigger = look.GameObject.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = reach / MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return look.GameObject;
    }

    private static void Networked(GameObject pickup, int viewId)
    {
        var view = pickup.AddComponent<NetView>();
        view.SyncTransform = false; // pickups never move: only their calls are shared
        view.ViewId = viewId;
    }

    /// <summary>A one-shot burst as the pickup's first child: it switches itself off when done, so it plays again next time.</summary>
    private static void Effect(Transform pickup, Color color, int burst)
    {
        var go = new GameObject("Burst", pickup);
        var fx = go.AddComponent<ParticleEffect>();
        fx.StartColor = color;
        fx.EndColor = color.WithAlpha(0f);
        fx.Burst = burst;
        fx.Rate = 0f;
        fx.Duration = 0.1f;
        fx.Lifetime = 0.8f;
        fx.Speed = 5f;
        fx.Spread = 1.2f;
        fx.Size = 0.22f;
        fx.Gravity = new Vector3(0, -6f, 0);
        fx.DeactivateWhenDone = true;
        go.SetActive(false);
    }

    // ---------------------------------------------------------------- ball, goal, baskets, pins

    /// <summary>The room's ball (its master client moves it), a 2.4 m beach ball.</summary>
    public static Ball Ball(Scene scene, Vector3 position, int viewId)
    {
        var go = new GameObject("Ball", scene);
        go.Transform.Position = position;
        var look = MenuProps.Part(go.Transform, "Look", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(2.4f), new Color(0.95f, 0.95f, 0.95f));
        look.CastShadows = true;
        MenuProps.Part(go.Transform, "StripeA", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(2.44f, 0.18f, 2.44f), new Color(0.9f, 0.2f, 0.25f));
        MenuProps.Part(go.Transform, "StripeB", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(2.44f, 0.18f, 2.44f), new Color(0.2f, 0.45f, 0.95f),
            MathUtil.Euler(90, 0, 0));
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 90f;
        body.LinearDamping = 0.25f;
        body.AngularDamping = 0.4f;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = 1.2f;
        c.Restitution = Quarn.Game.Goal.Ball.Restitution;
        c.Friction = 0.5f;
        var view = go.AddComponent<NetView>();
        view.ViewId = viewId;
        return go.AddComponent<Ball>();
    }

    /// <summary>
    /// A goal with its mouth centred on <paramref name="line"/> and facing <paramref name="heading"/>
    /// (the way the ball comes in): posts, bar, a net that keeps the ball, a trigger behind the
    /// line, its fanfare and four firework fountains.
    /// </summary>
    public static GoalMouth Goal(Scene scene, Vector3 line, float heading, float width = 14f, float height = 5f, float depth = 5f)
    {
        var root = new GameObject("GoalFrame", scene);
        // The frame's +z points into the goal, away from the field.
        root.Transform.SetPositionAndRotation(line, MathUtil.Euler(0, heading + 180f, 0));
        var t = root.Transform;
        var white = new Color(0.96f, 0.96f, 0.96f);
        var net = new Color(0.85f, 0.9f, 1f, 0.35f);
        float hw = width * 0.5f;
        foreach (var side in new[] { -1f, 1f })
        {
            Solid(t, "Post", new Vector3(side * (hw + 0.3f), height * 0.5f, 0), new Vector3(0.6f, height, 0.6f), white, emission: white.Scaled(0.2f));
            Solid(t, "SideNet", new Vector3(side * (hw + 0.3f), height * 0.5f, depth * 0.5f), new Vector3(0.1f, height, depth), net);
        }
        Solid(t, "Bar", new Vector3(0, height + 0.3f, 0), new Vector3(width + 1.2f, 0.6f, 0.6f), white, emission: white.Scaled(0.2f));
        Solid(t, "BackNet", new Vector3(0, height * 0.5f, depth), new Vector3(width + 0.6f, height, 0.1f), net);
        Solid(t, "RoofNet", new Vector3(0, height, depth * 0.5f), new Vector3(width + 0.6f, 0.1f, depth), net);
        // The goal area painted on the floor in front of the mouth, drawn only.
        const float area = 9f;
        Paint(t, "GoalArea", new Vector3(0, 0.008f, -area * 0.5f), new Vector3(width + 8f, 0.01f, area), new Color(0.2f, 0.62f, 0.3f));
        Paint(t, "GoalLine", new Vector3(0, 0.012f, 0), new Vector3(width, 0.01f, 0.4f), white);
        Paint(t, "AreaLine", new Vector3(0, 0.012f, -area), new Vector3(width + 8f, 0.01f, 0.3f), white);
        foreach (var side in new[] { -1f, 1f })
            Paint(t, "AreaLine", new Vector3(side * (hw + 4f), 0.012f, -area * 0.5f), new Vector3(0.3f, 0.01f, area), white);

        var mouth = new GameObject("Goal", t);
        mouth.Transform.LocalPosition = new Vector3(0, height * 0.45f, depth * 0.55f);
        var trigger = mouth.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(width - 0.4f, height * 0.9f, depth * 0.7f);
        var fanfare = mouth.AddComponent<AudioSource>();
        fanfare.Clip = CourseSounds.GoalFanfare;
        var goal = mouth.AddComponent<GoalMouth>();
        goal.Fireworks = new[]
        {
            Firework(t, new Vector3(-hw - 1.5f, 0, -1f), new Color(1f, 0.3f, 0.3f)),
            Firework(t, new Vector3(hw + 1.5f, 0, -1f), new Color(0.3f, 0.6f, 1f)),
            Firework(t, new Vector3(-hw * 0.5f, height + 0.6f, 0), Gold),
            Firework(t, new Vector3(hw * 0.5f, height + 0.6f, 0), new Color(0.5f, 1f, 0.4f)),
        };
        var lamp = new GameObject("GoalLight", t);
        lamp.Transform.LocalPosition = new Vector3(0, height + 3f, -3f);
        var light = lamp.AddComponent<Light>();
        light.Color = new Color(1f, 0.9f, 0.75f);
        light.Intensity = 1.4f;
        light.Range = 24f;
        return goal;
    }

    /// <summary>
    /// A hoop to drive through, facing <paramref name="heading"/>: two posts carrying a glowing
    /// ring, a trigger between the posts, its chime and two fountains.
    /// </summary>
    public static Basket Basket(Scene scene, Vector3 foot, float heading, Color color)
    {
        var root = new GameObject("BasketFrame", scene);
        root.Transform.SetPositionAndRotation(foot, MathUtil.Euler(0, heading, 0));
        var t = root.Transform;
        const float span = 9f, height = 5.5f;
        foreach (var side in new[] { -1f, 1f })
            Solid(t, "BasketPost", new Vector3(side * span * 0.5f, height * 0.5f, 0), new Vector3(0.5f, height, 0.5f), color.Scaled(0.6f));
        // The ring: segments around a circle between the posts, drawn only.
        const int segments = 16;
        const float radius = 3.6f;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var at = new Vector3(MathF.Cos(a) * radius, height - radius * 0.35f + MathF.Sin(a) * radius * 0.65f, 0);
            var seg = MenuProps.Part(t, "Hoop", PrimitiveShape.Cube, at, new Vector3(1.45f, 0.3f, 0.3f), color,
                MathUtil.Euler(0, 0, a * MathUtil.Rad2Deg + 90f), color.Scaled(0.6f));
            seg.CastShadows = false;
        }
        var gate = new GameObject("Basket", t);
        gate.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(span - 0.8f, 3f, 1.2f);
        gate.AddComponent<AudioSource>().Clip = CourseSounds.BasketChime;
        var basket = gate.AddComponent<Basket>();
        basket.Fireworks = new[]
        {
            Firework(t, new Vector3(-span * 0.5f, height, 0), color),
            Firework(t, new Vector3(span * 0.5f, height, 0), Gold),
        };
        return basket;
    }

    /// <summary>Ten pins in a triangle, the head pin at <paramref name="head"/>, the rows running away along <paramref name="heading"/>.</summary>
    public static List<Pin> Pins(Scene scene, Vector3 head, float heading)
    {
        const float spacing = 1.6f;
        var rotation = MathUtil.Euler(0, heading, 0);
        var pins = new List<Pin>(10);
        for (int row = 0; row < 4; row++)
            for (int i = 0; i <= row; i++)
            {
                var local = new Vector3((i - row * 0.5f) * spacing, 0, row * spacing * 0.87f);
                pins.Add(Pin(scene, head + Vector3.Transform(local, rotation)));
            }
        return pins;
    }

    /// <summary>A 2 m bowling pin standing on <paramref name="foot"/>: white, with red bands.</summary>
    public static Pin Pin(Scene scene, Vector3 foot)
    {
        var go = new GameObject("Pin", scene);
        go.Transform.Position = foot + new Vector3(0, 1f, 0);
        var white = new Color(0.97f, 0.97f, 0.95f);
        var red = new Color(0.85f, 0.12f, 0.12f);
        var t = go.Transform;
        MenuProps.Part(t, "Belly", PrimitiveShape.Sphere, new Vector3(0, -0.45f, 0), new Vector3(0.75f, 1.1f, 0.75f), white);
        MenuProps.Part(t, "Neck", PrimitiveShape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.32f, 0.35f, 0.32f), white);
        MenuProps.Part(t, "Band", PrimitiveShape.Cylinder, new Vector3(0, 0.42f, 0), new Vector3(0.34f, 0.05f, 0.34f), red);
        MenuProps.Part(t, "Head", PrimitiveShape.Sphere, new Vector3(0, 0.78f, 0), new Vector3(0.42f, 0.5f, 0.42f), white);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 25f;
        body.CenterOfMass = new Vector3(0, -0.35f, 0);
        // A flat foot: the pin stands until something knocks it over.
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.62f, 2f, 0.62f);
        c.Restitution = 0.3f;
        return go.AddComponent<Pin>();
    }

    /// <summary>A fountain of sparks, switched off until a show lights it.</summary>
    private static GameObject Firework(Transform parent, Vector3 localPos, Color color)
    {
        var go = new GameObject("Firework", parent);
        go.Transform.LocalPosition = localPos;
        var fx = go.AddComponent<ParticleEffect>();
        fx.StartColor = color;
        fx.EndColor = new Color(1f, 1f, 0.85f, 0f);
        fx.Looping = true;
        fx.Rate = 34f;
        fx.Burst = 20;
        fx.Lifetime = 1.8f;
        fx.Speed = 15f;
        fx.Spread = 0.28f;
        fx.Size = 0.4f;
        fx.Gravity = new Vector3(0, -9.8f, 0);
        go.SetActive(false);
        return go;
    }

    private static void Paint(Transform parent, string name, Vector3 localPos, Vector3 size, Color color) =>
        MenuProps.Part(parent, name, PrimitiveShape.Cube, localPos, size, color).CastShadows = false;

    private static void Solid(Transform parent, string name, Vector3 localPos, Vector3 size, Color color, Color? emission = null)
    {
        var part = MenuProps.Part(parent, name, PrimitiveShape.Cube, localPos, size, color, emission: emission);
        part.GameObject.AddComponent<BoxCollider>();
    }
}
