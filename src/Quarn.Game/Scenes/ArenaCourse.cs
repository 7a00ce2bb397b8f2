using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Rendering;
using Quarn.Game.Content.Course;
using Quarn.Game.Pickups;

namespace Quarn.Game.Scenes;

/// <summary>
/// The arena's course, laid out on the 120 m platform: drive-over humps and jumps, walls and
/// pillars, coins and power pickups (shared with the room and local), the ball with its goal,
/// two baskets and a set of pins. Nothing solid stands in the spawn square in the middle
/// (x, z within ±25) or across the computer cars' routes (loops of 24, 34 and 44 m round the
/// middle and a figure of eight through it): the ramps and baskets fill the corners, the goal,
/// the pins and the walls the middles of the edges.
/// </summary>
public static class ArenaCourse
{
    /// <summary>The room's ball. The course's scene objects use fixed view ids from here up, the same on every client.</summary>
    public const int BallViewId = 100;
    /// <summary>The shared pickups take the ids from here, in the order they are laid out.</summary>
    public const int FirstPickupViewId = 110;

    public static readonly Vector3 BallStart = new(0, 1.3f, 16f);
    /// <summary>The middle of the goal line; the mouth looks back down the arena (towards -z).</summary>
    public static readonly Vector3 GoalLine = new(0, 0, 51f);

    private static readonly Color Concrete = new(0.72f, 0.72f, 0.76f);
    private static readonly Color Orange = new(1f, 0.5f, 0.12f);
    private static readonly Color Teal = new(0.1f, 0.7f, 0.65f);
    private static readonly Color Magenta = new(0.9f, 0.25f, 0.65f);

    // Corners as unit diagonals, and how far along its diagonal each corner's prop stands.
    private static readonly Vector3 NorthEast = Vector3.Normalize(new Vector3(1, 0, 1));
    private static readonly Vector3 SouthWest = -NorthEast;
    private static readonly Vector3 NorthWest = Vector3.Normalize(new Vector3(-1, 0, 1));
    private static readonly Vector3 SouthEast = -NorthWest;
    private const float HumpAt = 60f, KickerAt = 54f, BasketAt = 64f;

    public static void Build(Scene scene)
    {
        int viewId = FirstPickupViewId;

        // North-east and south-west: a long hump along the diagonal with a coin pile on top.
        foreach (var corner in new[] { NorthEast, SouthWest })
        {
            var centre = corner * HumpAt;
            CourseProps.Ramp(scene, CourseMeshes.Hump, centre, Heading(corner), Orange);
            CourseProps.SharedCoins(scene, centre + new Vector3(0, CourseMeshes.HumpHeight, 0), viewId++);
            for (int i = -3; i <= 3; i += 2)
                if (i != 0) CourseProps.LocalCoin(scene, centre + corner * (i * 3f) + new Vector3(0, CourseMeshes.HumpHeightAt(i * 3f), 0));
        }

        // North-west and south-east: a jump, a power pickup on its run-up, a basket to fly
        // through and a coin pile behind it.
        foreach (var (corner, color) in new[] { (NorthWest, Magenta), (SouthEast, Teal) })
        {
            CourseProps.Ramp(scene, CourseMeshes.Kicker, corner * KickerAt, Heading(corner), color);
            CourseProps.LocalPower(scene, corner * (KickerAt - 8f));
            CourseProps.Basket(scene, corner * BasketAt, Heading(corner), color);
            CourseProps.SharedCoins(scene, corner * (BasketAt + 6f), viewId++);
        }

        // North: the goal, flanked by barriers; the ball starts in the middle.
        CourseProps.Goal(scene, GoalLine, 180f);
        foreach (var x in new[] { -17f, 17f })
            CourseProps.Block(scene, "Barrier", new Vector3(x, 0, 52f), new Vector3(7f, 1.2f, 1f), x > 0 ? 20f : -20f, Concrete);
        CourseProps.Ball(scene, BallStart, BallViewId);

        // South: the pins in a walled lane.
        CourseProps.Pins(scene, new Vector3(0, 0, -48f), 180f);
        foreach (var x in new[] { -5f, 5f })
            CourseProps.Block(scene, "LaneWall", new Vector3(x, 0, -52.5f), new Vector3(0.8f, 1f, 9f), 0f, Concrete);
        foreach (var x in new[] { -17f, 17f })
            CourseProps.Block(scene, "Barrier", new Vector3(x, 0, -52f), new Vector3(7f, 1.2f, 1f), x > 0 ? -20f : 20f, Concrete);

        // East and west: pillars by the edge.
        foreach (var (x, z) in new[] { (-53f, -10f), (-53f, 10f), (53f, -10f), (53f, 10f) })
            CourseProps.Pillar(scene, new Vector3(x, 0, z), 1.4f, 6f, new Color(0.3f, 0.32f, 0.4f), z > 0 ? Orange : Teal);

        // Power in the middle of each loop of the eight and on the spawn square's edges.
        foreach (var (x, z) in new[] { (-22f, 0f), (22f, 0f) })
            CourseProps.SharedPower(scene, new Vector3(x, 0, z), viewId++);
        CourseProps.SharedPower(scene, new Vector3(0, 0, -30f), viewId++);
        CourseProps.LocalPower(scene, new Vector3(0, 0, 30f));

        // A ring of local coins between the inner loops, and more along the edges' middles.
        const int ring = 16;
        for (int i = 0; i < ring; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / ring;
            CourseProps.LocalCoin(scene, new Vector3(MathF.Sin(a) * 29f, 0, MathF.Cos(a) * 29f));
        }
        foreach (var (x, z) in new[] { (-50f, 0f), (50f, 0f), (-8f, 46f), (8f, 46f) })
            CourseProps.LocalCoin(scene, new Vector3(x, 0, z));

        new GameObject("Rotator", scene).AddComponent<Rotator>();
    }

    /// <summary>The heading (degrees) that turns the forward axis towards <paramref name="direction"/>.</summary>
    private static float Heading(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;
}
