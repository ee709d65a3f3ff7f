/*
 * Builds the model of one roster trailer as an object tree, with the rear towards +Z, the middle
 * of its length at Z 0 and the wheels standing on Y 0. BuildTrailer takes its sizes from the
 * roster and RigGeometry, gathers simple solids in ModelParts lists and turns each list into one
 * merged mesh under the root. A helper per trailer kind adds bodywork to the list it is handed and
 * creates no scene objects, so the caller has to build that list afterwards. Landing legs and
 * wheels become children of their own, which lets them move apart from the chassis.
 */
using System.Numerics;
using HitchHaul.Game.Content.Level;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Game.Content.Vehicles;

public static partial class VehicleModels
{
    /// <summary>
    /// Trailer <paramref name="index"/> of <see cref="VehicleCatalog.Trailers"/> as a tree of meshes.
    /// With <paramref name="showLoad"/> the open trailers carry a load for display (the showroom);
    /// in a level the chosen cargo is its own body.
    /// </summary>
    public static SceneObject BuildTrailer(Runtime rt, int index, SceneObject? parent, bool showLoad = false)
    {
        // An index outside the roster throws here, before any object is created, so that failure
        // leaves nothing behind in the scene.
        var spec = VehicleCatalog.Trailers[index];
        // Deck, axle, kingpin and leg positions are read from this design, so the drawn trailer
        // follows it when those sizes change.
        var design = RigGeometry.Trailer(spec, spec.Name, "Untagged");
        var root = rt.CreateObject(spec.Name, parent);
        float len = spec.Length, half = len / 2;
        float deckY = design.BoxCenter.Y, deckTop = RigGeometry.DeckTop, width = design.BoxSize.X;
        float wr = design.WheelRadius;
        // The code below needs at least one axle and relies on their order: the first is taken as
        // the foremost and the last as the rearmost.
        var axles = design.Axles;
        float kingpinZ = design.Kingpin.Z;
        float bogie = (axles[0].Z + axles[^1].Z) / 2;

        var chassis = new ModelParts();
        // s is the side, -1 for left and +1 for right; multiplying an X offset by it mirrors the
        // piece across the centre line.
        for (int s = -1; s <= 1; s += 2)
            chassis.Box(new Vector3(0.18f, 0.34f, len - 0.3f), new Vector3(s * 0.5f, deckY - 0.22f, 0.1f), ChassisDark);
        // Crossmembers every 1.6, stopping short of the rear. A length of 12 gives seven, from Z
        // -5.2 to 4.4.
        for (float z = -half + 0.8f; z < half - 0.5f; z += 1.6f)
            chassis.Box(new Vector3(1.2f, 0.1f, 0.12f), new Vector3(0, deckY - 0.3f, z), ChassisDark);
        // Upper coupler plate over the kingpin.
        chassis.Box(new Vector3(1.3f, 0.08f, 1.4f), new Vector3(0, design.Kingpin.Y + 0.02f, kingpinZ + 0.2f), Colour.FromBytes(70, 72, 76));
        chassis.Add(MeshFactory.Cylinder(0.05f, 0.12f, Chrome, Chrome, 10), new Vector3(0, design.Kingpin.Y - 0.04f, kingpinZ));
        // Rear underride bar in red and white, side guards between the legs and the wheels.
        for (int k = 0; k < 6; k++)
            chassis.Box(new Vector3((width - 0.1f) / 6, 0.16f, 0.18f), new Vector3(-width / 2 + 0.05f + (k + 0.5f) * (width - 0.1f) / 6, 0.72f, half - 0.1f),
                k % 2 == 0 ? Colour.FromBytes(200, 40, 36) : Colour.FromBytes(236, 236, 236));
        // The guard may fill the space from 0.5 behind the landing legs to 0.2 ahead of the front
        // tyre.
        float guardFront = design.LandingLegZ + 0.5f, guardBack = axles[0].Z - wr - 0.2f;
        for (int s = -1; s <= 1; s += 2)
        {
            // On a short trailer the legs and wheels can leave no room; without this test the box
            // would get a zero or negative length.
            if (guardBack > guardFront)
                for (int k = 0; k < 2; k++)
                    chassis.Box(new Vector3(0.04f, 0.1f, guardBack - guardFront), new Vector3(s * (width / 2 - 0.08f), 0.62f + k * 0.3f, (guardFront + guardBack) / 2), Colour.FromBytes(150, 152, 158));
            // The mudguard spans the whole wheel group: the distance between the outer axles, one
            // wheel diameter and 0.2 to spare, held 0.12 above the tyres. It takes the first
            // axle's track for the whole group.
            chassis.Bevel(new Vector3(0.7f, 0.07f, axles[^1].Z - axles[0].Z + wr * 2 + 0.2f), 0.02f, new Vector3(s * axles[0].HalfTrack, wr * 2 + 0.12f, bogie), ChassisDark);
            chassis.Box(new Vector3(0.6f, 0.5f, 0.04f), new Vector3(s * axles[0].HalfTrack, 0.5f, axles[^1].Z + wr + 0.25f), Rubber);
            // A spare wheel's carrier and the air lines' glad hands at the front.
            chassis.Box(new Vector3(0.08f, 0.08f, 0.12f), new Vector3(s * 0.3f, deckY + 0.2f, -half + 0.02f), s < 0 ? Colour.FromBytes(200, 40, 36) : Colour.FromBytes(40, 84, 200));
        }
        // Each tube stops 0.2 short of the wheel centre on either side, so its ends are hidden by
        // the wheels.
        foreach (var a in axles)
            chassis.CylinderX(0.09f, a.HalfTrack * 2 - 0.4f, new Vector3(0, wr, a.Z), ChassisDark, ChassisDark, 10);
        chassis.BuildInto(rt, root, "Chassis");

        var body = new ModelParts();
        var c = spec.Body;
        // There is no default case, so a new TrailerKind needs its own entry here; without one the
        // body list reaches the merge empty.
        switch (spec.Kind)
        {
            case TrailerKind.Flatbed:
                Flatbed(body, c, len, half, width, deckY, deckTop, showLoad);
                break;
            case TrailerKind.Box:
                BoxVan(body, c, len, half, width, deckY);
                break;
            case TrailerKind.Tanker:
                Tanker(body, c, len, width, deckY);
                break;
            case TrailerKind.Log:
                LogCarrier(body, c, len, half, width, deckY, deckTop, showLoad);
                break;
            case TrailerKind.Container:
                Container(body, c, len, deckY);
                break;
        }
        body.BuildInto(rt, root, "Body");

        // Lamps are kept out of the chassis list because a merged mesh takes a single material,
        // and these need the glowing one. Their own colours come from the pieces, under a white
        // glow.
        var lamps = new ModelParts();
        for (int s = -1; s <= 1; s += 2)
        {
            lamps.Box(new Vector3(0.22f, 0.12f, 0.04f), new Vector3(s * 1.0f, 0.9f, half + 0.01f), TailLamp);
            lamps.Box(new Vector3(0.12f, 0.12f, 0.04f), new Vector3(s * 0.72f, 0.9f, half + 0.01f), Amber);
            // Side markers run from 1.5 behind the front to 1.5 ahead of the rear: at Z -4.5,
            // -1.5, 1.5 and 4.5 for a length of 12.
            for (int k = 0; k < 4; k++)
                lamps.Box(new Vector3(0.04f, 0.08f, 0.12f), new Vector3(s * (width / 2 + 0.03f), deckY - 0.25f, -half + 1.5f + k * (len - 3f) / 3f), Amber);
        }
        lamps.BuildInto(rt, root, "Lights", Material.Glow(Colour.White)).CastShadows = false;

        // An empty object marking the coupling point; the visible pin is already part of the
        // chassis mesh.
        var kingpin = rt.CreateObject("Kingpin", root);
        kingpin.Transform.LocalPosition = design.Kingpin;

        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? -design.LandingLegHalfSpread : design.LandingLegHalfSpread;
            var leg = new ModelParts();
            // Leg pieces are modelled around X 0 and Z 0 but at their full height above the
            // ground, so the object is later moved in X and Z alone. The foot's underside ends at
            // 0.1, clear of the ground.
            leg.Box(new Vector3(0.16f, deckY - 0.55f, 0.16f), new Vector3(0, (deckY - 0.55f) / 2 + 0.45f, 0), Colour.FromBytes(90, 92, 98));
            leg.Box(new Vector3(0.11f, 0.5f, 0.11f), new Vector3(0, 0.4f, 0), Colour.FromBytes(120, 122, 128));
            leg.Box(new Vector3(0.3f, 0.08f, 0.3f), new Vector3(0, 0.14f, 0), ChassisDark);
            // The crank handle is fitted to the right leg alone and sticks outwards.
            if (s == 1) leg.CylinderX(0.03f, 0.3f, new Vector3(0.2f, deckY - 0.6f, 0), ChassisDark, ChassisDark, 8);
            var o = leg.BuildInto(rt, root, s == 0 ? "LandingLeg_L" : "LandingLeg_R").Object;
            o.Transform.LocalPosition = new Vector3(x, 0, design.LandingLegZ);
        }

        // One left and one right wheel are prepared once and reused for each axle.
        var (left, right) = WheelPair(wr, 0.6f, dual: true);
        for (int k = 0; k < axles.Length; k++)
        {
            // Wheel names count from 1 at the front, as in Wheel_L1 and Wheel_R1; the invariant
            // culture keeps them the same on any system language.
            string n = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Wheel(rt, root, "Wheel_L" + n, left, new Vector3(-axles[k].HalfTrack, wr, axles[k].Z));
            Wheel(rt, root, "Wheel_R" + n, right, new Vector3(axles[k].HalfTrack, wr, axles[k].Z));
        }
        return root;
    }

    private static void Flatbed(ModelParts body, Colour c, float len, float half, float width, float deckY, float deckTop, bool showLoad)
    {
        // Plank deck between painted side rails with stake pockets; a headboard with a ladder of bars.
        body.Box(new Vector3(width - 0.1f, 0.16f, len), new Vector3(0, deckY, 0), Colour.FromBytes(120, 88, 58));
        // Seven dark seams split the deck into eight planks. They are raised slightly above
        // deckTop, as faces at the same height would flicker.
        for (int k = 1; k < 8; k++)
            body.Box(new Vector3(0.015f, 0.005f, len), new Vector3(-width / 2 + k * width / 8, deckTop + 0.002f, 0), Colour.FromBytes(88, 64, 42));
        for (int s = -1; s <= 1; s += 2)
        {
            body.Box(new Vector3(0.08f, 0.26f, len), new Vector3(s * (width / 2), deckY - 0.02f, 0), c);
            for (float z = -half + 0.9f; z < half - 0.4f; z += 1.5f)
                body.Box(new Vector3(0.06f, 0.5f, 0.06f), new Vector3(s * (width / 2 - 0.02f), deckY + 0.3f, z), c * 0.8f);
        }
        body.Bevel(new Vector3(width, 1.25f, 0.12f), 0.03f, new Vector3(0, deckY + 0.7f, -half + 0.06f), c);
        // The bars are centred a little behind the headboard, so they stand 0.05 proud of its rear
        // face.
        for (int k = 0; k < 4; k++)
            body.Box(new Vector3(width - 0.2f, 0.06f, 0.14f), new Vector3(0, deckY + 0.25f + k * 0.3f, -half + 0.1f), c * 0.75f);
        // The display load has to stay last, since everything after this return is left out when
        // the trailer is used without it.
        if (!showLoad) return;
        // Steel beams on bearers, strapped down.
        var steel = Colour.FromBytes(94, 102, 112);
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < 4 - row; k++)
            {
                // Centres each row, four beams below and three above: X -0.75, -0.25, 0.25, 0.75,
                // then -0.5, 0, 0.5, so the upper beams sit over the gaps.
                float x = (k - (3 - row) / 2f) * 0.5f;
                float y = deckTop + 0.12f + row * 0.34f;
                // Two flanges and a web make one I-beam 0.33 high, which leaves 0.01 between rows
                // at a rise of 0.34.
                body.Box(new Vector3(0.36f, 0.03f, len - 2.2f), new Vector3(x, y + 0.15f, 0.3f), steel);
                body.Box(new Vector3(0.36f, 0.03f, len - 2.2f), new Vector3(x, y - 0.15f, 0.3f), steel);
                body.Box(new Vector3(0.03f, 0.3f, len - 2.2f), new Vector3(x, y, 0.3f), steel * 0.85f);
            }
        for (int k = 0; k < 4; k++)
        {
            float z = -half + 2f + k * (len - 3.5f) / 3f;
            body.Box(new Vector3(2.2f, 0.1f, 0.12f), new Vector3(0, deckTop + 0.05f, z), Colour.FromBytes(150, 112, 70));
            // The strap passes just over the upper row, whose top is at deckTop + 0.625; a change
            // to the stack's height must move the strap and its side pieces too.
            body.Box(new Vector3(2.22f, 0.04f, 0.06f), new Vector3(0, deckTop + 0.67f, z + 0.2f), Colour.FromBytes(242, 163, 58));
            for (int s = -1; s <= 1; s += 2)
                body.Box(new Vector3(0.02f, 0.6f, 0.06f), new Vector3(s * 1.11f, deckTop + 0.37f, z + 0.2f), Colour.FromBytes(242, 163, 58));
        }
    }

    private static void BoxVan(ModelParts body, Colour c, float len, float half, float width, float deckY)
    {
        const float h = 2.75f;
        // Places the underside of the box at deckY.
        float y = deckY + h / 2;
        body.Bevel(new Vector3(width, h, len), 0.06f, new Vector3(0, y, 0), c);
        for (float z = -half + 0.6f; z < half - 0.3f; z += 0.9f)
            for (int s = -1; s <= 1; s += 2)
                body.Box(new Vector3(0.04f, h - 0.2f, 0.07f), new Vector3(s * (width / 2 + 0.015f), y, z), c * 0.9f);
        for (int s = -1; s <= 1; s += 2)
        {
            // The stripes stand out 0.05 from the wall against 0.035 for the ribs, so the ribs do
            // not cut through the colour.
            body.Box(new Vector3(0.03f, 0.42f, len - 1.2f), new Vector3(s * (width / 2 + 0.035f), deckY + h * 0.55f, 0.2f), Colour.FromBytes(232, 120, 36));
            body.Box(new Vector3(0.03f, 0.12f, len - 1.2f), new Vector3(s * (width / 2 + 0.035f), deckY + h * 0.55f - 0.32f, 0.2f), Colour.FromBytes(40, 84, 160));
            // Top and bottom rails.
            body.Box(new Vector3(0.05f, 0.12f, len), new Vector3(s * (width / 2 + 0.01f), deckY + h - 0.06f, 0), Colour.FromBytes(180, 182, 188));
            body.Box(new Vector3(0.05f, 0.16f, len), new Vector3(s * (width / 2 + 0.01f), deckY + 0.08f, 0), Colour.FromBytes(180, 182, 188));
        }
        // Rear doors: two leaves, hinges and locking bars.
        float back = half + 0.012f;
        // The door panel begins 0.002 behind the rear wall so that the two surfaces do not
        // coincide.
        body.Box(new Vector3(width - 0.1f, h - 0.1f, 0.02f), new Vector3(0, y, back), c * 0.95f);
        body.Box(new Vector3(0.03f, h - 0.1f, 0.03f), new Vector3(0, y, back + 0.01f), Colour.FromBytes(120, 122, 128));
        for (int s = -1; s <= 1; s += 2)
        {
            for (int k = 0; k < 2; k++)
                body.Box(new Vector3(0.04f, h - 0.3f, 0.04f), new Vector3(s * (0.25f + k * 0.55f), y, back + 0.03f), Colour.FromBytes(170, 172, 178));
            // Hinges are spread evenly between 0.35 above the floor and 0.35 below the roof.
            for (int k = 0; k < 4; k++)
                body.Box(new Vector3(0.12f, 0.08f, 0.04f), new Vector3(s * (width / 2 - 0.07f), deckY + 0.35f + k * (h - 0.7f) / 3f, back + 0.02f), ChassisDark);
        }
        body.Bevel(new Vector3(width, 0.1f, len), 0.03f, new Vector3(0, deckY + h + 0.05f, 0), c * 0.92f);
        // A refrigeration unit on the front wall.
        body.Bevel(new Vector3(1.8f, 1.2f, 0.45f), 0.08f, new Vector3(0, deckY + h - 0.75f, -half - 0.22f), Colour.FromBytes(210, 212, 216));
        // The grille lies on the front face of the refrigeration unit and reaches 0.465 ahead of
        // the trailer's nominal front, which counts when judging clearance to the cab.
        body.Box(new Vector3(1.4f, 0.7f, 0.02f), new Vector3(0, deckY + h - 0.75f, -half - 0.455f), ChassisDark * 1.4f);
    }

    private static void Tanker(ModelParts body, Colour c, float len, float width, float deckY)
    {
        const float r = 1.12f;
        // The barrel is shorter than the trailer to leave room for the dished ends, spheres
        // flattened to 0.22 of their radius. At a length of 12 it runs from Z -5.2 to 5.6, and the
        // domes add about 0.25 at each end.
        float tankLen = len - 1.2f;
        // Sinks the barrel 0.05 into the bed, so the round underside does not merely touch it
        // along a line.
        float y = deckY + r - 0.05f;
        body.CylinderZ(r, tankLen, new Vector3(0, y, 0.2f), c, c * 0.9f, 32);
        // Dished ends.
        for (int e = -1; e <= 1; e += 2)
            body.Add(MeshFactory.Sphere(r, c * 0.95f, 8, 32), new Vector3(0, y, 0.2f + e * tankLen / 2), null, new Vector3(1, 1, 0.22f));
        // Bands slightly wider than the barrel, the outer two 0.5 in from its ends.
        for (int k = 0; k < 4; k++)
            body.CylinderZ(r + 0.03f, 0.12f, new Vector3(0, y, 0.2f - tankLen / 2 + 0.5f + k * (tankLen - 1f) / 3f), c * 0.8f, c * 0.8f, 32);
        // Walkway with its rails, manholes, the ladder at the back, discharge valves underneath.
        body.Box(new Vector3(0.6f, 0.05f, tankLen - 1f), new Vector3(0, y + r + 0.02f, 0.2f), Colour.FromBytes(90, 92, 96));
        for (int s = -1; s <= 1; s += 2)
        {
            body.Box(new Vector3(0.03f, 0.03f, tankLen - 1.2f), new Vector3(s * 0.32f, y + r + 0.4f, 0.2f), Colour.FromBytes(230, 190, 40));
            // Posts end at the centre of the rail, and the outermost stand 0.1 inside its ends.
            for (int k = 0; k < 5; k++)
                body.Box(new Vector3(0.03f, 0.38f, 0.03f), new Vector3(s * 0.32f, y + r + 0.21f, 0.2f - (tankLen - 1.4f) / 2 + k * (tankLen - 1.4f) / 4f), Colour.FromBytes(230, 190, 40));
        }
        for (int k = 0; k < 3; k++)
            body.Add(MeshFactory.Cylinder(0.26f, 0.16f, Chrome, Chrome, 18), new Vector3(0, y + r + 0.08f, -tankLen / 2 + 2f + k * (tankLen - 4f) / 2f));
        // The ladder's Z adds the dome's depth, r * 0.22, and 0.04 more, so the rungs clear the
        // bulging end. Change this with the dome's scale; the uprights below repeat the sum.
        for (int k = 0; k < 7; k++)
            body.Box(new Vector3(0.44f, 0.04f, 0.05f), new Vector3(0, y - 0.6f + k * 0.28f, 0.2f + tankLen / 2 + r * 0.22f + 0.04f), Colour.FromBytes(150, 152, 158));
        for (int s = -1; s <= 1; s += 2)
            body.Box(new Vector3(0.04f, 1.9f, 0.04f), new Vector3(s * 0.22f, y + 0.25f, 0.2f + tankLen / 2 + r * 0.22f + 0.04f), Colour.FromBytes(150, 152, 158));
        for (int k = 0; k < 3; k++)
            body.CylinderX(0.08f, 0.6f, new Vector3(0, deckY - 0.2f, -tankLen / 2 + 2.5f + k * 1.2f), Chrome * 0.8f, ChassisDark, 10);
        body.Box(new Vector3(width - 0.4f, 0.12f, len - 0.6f), new Vector3(0, deckY - 0.06f, 0.1f), ChassisDark);
    }

    private static void LogCarrier(ModelParts body, Colour c, float len, float half, float width, float deckY, float deckTop, bool showLoad)
    {
        body.Box(new Vector3(width - 0.2f, 0.14f, len), new Vector3(0, deckY, 0), ChassisDark);
        for (int k = 0; k < 4; k++)
        {
            float z = -half + 1.4f + k * (len - 2.8f) / 3f;
            body.Bevel(new Vector3(width, 0.22f, 0.3f), 0.04f, new Vector3(0, deckY + 0.14f, z), c);
            for (int s = -1; s <= 1; s += 2)
            {
                // Each stake starts inside the bolster, so no gap shows at its foot, and its outer
                // face is flush with the trailer's side.
                body.Bevel(new Vector3(0.14f, 1.7f, 0.14f), 0.03f, new Vector3(s * (width / 2 - 0.07f), deckY + 1.0f, z), c * 1.15f);
                body.Box(new Vector3(0.16f, 0.06f, 0.16f), new Vector3(s * (width / 2 - 0.07f), deckY + 1.86f, z), Amber);
            }
        }
        body.Box(new Vector3(width, 1.9f, 0.16f), new Vector3(0, deckY + 0.95f, -half + 0.1f), Colour.FromBytes(70, 72, 78));
        for (int k = 0; k < 5; k++)
            body.Box(new Vector3(0.08f, 1.8f, 0.04f), new Vector3(-1f + k * 0.5f, deckY + 0.95f, -half + 0.2f), Colour.FromBytes(110, 112, 118));
        if (!showLoad) return;
        var bark = Colour.FromBytes(128, 92, 56);
        var cut = Colour.FromBytes(214, 180, 122);
        // A pyramid of four, three and two logs. Neighbours lie 0.52 apart for a diameter of 0.5,
        // and a rise of 0.43 with a half-step sideways puts the rows about 0.503 apart centre to
        // centre, so the logs nest without cutting into each other.
        for (int row = 0; row < 3; row++)
            for (int k = 0; k < 4 - row; k++)
            {
                float x = (k - (3 - row) / 2f) * 0.52f;
                // Length drops by 0.15 per log across a row and the bark cycles through three
                // shades, so the stack looks uneven without any randomness.
                body.CylinderZ(0.25f, len - 0.9f - k * 0.15f, new Vector3(x, deckTop + 0.48f + row * 0.43f, 0.3f), bark * (0.9f + 0.05f * ((k + row) % 3)), cut, 12);
            }
    }

    private static void Container(ModelParts body, Colour c, float len, float deckY)
    {
        const float h = 2.6f;
        // The box leaves 0.4 of the trailer free but stops growing at 12.19: a 12.5 trailer gets
        // 12.1, and the cap applies from 12.59 upwards.
        float boxLen = Math.Min(len - 0.4f, 12.19f);
        float y = deckY + 0.05f + h / 2;
        body.Box(new Vector3(2.44f, h, boxLen), new Vector3(0, y, 0.1f), c);
        // Here z is measured from the middle of the box, and the 0.1 by which the box sits
        // rearwards is added when each rib is placed.
        for (float z = -boxLen / 2 + 0.25f; z < boxLen / 2 - 0.1f; z += 0.32f)
            for (int s = -1; s <= 1; s += 2)
                body.Box(new Vector3(0.04f, h - 0.25f, 0.12f), new Vector3(s * 1.23f, y, 0.1f + z), c * 0.85f);
        for (int s = -1; s <= 1; s += 2)
            for (int e = -1; e <= 1; e += 2)
            {
                body.Box(new Vector3(0.16f, h + 0.02f, 0.16f), new Vector3(s * 1.14f, y, 0.1f + e * (boxLen / 2 - 0.08f)), c * 0.7f);
                // The corner blocks span the 0.05 gap between deckY and the underside of the box,
                // so it appears to rest on them.
                body.Box(new Vector3(0.18f, 0.12f, 0.18f), new Vector3(s * 1.14f, deckY + 0.04f, 0.1f + e * (boxLen / 2 - 0.08f)), Colour.FromBytes(90, 92, 96));
            }
        // Top rails and a stencilled code panel.
        for (int s = -1; s <= 1; s += 2)
            body.Box(new Vector3(0.1f, 0.1f, boxLen), new Vector3(s * 1.17f, y + h / 2 - 0.05f, 0.1f), c * 0.75f);
        // The panel's inner face is at X 1.25, exactly where the ribs end, so they do not show
        // through it.
        for (int s = -1; s <= 1; s += 2)
            body.Box(new Vector3(0.02f, 0.3f, 1.6f), new Vector3(s * 1.26f, y + h / 2 - 0.45f, 0.1f - boxLen / 2 + 1.4f), Colour.FromBytes(236, 236, 236));
        body.Box(new Vector3(2.2f, h - 0.3f, 0.03f), new Vector3(0, y, 0.1f + boxLen / 2 + 0.01f), c * 0.9f);
        for (int s = -1; s <= 1; s += 2)
            for (int k = 0; k < 2; k++)
                body.Box(new Vector3(0.04f, h - 0.4f, 0.05f), new Vector3(s * (0.3f + k * 0.55f), y, 0.1f + boxLen / 2 + 0.03f), Chrome);
    }
}
