using System.Numerics;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Platform.Vehicles;
using PlatformTrailer = HitchHaul.Platform.Vehicles.TrailerDesign;
using PlatformTruck = HitchHaul.Platform.Vehicles.TruckDesign;

namespace HitchHaul.Game.Content.Level;

/// <summary>
/// The physical make of the roster's trucks and trailers: axles, frame, cab, fifth wheel and
/// kingpin, in the vehicle's frame (origin on the ground under the middle, forward -Z).
/// </summary>
public static class RigGeometry
{
    public const float KingpinHeight = 1.3f;
    public const float DeckBottom = 1.34f;
    public const float DeckThickness = 0.16f;
    public const float DeckTop = DeckBottom + DeckThickness;
    public const float TruckWheelRadius = 0.52f;
    public const float TrailerWheelRadius = 0.5f;

    /// <summary>How far the truck's frame reaches behind the fifth wheel.</summary>
    public const float RearOverhang = 1.25f;

    public static float FrontAxleZ(RosterTruck t) => -t.Wheelbase / 2f;

    public static float RearAxleZ(RosterTruck t) => t.Wheelbase / 2f;

    public static float FrontBumperZ(RosterTruck t) => FrontAxleZ(t) - 1.25f;

    /// <summary>Where the drawn model's origin (under the middle of the rear axle group) sits in the rig's frame.</summary>
    public static float ModelOffsetZ(RosterTruck t) => RearAxleZ(t);

    public static Vector3 FifthWheel(RosterTruck t) => new(0, KingpinHeight, RearAxleZ(t) - 0.25f);

    public static float RearEndZ(RosterTruck t) => FifthWheel(t).Z + RearOverhang;

    public static float CabBackZ(RosterTruck t) => FrontBumperZ(t) + t.CabLength;

    public static PlatformTruck Truck(RosterTruck t, int index)
    {
        float front = FrontBumperZ(t), rear = RearEndZ(t);
        var axles = new List<AxleDesign> { new(FrontAxleZ(t), 1.05f, Steerable: true) };
        if (t.Axles >= 3)
        {
            axles.Add(new AxleDesign(RearAxleZ(t) - 0.66f, 0.93f, Driven: true, Handbrake: true));
            axles.Add(new AxleDesign(RearAxleZ(t) + 0.66f, 0.93f, Driven: true, Handbrake: true));
        }
        else axles.Add(new AxleDesign(RearAxleZ(t), 0.93f, Driven: true, Handbrake: true));
        return new PlatformTruck
        {
            Name = "Truck" + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Tag = "PlayerTractor",
            Mass = t.MassKg,
            ChassisSize = new Vector3(2.3f, 0.5f, rear - front),
            ChassisCenter = new Vector3(0, 0.9f, (rear + front) / 2f),
            CabSize = new Vector3(2.45f, 2.15f, t.CabLength),
            CabCenter = new Vector3(0, 2.125f, front + t.CabLength / 2f),
            CenterOfMass = new Vector3(0, 0.9f, FrontAxleZ(t) * 0.25f),
            Axles = axles.ToArray(),
            WheelRadius = TruckWheelRadius,
            SuspensionLength = 0.3f,
            KingpinLoad = 6000f,
            EngineTorque = t.EngineTorque,
            MaxSpeed = t.MaxSpeedKmh,
            // Slow enough in reverse that a trailer's swing can be caught by tapping the keys.
            MaxReverseSpeed = 8f,
            MaxSteerAngle = 35f,
            HitchPoint = FifthWheel(t),
        };
    }

    public static float KingpinZ(RosterTrailer t) => -t.Length / 2f + 1.0f;

    /// <summary>
    /// Kingpin to the middle of the trailer's axle pair: short enough that every truck of the
    /// roster with every trailer turns inside the 12.5 m outer and 5.3 m inner circle.
    /// </summary>
    public const float KingpinToAxles = 6.8f;

    /// <summary>Spacing of the trailer's two axles.</summary>
    public const float TrailerAxleSpread = 1.3f;

    /// <summary>The trailer's axles, front then rear, along the trailer.</summary>
    public static (float Front, float Rear) TrailerAxleZ(RosterTrailer t)
    {
        float mid = KingpinZ(t) + KingpinToAxles;
        return (mid - TrailerAxleSpread / 2f, mid + TrailerAxleSpread / 2f);
    }

    public static float FrontZ(RosterTrailer t) => -t.Length / 2f;

    public static float BackZ(RosterTrailer t) => t.Length / 2f;

    public static PlatformTrailer Trailer(RosterTrailer t, string name, string tag)
    {
        var (front, rear) = TrailerAxleZ(t);
        return new PlatformTrailer
        {
            Name = name,
            Tag = tag,
            Mass = t.EmptyMassKg,
            BoxSize = new Vector3(2.5f, DeckThickness, t.Length),
            BoxCenter = new Vector3(0, DeckBottom + DeckThickness / 2f, 0),
            CenterOfMass = new Vector3(0, 1.7f, 0),
            Kingpin = new Vector3(0, KingpinHeight, KingpinZ(t)),
            Axles = new[] { new AxleDesign(front, 0.93f, Handbrake: true), new AxleDesign(rear, 0.93f, Handbrake: true) },
            WheelRadius = TrailerWheelRadius,
            SuspensionLength = 0.3f,
            LandingLegZ = KingpinZ(t) + 2.1f,
            LandingLegHalfSpread = 0.9f,
            YawLimit = 75f,
        };
    }

    /// <summary>The load area on the deck: centre z and length, inside the headboard and the rear rail.</summary>
    public static (float Centre, float Length) LoadArea(RosterTrailer t)
    {
        float front = FrontZ(t) + 0.5f, back = BackZ(t) - 0.3f;
        return ((front + back) / 2f, back - front);
    }
}
