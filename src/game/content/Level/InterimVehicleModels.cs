/*
 * Builds the visible shapes of trucks, trailers, wheels and landing legs from coloured boxes and
 * cylinders, adding no collider or body of its own. Truck and Trailer each create one model object
 * under the given root and hang their pieces on it, while the wheel and leg methods draw straight
 * onto the caller's object. RigGeometry supplies the main reference points, so changes there move
 * the drawing too. Forward is negative Z: front values are smaller than rear ones, and adding to a
 * front value moves a piece backwards.
 */
using System.Numerics;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using static HitchHaul.Game.Content.Level.Shapes;
using RosterTrailer = HitchHaul.Game.Content.Vehicles.TrailerSpec;
using RosterTruck = HitchHaul.Game.Content.Vehicles.TruckSpec;

namespace HitchHaul.Game.Content.Level;

/// <summary>Drawn bodies of the level's trucks and trailers, on top of the physical rigs.</summary>
public static class InterimVehicleModels
{
    private static readonly Colour Chrome = Hex("#C9CED6");
    private static readonly Colour Frame = Hex("#26282C");
    private static readonly Colour Tyre = Hex("#1C1C1E");
    private static readonly Colour Hub = Hex("#B7BCC4");
    /// <summary>
    /// Partly transparent, which is why the panes in Truck also turn their shadows off: a solid
    /// shadow would not suit see-through glass.
    /// </summary>
    public static readonly Colour Glass = Hex("#2C4A63").WithAlpha(0.55f);
    private static readonly Colour Lens = Hex("#E9E4D0");
    private static readonly Colour Tail = Hex("#B3221A");

    /// <summary>
    /// Widths and heights are fixed numbers, so a different truck spec changes the model along Z
    /// and in its colours only.
    /// </summary>
    public static void Truck(Runtime rt, SceneObject root, RosterTruck t)
    {
        float front = RigGeometry.FrontBumperZ(t), rear = RigGeometry.RearEndZ(t);
        float cabBack = RigGeometry.CabBackZ(t);
        var body = t.Body;
        var trim = t.Trim;
        var visual = rt.CreateObject("TruckModel", root);

        // The frame starts 0.3 m behind the bumper and ends at the rear: its length loses 0.3 m
        // and its centre moves back by half of that.
        Box(rt, visual, "Frame", new Vector3(1.0f, 0.32f, rear - front - 0.3f), Frame, new Vector3(0, 0.82f, (front + rear) / 2f + 0.15f));
        // Cab: lower box with the bonnet line, upper box with the windows, a roof fairing.
        float cabMid = front + t.CabLength / 2f;
        Box(rt, visual, "Cab", new Vector3(2.45f, 1.35f, t.CabLength), body, new Vector3(0, 1.75f, cabMid));
        // Taking 0.35 m off the length and moving the centre back 0.17 m sets the front about 0.35
        // m behind the cab's front and leaves the back almost flush. The roof does the same with a
        // 0.65 m setback.
        Box(rt, visual, "CabUpper", new Vector3(2.45f, 1.05f, t.CabLength - 0.35f), body, new Vector3(0, 2.95f, cabMid + 0.17f));
        Box(rt, visual, "Roof", new Vector3(2.3f, 0.45f, t.CabLength - 0.7f), body * 0.9f, new Vector3(0, 3.7f, cabMid + 0.3f));
        // 2 cm wider than the cab, so the stripe shows 1 cm out on each side instead of sharing
        // the body's surface, and 2 cm shorter, so its ends stay inside.
        Box(rt, visual, "Stripe", new Vector3(2.47f, 0.16f, t.CabLength - 0.02f), trim, new Vector3(0, 2.15f, cabMid));
        var screen = Box(rt, visual, "Windscreen", new Vector3(2.2f, 0.85f, 0.06f), Glass, new Vector3(0, 2.95f, front + 0.18f));
        screen.CastShadows = false;
        // s is the side, -1 or 1, and multiplies X so that both sides mirror each other.
        for (int s = -1; s <= 1; s += 2)
        {
            var side = Box(rt, visual, "SideWindow", new Vector3(0.06f, 0.7f, 1.0f), Glass, new Vector3(s * 1.23f, 2.95f, front + 0.9f));
            side.CastShadows = false;
            Box(rt, visual, "Step", new Vector3(0.25f, 0.08f, 0.6f), Chrome, new Vector3(s * 1.2f, 0.95f, front + 1.0f));
            // The cylinder stands along Y until turned, as the exhaust does, so a quarter turn
            // about X lays the tank lengthwise. It then reaches from 0.05 to 1.35 m behind the
            // cab.
            Mesh(rt, visual, "FuelTank", CylinderMesh(0.32f, 1.3f, Chrome), new Vector3(s * 0.85f, 0.8f, cabBack + 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
            Mesh(rt, visual, "Exhaust", CylinderMesh(0.09f, 1.8f, Chrome, 10), new Vector3(s * 1.05f, 3.1f, cabBack + 0.1f));
            Box(rt, visual, "Fender", new Vector3(0.5f, 0.08f, 1.3f), Frame, new Vector3(s * 0.95f, 1.1f, RigGeometry.FrontAxleZ(t)));
            // With three or more axles the fender doubles in length, still centred on RearAxleZ.
            Box(rt, visual, "RearFender", new Vector3(0.55f, 0.08f, t.Axles >= 3 ? 2.6f : 1.3f), Frame, new Vector3(s * 0.95f, 1.1f, RigGeometry.RearAxleZ(t)));
            Box(rt, visual, "Lamp", new Vector3(0.45f, 0.22f, 0.05f), Lens, new Vector3(s * 0.85f, 1.3f, front - 0.01f));
            Box(rt, visual, "TailLamp", new Vector3(0.25f, 0.12f, 0.05f), Tail, new Vector3(s * 0.55f, 0.95f, rear));
        }
        Box(rt, visual, "Grille", new Vector3(1.3f, 0.9f, 0.05f), Chrome, new Vector3(0, 1.75f, front - 0.01f));
        Box(rt, visual, "Bumper", new Vector3(2.5f, 0.35f, 0.25f), trim, new Vector3(0, 0.85f, front + 0.05f));
        // The centre is 0.08 m below KingpinHeight and half the thickness is 0.06 m, so the
        // plate's top ends 2 cm under that height.
        Mesh(rt, visual, "FifthWheel", CylinderMesh(0.6f, 0.12f, Hex("#3A3D42")), new Vector3(0, RigGeometry.KingpinHeight - 0.08f, RigGeometry.FifthWheel(t).Z));
    }

    /// <summary>
    /// The mesh sits on the object's origin, so the caller has to place that object at the wheel's
    /// centre for it to turn in place.
    /// </summary>
    public static void TruckWheel(Runtime rt, SceneObject visual) =>
        Mesh(rt, visual, "Tyre", WheelMesh(RigGeometry.TruckWheelRadius, 0.45f, Tyre, Hub), Vector3.Zero);

    public static void TrailerWheel(Runtime rt, SceneObject visual) =>
        Mesh(rt, visual, "Tyre", WheelMesh(RigGeometry.TrailerWheelRadius, 0.5f, Tyre, Hub), Vector3.Zero);

    public static void LandingLeg(Runtime rt, SceneObject visual)
    {
        Box(rt, visual, "Leg", new Vector3(0.14f, 1.2f, 0.14f), Frame, new Vector3(0, 0.6f, 0));
        Box(rt, visual, "Foot", new Vector3(0.3f, 0.06f, 0.3f), Frame, new Vector3(0, -0.22f, 0));
    }

    /// <summary>
    /// Draws the parts shared by all trailers first, then those of the kind. A kind with no case
    /// below stays a plain flat deck with rails and headboard.
    /// </summary>
    public static void Trailer(Runtime rt, SceneObject root, RosterTrailer t)
    {
        var visual = rt.CreateObject("TrailerModel", root);
        float front = RigGeometry.FrontZ(t), back = RigGeometry.BackZ(t);
        float len = t.Length;
        var body = t.Body;
        // Centred on Z = 0, so the root's origin is the middle of the deck lengthwise.
        Box(rt, visual, "Deck", new Vector3(2.5f, RigGeometry.DeckThickness, len), t.Kind == TrailerKind.Log ? Frame : body * 0.85f,
            new Vector3(0, RigGeometry.DeckBottom + RigGeometry.DeckThickness / 2f, 0));
        Box(rt, visual, "Beam", new Vector3(0.9f, 0.35f, len - 0.4f), Frame, new Vector3(0, RigGeometry.DeckBottom - 0.17f, 0.2f));
        Box(rt, visual, "Headboard", new Vector3(2.5f, 1.2f, 0.12f), body, new Vector3(0, RigGeometry.DeckTop + 0.6f, front + 0.1f));
        for (int s = -1; s <= 1; s += 2)
        {
            Box(rt, visual, "SideRail", new Vector3(0.08f, 0.28f, len), Frame, new Vector3(s * 1.22f, RigGeometry.DeckTop + 0.14f, 0));
            Box(rt, visual, "TailLamp", new Vector3(0.3f, 0.15f, 0.05f), Tail, new Vector3(s * 1.0f, RigGeometry.DeckBottom - 0.05f, back + 0.02f));
            Box(rt, visual, "Mudguard", new Vector3(0.55f, 0.06f, 2.9f), Frame, new Vector3(s * 0.95f, 1.15f, back - 1.95f));
        }
        Box(rt, visual, "RearRail", new Vector3(2.5f, 0.28f, 0.08f), Frame, new Vector3(0, RigGeometry.DeckTop + 0.14f, back - 0.05f));
        Box(rt, visual, "Bumper", new Vector3(2.3f, 0.15f, 0.12f), Hex("#D8B62A"), new Vector3(0, 0.75f, back - 0.2f));
        switch (t.Kind)
        {
            case TrailerKind.Box:
                // y is the middle height of the walls, so that they stand on the deck top.
                float h = 2.6f, y = RigGeometry.DeckTop + h / 2f;
                for (int s = -1; s <= 1; s += 2)
                {
                    Box(rt, visual, "Wall", new Vector3(0.06f, h, len - 0.2f), body, new Vector3(s * 1.22f, y, 0.1f));
                    // Each leaf is turned 1.45 radians, about 83 degrees, with the sign following
                    // the side, so both stand open behind the trailer. No rear panel closes the
                    // box.
                    Box(rt, visual, "Door", new Vector3(1.2f, h, 0.05f), body * 0.92f, new Vector3(s * 1.8f, y, back + 0.6f),
                        Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 1.45f));
                    Box(rt, visual, "Corner", new Vector3(0.1f, h, 0.1f), Chrome, new Vector3(s * 1.22f, y, back - 0.05f));
                }
                Box(rt, visual, "BoxRoof", new Vector3(2.5f, 0.08f, len), body, new Vector3(0, RigGeometry.DeckTop + h, 0));
                Box(rt, visual, "BoxFront", new Vector3(2.5f, h, 0.08f), body, new Vector3(0, y, front + 0.04f));
                // One box through the whole width: at 2.52 m it shows 1 cm outside each wall,
                // whose outer faces are 2.5 m apart.
                Box(rt, visual, "Logo", new Vector3(2.52f, 0.5f, 5f), UiAccent, new Vector3(0, RigGeometry.DeckTop + h * 0.7f, -1f));
                break;
            case TrailerKind.Log:
                for (int k = 0; k < 4; k++)
                {
                    // Spreads four bunks evenly from 1.6 m behind the front to 0.8 m before the
                    // end. With a length of 12 they stand at 1.6, 4.8, 8 and 11.2 m.
                    float z = front + 1.6f + k * (len - 2.4f) / 3f;
                    Box(rt, visual, "Bunk", new Vector3(2.5f, 0.15f, 0.3f), Frame, new Vector3(0, RigGeometry.DeckTop + 0.07f, z));
                    for (int s = -1; s <= 1; s += 2)
                        Box(rt, visual, "Stake", new Vector3(0.12f, 1.6f, 0.12f), Frame, new Vector3(s * 1.2f, RigGeometry.DeckTop + 0.8f, z));
                }
                break;
            case TrailerKind.Tanker:
                // The cradles stand 2 m in from either end: for a length of 12, at 2 and 10 m
                // behind the front.
                for (int k = 0; k < 2; k++)
                    Box(rt, visual, "Cradle", new Vector3(2.4f, 0.3f, 0.5f), Frame, new Vector3(0, RigGeometry.DeckTop + 0.15f, front + 2f + k * (len - 4f)));
                break;
            case TrailerKind.Container:
                // The two signs pick the four corners, 0.4 m in from the ends, so a length of 12
                // gives Z values of -5.6 and 5.6.
                for (int s = -1; s <= 1; s += 2)
                    for (int e = -1; e <= 1; e += 2)
                        Box(rt, visual, "TwistLock", new Vector3(0.2f, 0.12f, 0.2f), Hex("#D8B62A"), new Vector3(s * 1.15f, RigGeometry.DeckTop + 0.06f, e * (len / 2f - 0.4f)));
                break;
        }
    }

    private static readonly Colour UiAccent = Hex("#F2A33A");
}
