/*
 * Holds the tuning and the look of the game's cars, built once when the class is first used and
 * then shared with all callers. Each factory method adds the body's height to its ground clearance
 * to get the level of the body's top, then stacks parts on that level with the CarLook helpers.
 * Positions are part centres in the car's own coordinates: y counts from the same zero as the
 * ground clearance, +z points to the nose and -x to the left side. The helpers yield parts lazily,
 * so the chains end in ToList and a setup holds finished parts. CarTrials walks the list to
 * measure each car, and the names tie the setups to the ids and prices in Statics.
 */
using System.Numerics;
using Quarn.Engine.Rendering;
using Quarn.Vehicles;
using static Quarn.Game.Content.Cars.CarLook;

namespace Quarn.Game.Content.Cars;

/// <summary>
/// The sixteen cars of the game, cheapest first. Each has its own look and its own tuning, and
/// the garage's four bars tell the truth about it: each orders the cars as they drive (top
/// speed, 0-100 km/h, pull, stopping distance), and every car beats every cheaper one at
/// something (the benchmark "carstats" measures both). Brakes stop a car by their torque over
/// the wheel's radius and the car's weight until the tyres give out: a heavy car needs far more
/// brake torque for the same stop, so the brake torques climb with weight, and only the three
/// sports cars, whose grippy tyres give out first, brake harder still. The light cars are quick
/// off the mark, the heavy ones push hardest.
/// </summary>
public static class CarCatalogue
{
    /// <summary>
    /// Evaluated a single time, so readers get the same CarSetup instances on each access; a change
    /// made to one of them would show everywhere.
    /// </summary>
    public static IReadOnlyList<CarSetup> All { get; } = Build();

    /// <summary>
    /// Returns null for a name that is not in the catalogue, so the caller has to handle a miss.
    /// </summary>
    public static CarSetup? Find(string name)
    {
        // The match is exact and case-sensitive. A linear walk is enough for sixteen entries.
        foreach (var s in All) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// The order is written by hand and has to follow the prices in Statics, which this class does
    /// not read. When a price changes, move the car here too: Lingo costs 0, Sedan 1000, Thunder
    /// 2500, and so on up to Caravan at 100000.
    /// </summary>
    private static CarSetup[] Build() => new[]
    {
        Lingo(), Sedan(), Thunder(), ModelVan(), Buggy(), Passied(), Suv(), Stranger(),
        Diesel(), Flatbed(), E36(), ModelBus(), Truck(), Megan(), Lagoon(), Caravan(),
    };

    // A tiny, tall city car: the free starter.
    private static CarSetup Lingo()
    {
        var body = new Vector3(1.6f, 0.55f, 3.2f);
        // The 0.26 repeats GroundClearance below and the two must change together, or the cabin
        // floats above the body or sinks into it. Here the top is 0.26 + 0.55 = 0.81, and the
        // cabin roof is at 0.81 + 0.62 = 1.43.
        float top = 0.26f + body.Y;
        var color = Rgb(245, 196, 40);
        // The name must equal the one in Statics.CarNoToName letter for letter: CarTrials.Measure
        // looks the price up by it and reports 0 when nothing matches.
        return new CarSetup
        {
            Name = "IO_Model_Cars_Lingo", Mass = 950, MaxSpeed = 120, EngineTorque = 1400, BrakeTorque = 2200, Drive = DriveLayout.Front,
            BodySize = body, GroundClearance = 0.26f, WheelRadius = 0.3f, WheelWidth = 0.24f, TrackWidth = 1.4f, FrontAxle = 1.05f, RearAxle = -1.05f,
            BodyColor = color,
            Parts = Cabin(top, new Vector3(1.46f, 0.62f, 1.9f), -0.2f, color)
                .Append(Bumper("FrontBumper", 0.36f, 1.62f, 1.5f, Black)).Append(Bumper("RearBumper", 0.36f, -1.62f, 1.5f, Black)).ToList(),
        };
    }

    // A plain family saloon.
    private static CarSetup Sedan()
    {
        // The body is centred on z = 0, so its nose is at 4.3 / 2 = 2.15. The bumpers, centred at
        // 2.17 and 0.14 deep, therefore stick out by 0.09 at each end.
        var body = new Vector3(1.75f, 0.55f, 4.3f);
        float top = 0.28f + body.Y;
        var color = Rgb(150, 168, 190);
        // The acceleration bar is torque / mass / 4, here 1900 / 1150 / 4 = 0.41 against the
        // Lingo's 0.37. Changing the mass moves that bar as well as the stopping distance.
        return new CarSetup
        {
            Name = "IO_Sedan", Mass = 1150, MaxSpeed = 130, EngineTorque = 1900, BrakeTorque = 3000, Drive = DriveLayout.Front,
            BodySize = body, GroundClearance = 0.28f, WheelRadius = 0.33f, TrackWidth = 1.55f, FrontAxle = 1.35f, RearAxle = -1.35f,
            BodyColor = color,
            Parts = Cabin(top, new Vector3(1.58f, 0.5f, 2.2f), -0.15f, color)
                .Append(Bumper("FrontBumper", 0.38f, 2.17f, 1.7f, Chrome)).Append(Bumper("RearBumper", 0.38f, -2.17f, 1.7f, Chrome)).ToList(),
        };
    }

    // An old muscle car: long bonnet, stripes, a lively tail.
    private static CarSetup Thunder()
    {
        // The stripe runs the full 4.6 length, from -2.3 to 2.3. The cabin covers it between -1.45
        // and 0.35, so it shows only on the bonnet and the tail.
        var body = new Vector3(1.85f, 0.5f, 4.6f);
        float top = 0.26f + body.Y;
        var color = Rgb(196, 30, 36);
        // Drive is not set, so the layout is CarSetup's own default. RearGrip below 1 gives the
        // rear tyres less hold than the front ones, which is what makes the tail lively.
        return new CarSetup
        {
            Name = "IO_Thunder", Mass = 1250, MaxSpeed = 140, EngineTorque = 2300, BrakeTorque = 3500, RearGrip = 0.95f,
            BodySize = body, GroundClearance = 0.26f, WheelRadius = 0.35f, WheelWidth = 0.3f, TrackWidth = 1.62f, FrontAxle = 1.5f, RearAxle = -1.35f,
            BodyColor = color,
            Parts = Cabin(top, new Vector3(1.6f, 0.42f, 1.8f), -0.55f, color)
                .Append(Stripe(top, -2.3f, 2.3f, 0.5f, Rgb(20, 20, 24)))
                .Concat(Wing(top, -2.1f, 1.6f, 0.18f, color)).ToList(),
        };
    }

    // A small delivery van: a box on wheels.
    private static CarSetup ModelVan()
    {
        // The cargo box stands in for a cabin and is the only solid part. It ends at z = 1.35, so
        // the windscreen at 1.36 lies just in front of its face, and the side band is 1.9 wide
        // against the box's 1.86 so that it shows on both sides.
        var body = new Vector3(1.9f, 0.6f, 4.6f);
        float top = 0.32f + body.Y;
        var color = Rgb(236, 236, 230);
        // This van is slower than the cheaper Sedan and Thunder (128 against 130 and 140), so it
        // has to win elsewhere: its torque bar is 2900 / 15000 = 0.19 against the Thunder's 0.15.
        return new CarSetup
        {
            Name = "IO_ModelVan", Mass = 1500, MaxSpeed = 128, EngineTorque = 2900, BrakeTorque = 4300, Drive = DriveLayout.Front,
            BodySize = body, GroundClearance = 0.32f, WheelRadius = 0.35f, TrackWidth = 1.68f, FrontAxle = 1.55f, RearAxle = -1.45f,
            BodyColor = color,
            Parts = new List<CarPart>
            {
                Box("CargoBox", new Vector3(0, top + 0.55f, -0.45f), new Vector3(1.86f, 1.1f, 3.6f), color, solid: true),
                Box("Windscreen", new Vector3(0, top + 0.6f, 1.36f), new Vector3(1.6f, 0.6f, 0.03f), Glass),
                Box("WindowL", new Vector3(-0.94f, top + 0.62f, 1.0f), new Vector3(0.03f, 0.55f, 0.6f), Glass),
                Box("WindowR", new Vector3(0.94f, top + 0.62f, 1.0f), new Vector3(0.03f, 0.55f, 0.6f), Glass),
                Box("SideBand", new Vector3(0, top + 0.25f, -0.45f), new Vector3(1.9f, 0.2f, 3.5f), Rgb(40, 120, 200)),
                Bumper("FrontBumper", 0.42f, 2.32f, 1.8f, Black),
            },
        };
    }

    // A light dune buggy on big wheels: little power, little weight.
    private static CarSetup Buggy()
    {
        // No part of this car is marked solid, since the cage, seat and engine all keep Box's
        // default. The engine block reaches z = -1.5, flush with the tail.
        var body = new Vector3(1.5f, 0.35f, 3.0f);
        float top = 0.42f + body.Y;
        var color = Rgb(255, 120, 20);
        // Torque is lower than the Sedan's, but so is the weight: 1850 / 850 / 4 = 0.54 is a
        // higher acceleration bar than any cheaper car has.
        return new CarSetup
        {
            Name = "IO_Buggy", Mass = 850, MaxSpeed = 150, EngineTorque = 1850, BrakeTorque = 2800, Drive = DriveLayout.Rear,
            BodySize = body, GroundClearance = 0.42f, WheelRadius = 0.42f, WheelWidth = 0.34f, TrackWidth = 1.7f, FrontAxle = 1.15f, RearAxle = -1.1f,
            SuspensionDistance = 0.38f, BodyColor = color, WheelColor = Rgb(30, 30, 30),
            Parts = RollCage(top, 1.3f, 1.5f, 0.85f, -0.2f, Rgb(40, 40, 44))
                .Append(Box("Seat", new Vector3(0, top + 0.2f, -0.3f), new Vector3(1.0f, 0.4f, 0.5f), Black))
                .Append(Box("Engine", new Vector3(0, top + 0.15f, -1.25f), new Vector3(0.8f, 0.3f, 0.5f), Chrome)).ToList(),
        };
    }

    // A roomy estate car.
    private static CarSetup Passied()
    {
        // The cabin is 3.0 long and set back to -0.55, so it reaches from 0.95 to -2.05 and leaves
        // only 0.3 of body behind it, which gives the estate shape.
        var body = new Vector3(1.82f, 0.55f, 4.7f);
        float top = 0.28f + body.Y;
        var color = Rgb(32, 96, 64);
        return new CarSetup
        {
            Name = "IO_Passied", Mass = 1350, MaxSpeed = 160, EngineTorque = 3100, BrakeTorque = 3700, Drive = DriveLayout.Front,
            BodySize = body, GroundClearance = 0.28f, WheelRadius = 0.34f, TrackWidth = 1.6f, FrontAxle = 1.45f, RearAxle = -1.4f,
            BodyColor = color,
            Parts = Cabin(top, new Vector3(1.64f, 0.52f, 3.0f), -0.55f, color)
                .Append(Box("RoofRails", new Vector3(0, top + 0.56f, -0.55f), new Vector3(1.4f, 0.05f, 2.6f), Chrome))
                .Append(Bumper("FrontBumper", 0.38f, 2.37f, 1.75f, Black)).ToList(),
        };
    }

    // A high family off-roader with a roof rack.
    private static CarSetup Suv()
    {
        // The roof is at top + 0.62, and the rack, 0.08 high and centred at top + 0.68, starts
        // 0.02 above it. A change of cabin height must be carried over to the rack by hand.
        var body = new Vector3(1.95f, 0.75f, 4.6f);
        float top = 0.4f + body.Y;
        var color = Rgb(28, 30, 36);
        // Brake torque over mass and wheel radius gives 6350 / 1800 / 0.42 = 8.4, against 8.1 for
        // the Passied. Compare cars by this quotient, because a bigger wheel or more weight
        // weakens the same torque.
        return new CarSetup
        {
            Name = "IO_SUV", Mass = 1800, MaxSpeed = 165, EngineTorque = 4300, BrakeTorque = 6350, Drive = DriveLayout.All,
            BodySize = body, GroundClearance = 0.4f, WheelRadius = 0.42f, WheelWidth = 0.3f, TrackWidth = 1.72f, FrontAxle = 1.45f, RearAxle = -1.45f,
            SuspensionDistance = 0.34f, BodyColor = color, WheelColor = Rgb(50, 50, 50),
            Parts = Cabin(top, new Vector3(1.82f, 0.62f, 2.8f), -0.4f, color)
                .Append(Box("RoofRack", new Vector3(0, top + 0.68f, -0.4f), new Vector3(1.5f, 0.08f, 2.2f), Chrome))
                .Append(Bumper("FrontBumper", 0.55f, 2.35f, 1.9f, Chrome)).ToList(),
        };
    }

    // A square-rigged expedition jeep with a bull bar and a spare wheel.
    private static CarSetup Stranger()
    {
        // The bull bar and spare wheel use fixed heights, not heights relative to top, so they
        // stay put when the body is raised. The lamps do follow top: the cabin roof is at top +
        // 0.72, and they sit just above it, 0.1 behind its front edge.
        var body = new Vector3(1.9f, 0.8f, 4.2f);
        float top = 0.45f + body.Y;
        var color = Rgb(96, 108, 60);
        // Slightly less torque than the SUV (4200 against 4300) but 150 less mass, so it pulls a
        // little less and accelerates better: 0.64 against 0.60 on the acceleration bar.
        return new CarSetup
        {
            Name = "IO_Stranger", Mass = 1650, MaxSpeed = 172, EngineTorque = 4200, BrakeTorque = 6150, Drive = DriveLayout.All,
            BodySize = body, GroundClearance = 0.45f, WheelRadius = 0.45f, WheelWidth = 0.34f, TrackWidth = 1.72f, FrontAxle = 1.35f, RearAxle = -1.3f,
            SuspensionDistance = 0.38f, BodyColor = color, WheelColor = Rgb(35, 35, 35),
            Parts = Cabin(top, new Vector3(1.86f, 0.72f, 2.3f), -0.45f, color)
                .Append(Box("BullBar", new Vector3(0, 0.75f, 2.2f), new Vector3(1.6f, 0.5f, 0.12f), Black))
                .Append(SpareWheel(0.95f, -2.25f, 0.4f))
                .Concat(RoofLamps(top + 0.8f, 0.6f, 1.4f, 4)).ToList(),
        };
    }

    // A pick-up with a big diesel: a cab up front and an open bed.
    private static CarSetup Diesel()
    {
        // The cabin ends at z = 0.45 - 0.95 = -0.5. The bed walls start there and run 2.1 back to
        // the tail at -2.6, so moving the cabin means moving the walls and the stack behind it.
        var body = new Vector3(2.0f, 0.75f, 5.2f);
        float top = 0.42f + body.Y;
        var color = Rgb(30, 80, 170);
        // Top speed ties with the Stranger at 172, so the gain over it comes from torque, 5500
        // against 4200, and from brakes raised to suit the extra weight.
        return new CarSetup
        {
            Name = "IO_Diesel", Mass = 2100, MaxSpeed = 172, EngineTorque = 5500, BrakeTorque = 7850, Drive = DriveLayout.All,
            BodySize = body, GroundClearance = 0.42f, WheelRadius = 0.44f, WheelWidth = 0.32f, TrackWidth = 1.78f, FrontAxle = 1.7f, RearAxle = -1.6f,
            SuspensionDistance = 0.34f, BodyColor = color,
            Parts = Cabin(top, new Vector3(1.9f, 0.72f, 1.9f), 0.45f, color)
                .Append(Box("BedWallL", new Vector3(-0.97f, top + 0.22f, -1.55f), new Vector3(0.06f, 0.44f, 2.1f), color))
                .Append(Box("BedWallR", new Vector3(0.97f, top + 0.22f, -1.55f), new Vector3(0.06f, 0.44f, 2.1f), color))
                .Append(Box("Tailgate", new Vector3(0, top + 0.22f, -2.58f), new Vector3(2.0f, 0.44f, 0.06f), color))
                .Append(Box("Stack", new Vector3(0.85f, top + 0.9f, -0.55f), new Vector3(0.1f, 1.1f, 0.1f), Chrome)).ToList(),
        };
    }

    // A flatbed lorry carrying crates.
    private static CarSetup Flatbed()
    {
        // The crates and the headboard are centred at half their own height above top, so they
        // rest on the bed. The headboard stands at 0.9, just behind the cab, which ends at 1.0.
        var body = new Vector3(2.2f, 0.6f, 6.0f);
        float top = 0.45f + body.Y;
        var color = Rgb(230, 140, 30);
        // BodyColor is a separate grey, and the local color paints only the cab. At 170 it is
        // slower than the Diesel, but it has more torque for its weight: 0.67 against 0.65 on the
        // acceleration bar.
        return new CarSetup
        {
            Name = "IO_Flatbed", Mass = 2500, MaxSpeed = 170, EngineTorque = 6700, BrakeTorque = 10300, Drive = DriveLayout.Rear,
            BodySize = body, GroundClearance = 0.45f, WheelRadius = 0.48f, WheelWidth = 0.36f, TrackWidth = 1.9f, FrontAxle = 2.1f, RearAxle = -1.9f,
            SuspensionDistance = 0.32f, BodyColor = Rgb(70, 70, 75),
            Parts = Cabin(top, new Vector3(2.1f, 1.15f, 1.9f), 1.95f, color)
                .Append(Box("Crate1", new Vector3(-0.45f, top + 0.4f, -0.9f), new Vector3(0.9f, 0.8f, 1.1f), Rgb(150, 105, 60)))
                .Append(Box("Crate2", new Vector3(0.5f, top + 0.3f, -2.1f), new Vector3(0.8f, 0.6f, 0.9f), Rgb(170, 125, 70)))
                .Append(Box("Headboard", new Vector3(0, top + 0.5f, 0.9f), new Vector3(2.1f, 1.0f, 0.08f), Black)).ToList(),
        };
    }

    // A quick rear-driven coupé.
    private static CarSetup E36()
    {
        // The stripe starts at 0.8, just ahead of the windscreen at about 0.7, and ends at the
        // nose at 2.2.
        var body = new Vector3(1.75f, 0.5f, 4.4f);
        float top = 0.22f + body.Y;
        var color = Rgb(240, 240, 244);
        // Brake torque is far beyond what the weight asks for: 19300 / 1250 / 0.34 is about 45,
        // where the Flatbed has 8.6. The tyres give out first, so Grip decides the stopping
        // distance here, and raising the torque further mostly moves the bar.
        return new CarSetup
        {
            Name = "IO_E36", Mass = 1250, MaxSpeed = 215, EngineTorque = 4200, BrakeTorque = 19300, Drive = DriveLayout.Rear,
            HighSpeedSteerAngle = 8f, Grip = new TyreGrip(1.32f, 0.95f), RearGrip = 0.96f,
            BodySize = body, GroundClearance = 0.22f, WheelRadius = 0.34f, WheelWidth = 0.28f, TrackWidth = 1.55f, FrontAxle = 1.4f, RearAxle = -1.35f,
            SuspensionDistance = 0.26f, BodyColor = color,
            Parts = Cabin(top, new Vector3(1.5f, 0.42f, 2.0f), -0.3f, color)
                .Append(Stripe(top, 0.8f, 2.2f, 0.22f, Rgb(30, 90, 200)))
                .Concat(Wing(top, -2.05f, 1.5f, 0.12f, color)).ToList(),
        };
    }

    // A long bus on all its wheels: heavy, steady and hard to shove aside.
    private static CarSetup ModelBus()
    {
        // The saloon is 2.38 wide, and WindowRow gets half of that, 1.19, to place its panes on
        // the walls. The black band is slightly wider and longer than the body, so it covers the
        // joint between body and saloon all the way round.
        var body = new Vector3(2.4f, 0.6f, 8.0f);
        float top = 0.38f + body.Y;
        var color = Rgb(250, 200, 20);
        // Slower off the mark than the cheaper E36 (0.75 against 0.84) and lower in top speed, so
        // torque is its strength: a bar of 0.60 against 0.28.
        return new CarSetup
        {
            Name = "IO_ModelBus", Mass = 3000, MaxSpeed = 180, EngineTorque = 9000, BrakeTorque = 13550, Drive = DriveLayout.All,
            HighSpeedSteerAngle = 7f,
            BodySize = body, GroundClearance = 0.38f, WheelRadius = 0.52f, WheelWidth = 0.38f, TrackWidth = 2.1f, FrontAxle = 2.7f, RearAxle = -2.5f,
            SuspensionDistance = 0.3f, BodyColor = color,
            Parts = new[] { Box("Saloon", new Vector3(0, top + 0.75f, 0), new Vector3(2.38f, 1.5f, 7.9f), color, solid: true),
                            Box("Windscreen", new Vector3(0, top + 0.85f, 3.96f), new Vector3(2.1f, 0.9f, 0.03f), Glass),
                            Box("Band", new Vector3(0, top + 0.05f, 0), new Vector3(2.42f, 0.12f, 8.02f), Black) }
                .Concat(WindowRow(top + 0.9f, 0.75f, 1.19f, -3.6f, 3.4f, 7)).ToList(),
        };
    }

    // A lorry with a box trailer: heavy, strong, a wall on wheels.
    private static CarSetup Truck()
    {
        // The cab spans z 1.45 to 3.45 and the cargo box -3.45 to 1.35, which leaves a gap of 0.1
        // between them. Both are solid.
        var body = new Vector3(2.4f, 0.7f, 7.0f);
        float top = 0.45f + body.Y;
        var cab = Rgb(200, 24, 30);
        // The cab roof is at top + 1.5, and the lamps, 0.12 high and centred at top + 1.56, rest
        // exactly on it.
        return new CarSetup
        {
            Name = "IO_Truck", Mass = 3500, MaxSpeed = 190, EngineTorque = 11000, BrakeTorque = 16900, Drive = DriveLayout.All,
            HighSpeedSteerAngle = 7f,
            BodySize = body, GroundClearance = 0.45f, WheelRadius = 0.55f, WheelWidth = 0.4f, TrackWidth = 2.1f, FrontAxle = 2.5f, RearAxle = -2.4f,
            SuspensionDistance = 0.32f, BodyColor = Rgb(60, 60, 66),
            Parts = Cabin(top, new Vector3(2.3f, 1.5f, 2.0f), 2.45f, cab)
                .Append(Box("CargoBox", new Vector3(0, top + 1.05f, -1.05f), new Vector3(2.36f, 2.1f, 4.8f), Rgb(210, 212, 216), solid: true))
                .Append(Box("Grille", new Vector3(0, 0.95f, 3.52f), new Vector3(1.6f, 0.5f, 0.04f), Chrome))
                .Concat(RoofLamps(top + 1.56f, 2.6f, 1.8f, 5)).ToList(),
        };
    }

    // A hot hatchback: four-wheel drive, light and eager.
    private static CarSetup Megan()
    {
        // The wing gets top + 0.5, the cabin's roof, as its base instead of the body's top, so it
        // sits over the rear window. If the cabin's height of 0.5 changes, this sum must change
        // with it.
        var body = new Vector3(1.8f, 0.55f, 4.1f);
        float top = 0.22f + body.Y;
        var color = Rgb(20, 110, 220);
        // All-wheel drive with 5100 torque on 1300 mass gives an acceleration bar of 0.98. It
        // pulls less than the Truck, so speed, acceleration and brakes are what justify its price.
        return new CarSetup
        {
            Name = "IO_Megan", Mass = 1300, MaxSpeed = 245, EngineTorque = 5100, BrakeTorque = 19600, Drive = DriveLayout.All,
            HighSpeedSteerAngle = 8f, Grip = new TyreGrip(1.38f, 1.0f),
            BodySize = body, GroundClearance = 0.22f, WheelRadius = 0.35f, WheelWidth = 0.3f, TrackWidth = 1.6f, FrontAxle = 1.35f, RearAxle = -1.3f,
            SuspensionDistance = 0.26f, BodyColor = color,
            Parts = Cabin(top, new Vector3(1.62f, 0.5f, 2.3f), -0.45f, color)
                .Append(Stripe(top, 0.75f, 2.05f, 0.3f, Rgb(250, 250, 250)))
                .Concat(Wing(top + 0.5f, -1.55f, 1.55f, 0.08f, Black)).ToList(),
        };
    }

    // A low supercar with a big wing: the fastest thing in the arena.
    private static CarSetup Lagoon()
    {
        // The intakes are centred 0.01 outside the body's side at x = 1.0 and are 0.04 thick, so
        // they stand 0.03 proud of it.
        var body = new Vector3(2.0f, 0.45f, 4.5f);
        float top = 0.18f + body.Y;
        var color = Rgb(120, 40, 170);
        // MaxSpeed and BrakeTorque are the highest in the catalogue. Its acceleration bar is only
        // a hair above the Megan's (0.982 against 0.981), so a small change of mass or torque in
        // either car swaps their order.
        return new CarSetup
        {
            Name = "IO_Lagoon", Mass = 1400, MaxSpeed = 270, EngineTorque = 5500, BrakeTorque = 19900, Drive = DriveLayout.All,
            HighSpeedSteerAngle = 8f, Grip = new TyreGrip(1.45f, 1.05f),
            BodySize = body, GroundClearance = 0.18f, WheelRadius = 0.35f, WheelWidth = 0.34f, TrackWidth = 1.75f, FrontAxle = 1.45f, RearAxle = -1.4f,
            SuspensionDistance = 0.22f, BodyColor = color,
            Parts = Cabin(top, new Vector3(1.45f, 0.36f, 1.7f), -0.2f, color)
                .Append(Box("IntakeL", new Vector3(-1.01f, top - 0.15f, -0.8f), new Vector3(0.04f, 0.2f, 0.9f), Black))
                .Append(Box("IntakeR", new Vector3(1.01f, top - 0.15f, -0.8f), new Vector3(0.04f, 0.2f, 0.9f), Black))
                .Concat(Wing(top, -2.0f, 1.9f, 0.32f, Rgb(40, 220, 120))).ToList(),
        };
    }

    // A motorhome built like a fortress: the dearest car and the strongest pusher.
    private static CarSetup Caravan()
    {
        // Living is the only solid part. The cab starts at z = 2.85 and overlaps it by 0.3, so no
        // gap shows, and the roof box rests on the roof at top + 1.7.
        var body = new Vector3(2.5f, 0.7f, 8.4f);
        float top = 0.45f + body.Y;
        var color = Rgb(238, 230, 210);
        // The largest mass and engine torque of all. Its brakes come to 19000 / 3800 / 0.56 = 8.9,
        // close to the other heavy cars, so BrakeTorque has to stay below the sports cars' 19300
        // and up, or the brake bar would rank it above cars that stop shorter.
        return new CarSetup
        {
            Name = "IO_Caravan", Mass = 3800, MaxSpeed = 235, EngineTorque = 14000, BrakeTorque = 19000, Drive = DriveLayout.All,
            HighSpeedSteerAngle = 7f, Grip = new TyreGrip(1.35f, 1.0f),
            BodySize = body, GroundClearance = 0.45f, WheelRadius = 0.56f, WheelWidth = 0.42f, TrackWidth = 2.2f, FrontAxle = 2.9f, RearAxle = -2.8f,
            SuspensionDistance = 0.32f, BodyColor = color,
            Parts = new[] { Box("Living", new Vector3(0, top + 0.85f, -0.5f), new Vector3(2.48f, 1.7f, 7.3f), color, solid: true),
                            Box("Cab", new Vector3(0, top + 0.55f, 3.5f), new Vector3(2.4f, 1.1f, 1.3f), color),
                            Box("Windscreen", new Vector3(0, top + 0.6f, 4.16f), new Vector3(2.1f, 0.8f, 0.03f), Glass),
                            Box("StripeL", new Vector3(-1.25f, top + 0.3f, -0.5f), new Vector3(0.02f, 0.18f, 7.3f), Rgb(170, 60, 40)),
                            Box("StripeR", new Vector3(1.25f, top + 0.3f, -0.5f), new Vector3(0.02f, 0.18f, 7.3f), Rgb(170, 60, 40)),
                            Box("RoofBox", new Vector3(0, top + 1.85f, -1.5f), new Vector3(1.2f, 0.3f, 2.0f), Rgb(200, 200, 205)) }
                .Concat(WindowRow(top + 1.05f, 0.6f, 1.24f, -3.8f, 2.2f, 4)).ToList(),
        };
    }
}
