/*
 * Builds trucks and trailers out of boxes, cylinders, planes and wheels placed by arithmetic on
 * the catalogue's dimensions. BuildTruck and BuildTrailer follow one path: they fix a few key Z
 * positions, fill a Parts list for each section, and have BuildInto merge that list into a single
 * mesh on a named child. Wheels and coupling points become separate objects, placed by their own
 * local positions. The two builders share the colours and FifthWheelHeight, which keeps the
 * coupling points of truck and trailer level. Nothing is kept between calls, and each call returns
 * the root of a new tree.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Game.Content.Vehicles;

/// <summary>
/// The look of the roster's vehicles, meshes only. A truck's origin is on the ground under the
/// middle of its rear axle group, forward -Z; it has children "Cab", "Chassis", "Lights",
/// "FifthWheel" (the coupling point) and one child per wheel, centred on its axle:
/// "Wheel_FL", "Wheel_FR", then "Wheel_RL1", "Wheel_RR1" (and "Wheel_RL2", "Wheel_RR2" on
/// three-axle trucks), rear axles counted from the front. A trailer's origin is on the ground
/// under the middle of its body; it has "Body", "Chassis", "Lights", "Kingpin", "LandingLeg_L",
/// "LandingLeg_R" and wheels "Wheel_L1", "Wheel_R1", "Wheel_L2", "Wheel_R2".
/// </summary>
public static class VehicleModels
{
    /// <summary>
    /// Also the height of the wheel centres, so the tyres touch the ground at y = 0. The fenders
    /// and front arches are placed from it too, and rise with it.
    /// </summary>
    public const float TruckWheelRadius = 0.52f;
    public const float TrailerWheelRadius = 0.5f;
    /// <summary>
    /// Height of both the truck's FifthWheel and the trailer's Kingpin. The plates are set from it
    /// as well: the truck's has its top at 1.3 - 0.08 + 0.06 = 1.28 and the trailer's its underside
    /// at 1.3 + 0.02 - 0.04 = 1.28, so they meet without overlapping.
    /// </summary>
    public const float FifthWheelHeight = 1.3f;

    /// <summary>
    /// Colours common to the whole roster. Those that differ by vehicle come from the spec's Body
    /// and Trim.
    /// </summary>
    private static readonly Colour ChassisDark = Colour.FromBytes(38, 39, 43);
    private static readonly Colour Chrome = Colour.FromBytes(206, 210, 216);
    private static readonly Colour Glass = Colour.FromBytes(36, 56, 76);
    private static readonly Colour Tyre = Colour.FromBytes(26, 26, 28);
    private static readonly Colour Hub = Colour.FromBytes(188, 190, 196);
    private static readonly Colour Rubber = Colour.FromBytes(20, 20, 22);
    private static readonly Colour HeadLamp = Colour.FromBytes(255, 246, 214);
    private static readonly Colour TailLamp = Colour.FromBytes(230, 40, 32);
    private static readonly Colour Amber = Colour.FromBytes(255, 170, 40);

    /// <summary>Truck <paramref name="index"/> of <see cref="VehicleCatalog.Trucks"/> as a tree of meshes.</summary>
    public static SceneObject BuildTruck(Runtime rt, int index, SceneObject? parent)
    {
        // The index picks more than the spec: the flags and chrome choices below test it directly,
        // so reordering the catalogue's trucks would move those extras to other trucks.
        var spec = VehicleCatalog.Trucks[index];
        var root = rt.CreateObject(spec.Name, parent);

        // Forward is -Z and the origin is at the rear axles, so the front axle lies at minus the
        // wheelbase. With a wheelbase of 4 and a cab length of 2, the nose is at -5.25 and the
        // cab's back at -3.25.
        float frontAxle = -spec.Wheelbase;
        // Three or more axles give two rear ones, 1.32 apart, which leaves 0.28 between tyres of
        // radius 0.52. Fewer give one at the origin. The order is front to back, because
        // rearAxles[0] bounds the tanks and rearAxles[^1] sets the tail.
        float[] rearAxles = spec.Axles >= 3 ? new[] { -0.66f, 0.66f } : new[] { 0f };
        float nose = frontAxle - 1.25f;
        float cabBack = nose + spec.CabLength;
        float tail = rearAxles[^1] + 1.05f;
        // Sleeper and fairing go together: trucks 1 and 4 have both, and the fairing's rear block
        // is sized to stand on the sleeper's roof.
        bool sleeper = index is 1 or 3 or 4;
        bool stacks = index is 2 or 3 or 4;
        bool fairing = index is 1 or 4;
        bool bullBar = index == 2;
        bool visor = index is 3 or 4;
        bool lightBar = index is 2 or 4;
        const float cabFloor = 1.05f, cabHeight = 2.15f, cabWidth = 2.45f;
        float cabTop = cabFloor + cabHeight;

        // Cab: body, roof, sleeper, windows and trim.
        var cab = new Parts();
        float cabLen = cabBack - nose;
        cab.Box(new Vector3(cabWidth, cabHeight, cabLen), new Vector3(0, cabFloor + cabHeight / 2, nose + cabLen / 2), spec.Body);
        // The roof cap rests on cabTop, since its centre is half its 0.12 thickness higher, and is
        // inset 0.05 on each side.
        cab.Box(new Vector3(cabWidth - 0.1f, 0.12f, cabLen - 0.1f), new Vector3(0, cabTop + 0.06f, nose + cabLen / 2), spec.Body * 0.85f);
        // The rearmost point of the cab, with or without a sleeper. Tanks and stacks are placed
        // from it, so it must be final before the chassis is built.
        float sleeperEnd = cabBack;
        if (sleeper)
        {
            sleeperEnd = cabBack + 0.95f;
            // Shares the cab's floor but is 0.35 taller, so its roof stands above the cab's. Its
            // centre is half of 0.95 behind cabBack, which makes it start exactly at the cab's
            // rear wall.
            cab.Box(new Vector3(cabWidth, cabHeight + 0.35f, 0.95f), new Vector3(0, cabFloor + (cabHeight + 0.35f) / 2, cabBack + 0.475f), spec.Body);
            // Panes sit 0.01 outside the wall; in the same plane the two surfaces would flicker
            // against each other.
            cab.Pane(0.5f, 0.6f, new Vector3(cabWidth / 2 + 0.01f, cabTop - 0.55f, cabBack + 0.5f), PaneFacing.Right, Glass);
            cab.Pane(0.5f, 0.6f, new Vector3(-cabWidth / 2 - 0.01f, cabTop - 0.55f, cabBack + 0.5f), PaneFacing.Left, Glass);
        }
        if (fairing)
        {
            // A wind deflector sloping up from the roof's front edge.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.42f);
            // A negative turn about X lifts the +Z end. Over half the 1.6 length that is 0.8 *
            // sin(0.42), about 0.33, so the panel climbs from roughly cabTop + 0.05 at the front
            // to cabTop + 0.71 at the rear.
            cab.Box(new Vector3(cabWidth - 0.15f, 0.12f, 1.6f), new Vector3(0, cabTop + 0.38f, cabBack - 0.3f), spec.Body, tilt);
            // Runs from 0.35 behind the cab to the sleeper's end: 0.95 - 0.35 = 0.6 long. Its
            // underside, at cabTop + 0.34, sinks 0.01 into the sleeper's roof, so no gap shows.
            cab.Box(new Vector3(cabWidth - 0.15f, 0.42f, Math.Max(0.3f, sleeperEnd - cabBack - 0.35f)), new Vector3(0, cabTop + 0.55f, (sleeperEnd + cabBack + 0.35f) / 2), spec.Body * 0.9f);
        }
        // Windscreen, side windows and door lines.
        // Glass is one-sided, facing out, so the driver's view from the cab looks through it.
        cab.Pane(cabWidth - 0.3f, 0.85f, new Vector3(0, cabTop - 0.6f, nose - 0.01f), PaneFacing.Forward, Glass);
        // The window is 1.0 long at most and shrinks with cabs shorter than 1.7; a 1.6 cab gets
        // 0.9. The cab must be longer than 0.7 for the length to stay positive.
        cab.Pane(0.75f, Math.Min(1.0f, cabLen - 0.7f), new Vector3(cabWidth / 2 + 0.01f, cabTop - 0.62f, nose + 0.85f), PaneFacing.Right, Glass);
        cab.Pane(0.75f, Math.Min(1.0f, cabLen - 0.7f), new Vector3(-cabWidth / 2 - 0.01f, cabTop - 0.62f, nose + 0.85f), PaneFacing.Left, Glass);
        // The band is 0.02 larger than the cab in width and length, so it shows 0.01 proud on
        // every side.
        cab.Box(new Vector3(cabWidth + 0.02f, 0.14f, cabLen + 0.02f), new Vector3(0, cabFloor + 0.55f, nose + cabLen / 2), spec.Trim);
        // Grille, bumper, mirrors, steps.
        cab.Box(new Vector3(1.5f, 0.95f, 0.08f), new Vector3(0, cabFloor + 0.75f, nose - 0.03f), index == 3 ? Chrome : spec.Trim);
        // Five bars, from cabFloor + 0.38 to cabFloor + 1.10 in steps of 0.18, all within the
        // grille's height. Even ones are chrome, so the top and bottom bars match.
        for (int k = 0; k < 5; k++)
            cab.Box(new Vector3(1.42f, 0.05f, 0.04f), new Vector3(0, cabFloor + 0.38f + k * 0.18f, nose - 0.08f), k % 2 == 0 ? Chrome : ChassisDark);
        cab.Box(new Vector3(cabWidth + 0.1f, 0.38f, 0.3f), new Vector3(0, 0.78f, nose - 0.05f), index == 4 ? Chrome : spec.Trim);
        // Here and in the loops below, s is the sign of X: -1 places the left piece and +1 its
        // mirror image on the right.
        for (int s = -1; s <= 1; s += 2)
        {
            cab.Box(new Vector3(0.06f, 0.42f, 0.06f), new Vector3(s * (cabWidth / 2 + 0.28f), cabTop - 0.7f, nose + 0.2f), ChassisDark);
            cab.Box(new Vector3(0.1f, 0.5f, 0.26f), new Vector3(s * (cabWidth / 2 + 0.32f), cabTop - 0.55f, nose + 0.16f), spec.Trim);
            cab.Box(new Vector3(0.4f, 0.06f, 0.5f), new Vector3(s * (cabWidth / 2 - 0.1f), 0.62f, nose + 0.95f), Chrome);
        }
        // The negative tilt raises the rear edge and so dips the front one over the windscreen.
        if (visor) cab.Box(new Vector3(cabWidth, 0.08f, 0.45f), new Vector3(0, cabTop - 0.1f, nose - 0.15f), spec.Trim, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f));
        if (bullBar)
        {
            for (int s = -1; s <= 1; s += 2)
                cab.Box(new Vector3(0.1f, 0.9f, 0.1f), new Vector3(s * 0.8f, 1.05f, nose - 0.35f), Chrome);
            cab.Box(new Vector3(2.0f, 0.1f, 0.1f), new Vector3(0, 1.45f, nose - 0.35f), Chrome);
            cab.Box(new Vector3(2.0f, 0.1f, 0.1f), new Vector3(0, 0.9f, nose - 0.35f), Chrome);
        }
        // The pieces were placed in truck coordinates, so the child needs no position of its own.
        cab.BuildInto(rt, root, "Cab");

        // Chassis: rails, fifth-wheel plate, tanks, fenders, stacks.
        var chassis = new Parts();
        // With the nose at -5.25 and the tail at 1.05, the rails start at -5.05, are 6.1 long and
        // are centred at -2.
        float railStart = nose + 0.2f, railLen = tail - railStart;
        for (int s = -1; s <= 1; s += 2)
            chassis.Box(new Vector3(0.2f, 0.32f, railLen), new Vector3(s * 0.5f, 0.86f, railStart + railLen / 2), ChassisDark);
        chassis.Box(new Vector3(1.45f, 0.12f, 1.3f), new Vector3(0, FifthWheelHeight - 0.08f, -0.25f), Colour.FromBytes(60, 62, 66));
        chassis.Box(new Vector3(2.3f, 0.2f, 0.2f), new Vector3(0, 0.75f, tail - 0.1f), ChassisDark);
        // The middle of the gap between the cab's end and a point 1.0 ahead of the first rear
        // axle. With sleeperEnd at -3 and the axle at 0, the tank is centred at -2 and 2.1 long,
        // ending at -0.95, clear of the fender that starts at -0.625.
        float tankZ = (sleeperEnd + rearAxles[0] - 1.0f) / 2f;
        // The 0.7 minimum keeps the length usable when a long cab or sleeper leaves little or no
        // gap; the tank may then reach beyond it.
        float tankLen = Math.Max(0.7f, rearAxles[0] - 0.9f - sleeperEnd);
        // Cylinders stand along Y, as the exhaust stacks use them; a quarter turn about X lays
        // them along the truck.
        var tankRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        for (int s = -1; s <= 1; s += 2)
        {
            chassis.Add(MeshFactory.Cylinder(0.32f, tankLen, Chrome, Colour.FromBytes(150, 154, 160), 18), new Vector3(s * 0.95f, 0.78f, tankZ), tankRot);
            // One fender for each rear axle, its underside 0.08 above the tyre.
            foreach (var z in rearAxles)
                chassis.Box(new Vector3(0.7f, 0.08f, 1.25f), new Vector3(s * 0.98f, TruckWheelRadius * 2 + 0.12f, z), ChassisDark);
            chassis.Box(new Vector3(0.62f, 0.55f, 0.04f), new Vector3(s * 0.98f, 0.5f, tail - 0.08f), Rubber);
        }
        // Front wheel arches, in the body colour.
        for (int s = -1; s <= 1; s += 2)
            chassis.Box(new Vector3(0.5f, 0.1f, 1.3f), new Vector3(s * (cabWidth / 2 - 0.1f), TruckWheelRadius * 2 + 0.1f, frontAxle), spec.Body * 0.9f);
        if (stacks)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                // The stacks run from 1.65 to 3.95, ending 0.75 above the cab roof. Standing 0.12
                // behind sleeperEnd with a radius of 0.09, they clear the rear wall by 0.03.
                float h = 2.3f;
                chassis.Add(MeshFactory.Cylinder(0.09f, h, Chrome, Chrome, 14), new Vector3(s * (cabWidth / 2 + 0.05f), cabFloor + h / 2 + 0.6f, sleeperEnd + 0.12f));
            }
        }
        chassis.BuildInto(rt, root, "Chassis");

        // Lamps glow by night and read as lamps by day.
        var lamps = new Parts();
        for (int s = -1; s <= 1; s += 2)
        {
            // Centred on the bumper's front face at nose - 0.2, so half of the lamp's depth sticks
            // out.
            lamps.Box(new Vector3(0.36f, 0.2f, 0.06f), new Vector3(s * 0.92f, 0.95f, nose - 0.2f), HeadLamp);
            lamps.Box(new Vector3(0.16f, 0.12f, 0.04f), new Vector3(s * 0.95f, 0.72f, tail + 0.01f), TailLamp);
            lamps.Box(new Vector3(0.1f, 0.08f, 0.08f), new Vector3(s * (cabWidth / 2 - 0.05f), cabTop + 0.02f, nose + 0.05f), Amber);
        }
        if (lightBar)
            for (int k = -2; k <= 2; k++)
                lamps.Box(new Vector3(0.26f, 0.14f, 0.1f), new Vector3(k * 0.4f, cabTop + 0.2f, nose + 0.2f), HeadLamp);
        // A renderer is given one material, so the glowing lamps need a mesh apart from the cab
        // and chassis. That also lets shadows be switched off for them alone.
        lamps.BuildInto(rt, root, "Lights", Material.Glow(Colour.White)).CastShadows = false;

        // Has no mesh: it only marks the coupling point, 0.25 ahead of the middle of the rear
        // axles.
        var hitch = rt.CreateObject("FifthWheel", root);
        hitch.Transform.LocalPosition = new Vector3(0, FifthWheelHeight, -0.25f);

        // One mesh serves both front wheels and a wider one all rear wheels. The narrower front
        // wheels sit further out, so outer faces nearly line up: 1.05 + 0.18 = 1.23 against 0.93 +
        // 0.31 = 1.24.
        var front = MeshFactory.Wheel(TruckWheelRadius, 0.36f, Tyre, Hub);
        var dual = MeshFactory.Wheel(TruckWheelRadius, 0.62f, Tyre, Hub, hubFraction: 0.5f);
        Wheel(rt, root, "Wheel_FL", front, new Vector3(-1.05f, TruckWheelRadius, frontAxle));
        Wheel(rt, root, "Wheel_FR", front, new Vector3(1.05f, TruckWheelRadius, frontAxle));
        for (int k = 0; k < rearAxles.Length; k++)
        {
            // Numbers start at 1 and follow the array's front-to-back order, so on a three-axle
            // truck RL1 is at -0.66.
            string n = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Wheel(rt, root, "Wheel_RL" + n, dual, new Vector3(-0.93f, TruckWheelRadius, rearAxles[k]));
            Wheel(rt, root, "Wheel_RR" + n, dual, new Vector3(0.93f, TruckWheelRadius, rearAxles[k]));
        }
        return root;
    }

    /// <summary>Trailer <paramref name="index"/> of <see cref="VehicleCatalog.Trailers"/> as a tree of meshes.</summary>
    public static SceneObject BuildTrailer(Runtime rt, int index, SceneObject? parent)
    {
        var spec = VehicleCatalog.Trailers[index];
        var root = rt.CreateObject(spec.Name, parent);
        // The body is centred on the origin, so its front end is at -half and its rear at +half.
        float len = spec.Length, half = len / 2;
        const float deckY = 1.42f, width = 2.5f;
        // The wheels' Z comes from RigGeometry and is not worked out here. The front axle must
        // stay first, as the mud flaps hang behind axles[1] and the wheels are numbered in this
        // order.
        var (axleFront, axleRear) = HitchHaul.Game.Content.Level.RigGeometry.TrailerAxleZ(spec);
        float[] axles = { axleFront, axleRear };
        float kingpinZ = -half + 1.0f;

        var chassis = new Parts();
        for (int s = -1; s <= 1; s += 2)
            chassis.Box(new Vector3(0.18f, 0.34f, len - 0.3f), new Vector3(s * 0.5f, deckY - 0.22f, 0.1f), ChassisDark);
        // Cross members every 1.6 until 0.5 short of the rear. A length of 12 gives seven, from
        // -5.2 to 4.4.
        for (float z = -half + 0.8f; z < half - 0.5f; z += 1.6f)
            chassis.Box(new Vector3(1.2f, 0.1f, 0.12f), new Vector3(0, deckY - 0.3f, z), ChassisDark);
        chassis.Box(new Vector3(1.3f, 0.08f, 1.4f), new Vector3(0, FifthWheelHeight + 0.02f, kingpinZ + 0.2f), Colour.FromBytes(70, 72, 76));
        chassis.Box(new Vector3(width - 0.1f, 0.16f, 0.18f), new Vector3(0, 0.72f, half - 0.1f), Colour.FromBytes(200, 40, 36));
        for (int s = -1; s <= 1; s += 2)
        {
            chassis.Box(new Vector3(0.7f, 0.07f, 2.5f), new Vector3(s * 0.95f, TrailerWheelRadius * 2 + 0.12f, (axles[0] + axles[1]) / 2), ChassisDark);
            chassis.Box(new Vector3(0.6f, 0.5f, 0.04f), new Vector3(s * 0.95f, 0.5f, axles[1] + 0.75f), Rubber);
        }
        chassis.BuildInto(rt, root, "Chassis");

        var body = new Parts();
        var c = spec.Body;
        // The chassis is the same for all kinds; only the body varies. A new TrailerKind needs a
        // case here, or the body's list reaches the merge empty.
        switch (spec.Kind)
        {
            case TrailerKind.Flatbed:
                body.Box(new Vector3(width, 0.16f, len), new Vector3(0, deckY, 0), Colour.FromBytes(120, 88, 58));
                for (int s = -1; s <= 1; s += 2)
                {
                    body.Box(new Vector3(0.08f, 0.22f, len), new Vector3(s * (width / 2), deckY - 0.02f, 0), c);
                    for (float z = -half + 0.9f; z < half - 0.4f; z += 1.5f)
                        body.Box(new Vector3(0.06f, 0.5f, 0.06f), new Vector3(s * (width / 2 - 0.02f), deckY + 0.3f, z), c * 0.8f);
                }
                body.Box(new Vector3(width, 1.25f, 0.12f), new Vector3(0, deckY + 0.7f, -half + 0.06f), c);
                // The slats are deeper than the headboard and set further back, so they stand 0.05
                // out of its rear face, towards the load.
                for (int k = 0; k < 4; k++)
                    body.Box(new Vector3(width - 0.2f, 0.06f, 0.14f), new Vector3(0, deckY + 0.25f + k * 0.3f, -half + 0.1f), c * 0.75f);
                break;
            case TrailerKind.Box:
            {
                // Switch sections share one scope, and the container case declares h too, so both
                // cases need their braces.
                const float h = 2.75f;
                body.Box(new Vector3(width, h, len), new Vector3(0, deckY + h / 2, 0), c);
                for (float z = -half + 0.6f; z < half - 0.3f; z += 0.9f)
                    for (int s = -1; s <= 1; s += 2)
                        body.Box(new Vector3(0.04f, h - 0.2f, 0.07f), new Vector3(s * (width / 2 + 0.015f), deckY + h / 2, z), c * 0.9f);
                for (int s = -1; s <= 1; s += 2)
                {
                    // The stripes reach 0.05 out from the wall and the ribs only 0.035, so the
                    // stripes run unbroken over them.
                    body.Box(new Vector3(0.03f, 0.42f, len - 1.2f), new Vector3(s * (width / 2 + 0.035f), deckY + h * 0.55f, 0.2f), Colour.FromBytes(232, 120, 36));
                    body.Box(new Vector3(0.03f, 0.12f, len - 1.2f), new Vector3(s * (width / 2 + 0.035f), deckY + h * 0.55f - 0.32f, 0.2f), Colour.FromBytes(40, 84, 160));
                }
                body.Box(new Vector3(0.04f, h - 0.1f, 0.04f), new Vector3(0, deckY + h / 2, half + 0.01f), Colour.FromBytes(150, 152, 156));
                body.Box(new Vector3(width, 0.1f, len), new Vector3(0, deckY + h + 0.05f, 0), c * 0.92f);
                break;
            }
            case TrailerKind.Tanker:
            {
                const float r = 1.12f;
                // Shifted back by 0.2, the tank leaves 0.8 free at the trailer's front and 0.4 at
                // its rear.
                float tankLen = len - 1.2f;
                float y = deckY + r - 0.05f;
                var along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                body.Add(MeshFactory.Cylinder(r, tankLen, c, c * 0.9f, 32), new Vector3(0, y, 0.2f), along);
                // Four bands spread evenly, the outer two 0.5 in from the tank's ends. For a tank
                // of 10 they fall at -4.3, -1.3, 1.7 and 4.7.
                for (int k = 0; k < 4; k++)
                    body.Add(MeshFactory.Cylinder(r + 0.03f, 0.12f, c * 0.8f, c * 0.8f, 32), new Vector3(0, y, 0.2f - tankLen / 2 + 0.5f + k * (tankLen - 1f) / 3f), along);
                body.Box(new Vector3(0.6f, 0.05f, tankLen - 1f), new Vector3(0, y + r + 0.02f, 0.2f), Colour.FromBytes(90, 92, 96));
                // Three lids at even steps; a tank of 10 has them at -3, 0 and 3. The tank must be
                // longer than 4 for them to stay apart and in order.
                for (int k = 0; k < 3; k++)
                    body.Add(MeshFactory.Cylinder(0.26f, 0.16f, Chrome, Chrome, 18), new Vector3(0, y + r + 0.08f, -tankLen / 2 + 2f + k * (tankLen - 4f) / 2f));
                body.Box(new Vector3(0.5f, 1.6f, 0.05f), new Vector3(0, y + 0.2f, 0.2f + tankLen / 2 + 0.05f), Colour.FromBytes(90, 92, 96));
                body.Box(new Vector3(width - 0.4f, 0.12f, len - 0.6f), new Vector3(0, deckY - 0.06f, 0.1f), ChassisDark);
                break;
            }
            case TrailerKind.Log:
                body.Box(new Vector3(width - 0.2f, 0.14f, len), new Vector3(0, deckY, 0), ChassisDark);
                for (int k = 0; k < 4; k++)
                {
                    // The first and last bolsters are 1.4 from the ends and the others divide the
                    // space between: a length of 12 gives about -4.6, -1.53, 1.53 and 4.6.
                    float z = -half + 1.4f + k * (len - 2.8f) / 3f;
                    body.Box(new Vector3(width, 0.22f, 0.3f), new Vector3(0, deckY + 0.14f, z), c);
                    for (int s = -1; s <= 1; s += 2)
                        body.Box(new Vector3(0.14f, 1.7f, 0.14f), new Vector3(s * (width / 2 - 0.07f), deckY + 1.0f, z), c * 1.15f);
                }
                body.Box(new Vector3(width, 1.9f, 0.16f), new Vector3(0, deckY + 0.95f, -half + 0.1f), Colour.FromBytes(70, 72, 78));
                for (int k = 0; k < 5; k++)
                    body.Box(new Vector3(0.08f, 1.8f, 0.04f), new Vector3(-1f + k * 0.5f, deckY + 0.95f, -half + 0.2f), Colour.FromBytes(110, 112, 118));
                break;
            case TrailerKind.Container:
            {
                const float h = 2.6f;
                // Follows the trailer's length up to a cap: 12 gives 11.6, while 13.6 would give
                // 13.2 and is held at 12.19.
                float boxLen = Math.Min(len - 0.4f, 12.19f);
                body.Box(new Vector3(2.44f, h, boxLen), new Vector3(0, deckY + 0.05f + h / 2, 0.1f), c);
                // Here z is measured from the container's middle; the 0.1 added on placing is the
                // container's own shift along the trailer.
                for (float z = -boxLen / 2 + 0.25f; z < boxLen / 2 - 0.1f; z += 0.32f)
                    for (int s = -1; s <= 1; s += 2)
                        body.Box(new Vector3(0.04f, h - 0.25f, 0.12f), new Vector3(s * 1.23f, deckY + 0.05f + h / 2, 0.1f + z), c * 0.85f);
                // The two signs together visit the four corners: s picks the side, e the front or
                // rear end.
                for (int s = -1; s <= 1; s += 2)
                    for (int e = -1; e <= 1; e += 2)
                        body.Box(new Vector3(0.16f, h + 0.02f, 0.16f), new Vector3(s * 1.14f, deckY + 0.05f + h / 2, 0.1f + e * (boxLen / 2 - 0.08f)), c * 0.7f);
                body.Box(new Vector3(2.2f, h - 0.3f, 0.03f), new Vector3(0, deckY + 0.05f + h / 2, 0.1f + boxLen / 2 + 0.01f), c * 0.9f);
                // The chrome rods reach 0.055 behind the container and the door panel 0.025, so
                // the rods stand out from it.
                for (int s = -1; s <= 1; s += 2)
                    body.Box(new Vector3(0.04f, h - 0.4f, 0.05f), new Vector3(s * 0.55f, deckY + 0.05f + h / 2, 0.1f + boxLen / 2 + 0.03f), Chrome);
                break;
            }
        }
        body.BuildInto(rt, root, "Body");

        var lamps = new Parts();
        for (int s = -1; s <= 1; s += 2)
        {
            lamps.Box(new Vector3(0.2f, 0.12f, 0.04f), new Vector3(s * 1.0f, 0.72f, half + 0.01f), TailLamp);
            // Four side markers, the outer ones 1.5 from the ends: -4.5, -1.5, 1.5 and 4.5 for a
            // length of 12.
            for (int k = 0; k < 4; k++)
                lamps.Box(new Vector3(0.04f, 0.08f, 0.12f), new Vector3(s * (width / 2 + 0.03f), deckY - 0.25f, -half + 1.5f + k * (len - 3f) / 3f), Amber);
        }
        lamps.BuildInto(rt, root, "Lights", Material.Glow(Colour.White)).CastShadows = false;

        var kingpin = rt.CreateObject("Kingpin", root);
        // For a coupled rig to line up, this point has to coincide with the truck's FifthWheel;
        // the heights already agree when both roots stand on level ground.
        kingpin.Transform.LocalPosition = new Vector3(0, FifthWheelHeight, kingpinZ);

        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? -0.9f : 0.9f;
            // Unlike the other sections, a leg is modelled around its own origin and then moved
            // into place, so each can be moved independently through its transform.
            var leg = new Parts();
            leg.Box(new Vector3(0.14f, deckY - 0.25f, 0.14f), new Vector3(0, (deckY - 0.25f) / 2 + 0.15f, 0), Colour.FromBytes(90, 92, 98));
            leg.Box(new Vector3(0.3f, 0.08f, 0.3f), new Vector3(0, 0.14f, 0), ChassisDark);
            var o = leg.BuildInto(rt, root, s == 0 ? "LandingLeg_L" : "LandingLeg_R").Object;
            o.Transform.LocalPosition = new Vector3(x, 0, -half + 3.1f);
        }

        var wheel = MeshFactory.Wheel(TrailerWheelRadius, 0.6f, Tyre, Hub, hubFraction: 0.5f);
        for (int k = 0; k < axles.Length; k++)
        {
            string n = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Wheel(rt, root, "Wheel_L" + n, wheel, new Vector3(-0.93f, TrailerWheelRadius, axles[k]));
            Wheel(rt, root, "Wheel_R" + n, wheel, new Vector3(0.93f, TrailerWheelRadius, axles[k]));
        }
        return root;
    }

    /// <summary>
    /// The mesh is centred on the object's origin, which is put at the axle, so turning the object
    /// spins the wheel about its axle.
    /// </summary>
    private static void Wheel(Runtime rt, SceneObject parent, string name, MeshData mesh, Vector3 at)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>().Mesh = mesh;
    }

    private enum PaneFacing { Forward, Right, Left }

    /// <summary>Pieces merged into one mesh, so each part of a vehicle is one draw.</summary>
    private sealed class Parts
    {
        /// <summary>
        /// Each piece's mesh, its placement and a tint. Add passes white as the tint, as the pieces
        /// get their colours when their meshes are made.
        /// </summary>
        private readonly List<(MeshData, Matrix4x4, Colour)> _list = new();

        public void Box(Vector3 size, Vector3 at, Colour colour, Quaternion? rotation = null) =>
            Add(MeshFactory.Box(size, colour), at, rotation);

        /// <summary>
        /// A flat pane seen only from outside: forward panes are width by height; side panes height by length.
        /// </summary>
        public void Pane(float a, float b, Vector3 at, PaneFacing facing, Colour colour)
        {
            // The plane faces +Y; turn that normal out of the cab.
            var (rotation, sizeX, sizeZ) = facing switch
            {
                PaneFacing.Forward => (Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), a, b),
                PaneFacing.Right => (Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2), a, b),
                _ => (Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), a, b),
            };
            // The forward turn stands the plane's Z axis upright, so b becomes the height. The
            // side turns stand its X axis upright instead, so a is the height and b runs along the
            // vehicle.
            Add(MeshFactory.Plane(sizeX, sizeZ, colour), at, rotation);
        }

        /// <summary>
        /// Rotation comes first in the product, so a piece turns about its own centre and is then
        /// moved. The other order would swing it around the vehicle's origin.
        /// </summary>
        public void Add(MeshData mesh, Vector3 at, Quaternion? rotation = null) =>
            _list.Add((mesh, Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at), Colour.White));

        /// <summary>
        /// Call it once all pieces are in the list. Without a material the renderer keeps the one
        /// it was created with; the renderer is returned so that callers can adjust it or reach its
        /// object.
        /// </summary>
        public MeshRenderer BuildInto(Runtime rt, SceneObject parent, string name, Material? material = null)
        {
            var o = rt.CreateObject(name, parent);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Merge(_list, name);
            if (material != null) r.Material = material;
            return r;
        }
    }
}
