using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;
using Quarn.Engine.Rendering;

namespace Quarn.Vehicles;

/// <summary>
/// Builds a car object from a <see cref="CarSetup"/>: the rigid body with a low centre of mass,
/// body colliders, the controller, four wheels with their drawn tyres, head and tail lights, an
/// exhaust and the car's sounds. The object is assembled switched off and switched on at the
/// end, so every component wakes with the whole car in place.
/// </summary>
public static class CarBuilder
{
    public const float StaticCompression = 0.45f;

    /// <param name="beforeActivation">Adds further components (the game's) before the car wakes up.</param>
    public static GameObject Build(CarSetup setup, Transform? parent = null, Action<GameObject>? beforeActivation = null)
    {
        var root = parent is null ? new GameObject(setup.Name) : new GameObject(setup.Name, parent);
        root.SetActive(false);
        var t = root.Transform;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = setup.Mass;
        body.AngularDamping = 0.3f;
        float bodyBottom = setup.GroundClearance;
        float bodyMid = bodyBottom + setup.BodySize.Y * 0.5f;
        // Well below the body's middle: the car leans in corners but does not trip over itself.
        body.CenterOfMass = new Vector3(0, bodyBottom + 0.1f, (setup.FrontAxle + setup.RearAxle) * 0.5f + 0.05f);

        var chassis = root.AddComponent<BoxCollider>();
        chassis.Center = new Vector3(0, bodyMid, 0);
        chassis.Size = setup.BodySize;
        chassis.Friction = 0.3f;
        chassis.Restitution = 0.1f;

        var controller = root.AddComponent<CarController>();
        controller.MaxSpeed = setup.MaxSpeed;
        controller.EngineTorque = setup.EngineTorque;
        controller.BrakeTorque = setup.BrakeTorque;
        controller.MaxSteerAngle = setup.MaxSteerAngle;
        controller.HighSpeedSteerAngle = setup.HighSpeedSteerAngle;
        root.AddComponent<CarAudio>();

        AddPart(t, new CarPart("Body", PrimitiveShape.Cube, new Vector3(0, bodyMid, 0), setup.BodySize, setup.BodyColor));
        foreach (var part in setup.Parts)
        {
            AddPart(t, part);
            if (part.Solid)
            {
                var box = root.AddComponent<BoxCollider>();
                box.Center = part.Position;
                box.Size = part.Size;
                box.Friction = 0.3f;
                box.Restitution = 0.1f;
            }
        }

        AddWheels(t, setup);
        AddLights(t, setup, bodyMid);
        AddExhaust(t, setup, bodyBottom);

        beforeActivation?.Invoke(root);
        root.SetActive(true);
        return root;
    }

    private static void AddPart(Transform parent, CarPart part)
    {
        var go = new GameObject(part.Name, parent);
        go.Transform.LocalPosition = part.Position;
        go.Transform.LocalRotation = part.Rotation;
        go.Transform.LocalScale = part.Size;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = part.Shape;
        r.Material = new Material { Color = part.Color, Emission = part.Glows ? part.Color : Color.Black };
    }

    private static void AddWheels(Transform parent, CarSetup s)
    {
        // The wheel object sits at the top of the suspension travel, placed so the weight of the
        // car compresses the springs to bring the body's origin to the ground.
        float anchorY = s.WheelRadius + s.SuspensionDistance * (1f - StaticCompression);
        float x = s.TrackWidth * 0.5f;
        AddWheel(parent, "Wheel_FL", new Vector3(-x, anchorY, s.FrontAxle), s, front: true);
        AddWheel(parent, "Wheel_FR", new Vector3(x, anchorY, s.FrontAxle), s, front: true);
        AddWheel(parent, "Wheel_RL", new Vector3(-x, anchorY, s.RearAxle), s, front: false);
        AddWheel(parent, "Wheel_RR", new Vector3(x, anchorY, s.RearAxle), s, front: false);
    }

    private static void AddWheel(Transform parent, string name, Vector3 anchor, CarSetup s, bool front)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = anchor;
        var wheel = go.AddComponent<CarWheel>();
        wheel.Radius = s.WheelRadius;
        wheel.Width = s.WheelWidth;
        wheel.SuspensionDistance = s.SuspensionDistance;
        wheel.StaticCompression = StaticCompression;
        wheel.Steers = front;
        wheel.Rear = !front;
        wheel.Driven = s.Drive == DriveLayout.All || (s.Drive == DriveLayout.Front) == front;
        wheel.Grip = front ? s.Grip : new TyreGrip(s.Grip.Peak * s.RearGrip, s.Grip.Slide * s.RearGrip, s.Grip.PeakSlip, s.Grip.FullSlip);

        var visual = new GameObject("Visual", go.Transform);
        // The primitive cylinder stands along y, one unit across and two high; turned on its
        // side it rolls about x.
        visual.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        visual.Transform.LocalScale = new Vector3(s.WheelRadius * 2f, s.WheelWidth * 0.5f, s.WheelRadius * 2f);
        visual.Transform.LocalPosition = new Vector3(0, -s.SuspensionDistance * (1f - StaticCompression), 0);
        var r = visual.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cylinder;
        r.Material = new Material { Color = s.WheelColor };
        wheel.Visual = visual.Transform;
    }

    private static void AddLights(Transform parent, CarSetup s, float bodyMid)
    {
        float half = s.BodySize.X * 0.5f - 0.25f;
        float frontZ = s.BodySize.Z * 0.5f;
        float y = bodyMid + s.BodySize.Y * 0.15f;
        var head = new Color(1f, 0.96f, 0.8f);
        var tail = new Color(0.95f, 0.08f, 0.05f);
        for (int side = -1; side <= 1; side += 2)
        {
            string lr = side < 0 ? "L" : "R";
            AddLamp(parent, "HeadLight_" + lr, new Vector3(side * half, y, frontZ + 0.01f), head, 1.2f, 14f);
            AddLamp(parent, "TailLight_" + lr, new Vector3(side * half, y, -frontZ - 0.01f), tail, 0.6f, 5f);
        }
    }

    private static void AddLamp(Transform parent, string name, Vector3 at, Color color, float intensity, float range)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        if (at.Z < 0) go.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
        go.Transform.LocalScale = new Vector3(0.32f, 0.14f, 0.05f);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cube;
        r.CastShadows = false;
        r.Material = new Material { Color = color, Emission = color };
        var light = go.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
    }

    private static void AddExhaust(Transform parent, CarSetup s, float bodyBottom)
    {
        var go = new GameObject("Exhaust", parent);
        go.Transform.LocalPosition = new Vector3(s.BodySize.X * 0.3f, bodyBottom + 0.05f, -s.BodySize.Z * 0.5f - 0.05f);
        go.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
        var fx = go.AddComponent<ParticleEffect>();
        fx.Looping = true;
        fx.EmitForward = true;
        fx.Rate = 14f;
        fx.Lifetime = 0.8f;
        fx.Speed = 1.2f;
        fx.Spread = 0.35f;
        fx.Size = 0.12f;
        fx.Gravity = new Vector3(0, 0.6f, 0);
        fx.StartColor = new Color(0.55f, 0.55f, 0.58f, 0.55f);
        fx.EndColor = new Color(0.7f, 0.7f, 0.72f, 0f);
    }
}
