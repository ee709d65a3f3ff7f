/*
 * Draws what stands and lies along the street grid: road paint, lamps with bins and benches, and
 * traffic signals. Markings and Lights walk the Streets list, using one value both as the x of a
 * north-south street and as the z of an east-west one. StreetLight, Furniture and TrafficLight
 * then build one item from its foot point. Drawn pieces go under statics and lamp colliders under
 * solid.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using static HitchHaul.Game.Content.Level.CityLayout;
using static HitchHaul.Game.Content.Level.Shapes;

namespace HitchHaul.Game.Content.Level;

/// <summary>The town's streets: markings, street and traffic lights, benches and bins.</summary>
public static partial class CityScenery
{
    private static void Markings(Runtime rt, SceneObject statics)
    {
        // Dashed centre lines between junctions, stop lines and zebra crossings at each junction.
        foreach (float s in Streets)
        {
            for (int k = 0; k < Streets.Length - 1; k++)
            {
                // Dashes keep 11 m from both street centres, clear of the crossings, which reach
                // from 7.7 to 10.3 m. Between -240 and -160 they run from -229 to -171, which
                // gives ten dashes 3 m long with 3 m gaps.
                float a = Streets[k] + RoadHalfWidth + 4f, b = Streets[k + 1] - RoadHalfWidth - 4f;
                for (float p = a; p < b; p += 6f)
                {
                    // Shortens a last dash that would overrun b. With streets 80 m apart the last
                    // one starts 4 m before b and keeps its full length.
                    float len = MathF.Min(3f, b - p);
                    Box(rt, statics, "Dash", new Vector3(0.18f, 0.02f, len), Marking, new Vector3(s, 0.01f, p + len / 2f));
                    Box(rt, statics, "Dash", new Vector3(len, 0.02f, 0.18f), Marking, new Vector3(p + len / 2f, 0.01f, s));
                }
            }
            foreach (float t in Streets)
            {
                bool southEdge = t >= 240f;
                for (int k = -2; k <= 2; k++)
                {
                    float off = k * 1.2f;
                    Box(rt, statics, "Zebra", new Vector3(0.6f, 0.02f, 2.6f), Marking, new Vector3(s + off + 0.3f, 0.012f, t - RoadHalfWidth - 2f));
                    if (!southEdge) Box(rt, statics, "Zebra", new Vector3(0.6f, 0.02f, 2.6f), Marking, new Vector3(s + off + 0.3f, 0.012f, t + RoadHalfWidth + 2f));
                    Box(rt, statics, "Zebra", new Vector3(2.6f, 0.02f, 0.6f), Marking, new Vector3(t - RoadHalfWidth - 2f, 0.012f, s + off + 0.3f));
                    Box(rt, statics, "Zebra", new Vector3(2.6f, 0.02f, 0.6f), Marking, new Vector3(t + RoadHalfWidth + 2f, 0.012f, s + off + 0.3f));
                }
            }
        }
        // Edge lines along the waterfront road.
        Box(rt, statics, "EdgeLine", new Vector3(East - West, 0.02f, 0.2f), Yellow, new Vector3(0, 0.011f, North - RoadHalfWidth + 0.6f));
    }

    private static void Lights(Runtime rt, SceneObject statics, SceneObject solid, bool night)
    {
        var bulb = night ? Hex("#FFE2A0") : Hex("#F4F1E4");
        foreach (float s in Streets)
            for (int k = 0; k < Streets.Length - 1; k++)
            {
                float a = Streets[k], b = Streets[k + 1];
                foreach (float t in new[] { a + (b - a) * 0.3f, a + (b - a) * 0.7f })
                {
                    // True for the last street alone. It holds back the lamps south of the street
                    // at z = 240, where the yard begins, while the street at x = 240 keeps both
                    // its rows.
                    bool yardStreet = s >= 240f;
                    // Lamps on the high side of a street take -1 and those on the low side 1, so
                    // the arm points back over the road. The 0.15 is the pavement's top.
                    StreetLight(rt, statics, solid, new Vector3(s + RoadHalfWidth + 1f, 0.15f, t), -1, true, bulb, night);
                    Furniture(rt, statics, new Vector3(s + RoadHalfWidth + 1f, 0.15f, t), -1, true, k);
                    StreetLight(rt, statics, solid, new Vector3(s - RoadHalfWidth - 1f, 0.15f, t), 1, true, bulb, night);
                    StreetLight(rt, statics, solid, new Vector3(t, 0.15f, s - RoadHalfWidth - 1f), 1, false, bulb, night);
                    if (!yardStreet) StreetLight(rt, statics, solid, new Vector3(t, 0.15f, s + RoadHalfWidth + 1f), -1, false, bulb, night);
                }
            }
        foreach (float x in Streets)
            foreach (float z in Streets)
            {
                // The junctions at x = -80, 0 and 80 face the yard gates and get no signals; -160
                // and 160 fail the strict test and keep theirs.
                if (z >= 240f && x > -160f && x < 160f) continue;
                TrafficLight(rt, statics, new Vector3(x + RoadHalfWidth + 2.2f, 0.15f, z + RoadHalfWidth + 2.2f));
                TrafficLight(rt, statics, new Vector3(x - RoadHalfWidth - 2.2f, 0.15f, z - RoadHalfWidth - 2.2f));
            }
    }

    /// <summary>A bench and a litter bin on the pavement behind a street light; no colliders, as they would give way.</summary>
    private static void Furniture(Runtime rt, SceneObject statics, Vector3 lamp, int towardsRoad, bool alongZ, int k)
    {
        var back = alongZ ? new Vector3(-towardsRoad * 1.3f, 0, 0) : new Vector3(0, 0, -towardsRoad * 1.3f);
        var along = alongZ ? Vector3.UnitZ : Vector3.UnitX;
        var bin = lamp + along * 1.2f;
        Mesh(rt, statics, "Bin", CylinderMesh(0.28f, 0.9f, Hex("#2F5D3A"), 10), bin + new Vector3(0, 0.45f, 0));
        Mesh(rt, statics, "BinLid", CylinderMesh(0.31f, 0.08f, Hex("#1F2A22"), 10), bin + new Vector3(0, 0.94f, 0));
        // Benches come at even gaps, so every second gap has a bin alone beside its lamps.
        if (k % 2 != 0) return;
        var seat = lamp + back + along * 3.5f;
        var size = alongZ ? new Vector3(0.5f, 0.08f, 1.8f) : new Vector3(1.8f, 0.08f, 0.5f);
        var rest = alongZ ? new Vector3(0.08f, 0.45f, 1.8f) : new Vector3(1.8f, 0.45f, 0.08f);
        var wood = Hex("#8B5E3C");
        Box(rt, statics, "BenchSeat", size, wood, seat + new Vector3(0, 0.45f, 0));
        Box(rt, statics, "BenchBack", rest, wood, seat + new Vector3(0, 0.8f, 0) + back * 0.2f);
        for (int e = -1; e <= 1; e += 2)
            Box(rt, statics, "BenchLeg", new Vector3(0.08f, 0.45f, 0.08f), Pole, seat + along * (e * 0.8f) + new Vector3(0, 0.22f, 0));
    }

    private static void StreetLight(Runtime rt, SceneObject statics, SceneObject solid, Vector3 at, int towardsRoad, bool alongZ, Colour bulb, bool night)
    {
        Mesh(rt, statics, "LampPost", CylinderMesh(0.12f, 7f, Pole, 8), at + new Vector3(0, 3.5f, 0));
        var arm = alongZ ? new Vector3(towardsRoad * 1.2f, 7f, 0) : new Vector3(0, 7f, towardsRoad * 1.2f);
        // The product works per component: it halves the sideways reach but keeps the 7 m height,
        // so the 2.4 m arm is centred 0.6 m out and overlaps the post.
        Box(rt, statics, "LampArm", alongZ ? new Vector3(2.4f, 0.12f, 0.12f) : new Vector3(0.12f, 0.12f, 2.4f), Pole, at + arm * new Vector3(0.5f, 1, 0.5f));
        var lamp = Glow(rt, statics, "LampHead", BoxMesh(new Vector3(0.7f, 0.2f, 0.4f), Colour.White), bulb, at + arm + new Vector3(0, -0.15f, 0));
        // By day the glowing material gives way to a lit one of the same colour, so the lamp looks
        // switched off.
        if (!night) lamp.Material = Material.Lit(bulb);
        // An object of its own under solid, because the drawn parts end up in a merged mesh. It
        // covers the post, not the arm.
        var col = rt.CreateObject("LampCollider", solid);
        col.Transform.LocalPosition = at + new Vector3(0, 3.5f, 0);
        col.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 7f, 0.3f);
    }

    private static void TrafficLight(Runtime rt, SceneObject statics, Vector3 at)
    {
        Mesh(rt, statics, "SignalPost", CylinderMesh(0.1f, 3.4f, Pole, 8), at + new Vector3(0, 1.7f, 0));
        Box(rt, statics, "SignalHead", new Vector3(0.4f, 1.1f, 0.4f), Hex("#1F2226"), at + new Vector3(0, 3.7f, 0));
        // Red sits on the +z face of the 0.4 m head and green on the -z face, their centres 1 cm
        // outside it so that part of the sphere shows. Nothing here switches them.
        Glow(rt, statics, "SignalRed", SphereMesh(0.13f, Colour.White), Hex("#E2372B"), at + new Vector3(0, 4.05f, 0.21f));
        Glow(rt, statics, "SignalGreen", SphereMesh(0.13f, Colour.White), Hex("#3BD46A"), at + new Vector3(0, 3.35f, -0.21f));
    }
}
