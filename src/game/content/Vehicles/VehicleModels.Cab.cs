using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Game.Content.Vehicles;

public static partial class VehicleModels
{
    private static readonly Colour Trim = Colour.FromBytes(58, 60, 66);
    private static readonly Colour Dash = Colour.FromBytes(44, 46, 52);
    private static readonly Colour Liner = Colour.FromBytes(150, 146, 138);
    private static readonly Colour Seat = Colour.FromBytes(64, 58, 56);
    private static readonly Colour Dial = Colour.FromBytes(226, 230, 236);

    /// <summary>
    /// The cab seen from the driver's seat: panels lining the shell everywhere but the glass (the
    /// shell's own faces look outwards and vanish from inside), the dashboard with its dials, seats and
    /// a steering wheel on a tilted column. "SteeringWheel" turns about its local Y. Both start hidden.
    /// </summary>
    private static void BuildInterior(Runtime rt, SceneObject root, RosterTruck spec, float nose, float floor, float top,
        float width, float length, Vector3 eye)
    {
        var p = new ModelParts();
        const float skin = 0.03f;
        float inX = width / 2 - 0.07f, back = nose + length - 0.06f, front = nose + 0.06f;
        float midZ = (front + back) / 2, innerLen = back - front;
        float sill = top - 1.06f, head = top - 0.2f;
        float screenBottom = top - 0.97f, screenTop = top - 0.17f;

        // Roof liner and floor, the back wall.
        p.Box(new Vector3(width - 0.14f, skin, innerLen), new Vector3(0, head + 0.1f, midZ), Liner);
        p.Box(new Vector3(width - 0.14f, skin, innerLen), new Vector3(0, floor + 0.12f, midZ), Dash);
        p.Box(new Vector3(width - 0.14f, top - floor - 0.2f, skin), new Vector3(0, (top + floor) / 2, back), Liner * 0.9f);
        // Door panels below the windows, and the strips round the side glass.
        float winLen = Math.Min(1.0f, length - 0.75f), winStart = nose + 0.3f, winEnd = winStart + winLen;
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * inX;
            p.Box(new Vector3(skin, sill - floor, innerLen), new Vector3(x, (sill + floor) / 2, midZ), Trim);
            p.Box(new Vector3(skin, top - head + 0.1f, innerLen), new Vector3(x, head + 0.05f, midZ), Liner);
            p.Box(new Vector3(skin, head - sill, winStart - front), new Vector3(x, (head + sill) / 2, (front + winStart) / 2), Trim);
            if (back > winEnd)
                p.Box(new Vector3(skin, head - sill, back - winEnd), new Vector3(x, (head + sill) / 2, (winEnd + back) / 2), Trim);
            // Armrest and door pull.
            p.Box(new Vector3(0.08f, 0.06f, 0.5f), new Vector3(x - s * 0.04f, sill - 0.2f, (winStart + winEnd) / 2), Dash);
            // Windscreen pillars.
            p.Box(new Vector3(0.14f, screenTop - screenBottom, 0.08f), new Vector3(s * (width / 2 - 0.14f), (screenTop + screenBottom) / 2, front + 0.04f), Trim);
        }
        // Header above the windscreen with the sun visors.
        p.Box(new Vector3(width - 0.14f, top - screenTop, skin), new Vector3(0, (top + screenTop) / 2, front), Liner);

        // Dashboard: a bevelled shelf under the windscreen, higher in front of the driver for the dials.
        float dashTop = screenBottom + 0.02f;
        p.Box(new Vector3(width - 0.14f, dashTop - floor - 0.12f, skin), new Vector3(0, (dashTop + floor + 0.12f) / 2, front), Dash);
        p.Bevel(new Vector3(width - 0.16f, 0.26f, 0.62f), 0.06f, new Vector3(0, dashTop - 0.13f, front + 0.31f), Dash);
        p.Bevel(new Vector3(0.7f, 0.24f, 0.3f), 0.05f, new Vector3(eye.X, dashTop + 0.04f, front + 0.22f), Dash * 0.85f);
        for (int k = -1; k <= 1; k += 2)
        {
            var dialAt = new Vector3(eye.X + k * 0.16f, dashTop + 0.07f, front + 0.375f);
            p.Add(MeshFactory.Cylinder(0.1f, 0.01f, Dial, Dial, 18), dialAt, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2 - 0.5f));
            p.Add(MeshFactory.Cylinder(0.112f, 0.008f, Chrome, Chrome, 18), dialAt + new Vector3(0, -0.002f, 0.004f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2 - 0.5f));
        }
        // Centre console with switches, a radio and a gear lever between the seats.
        p.Bevel(new Vector3(0.5f, 0.5f, 0.5f), 0.05f, new Vector3(0.12f, dashTop - 0.45f, front + 0.45f), Dash * 0.9f);
        p.Box(new Vector3(0.36f, 0.1f, 0.02f), new Vector3(0.12f, dashTop - 0.3f, front + 0.71f), ChassisDark);
        for (int k = 0; k < 5; k++)
            p.Box(new Vector3(0.04f, 0.04f, 0.02f), new Vector3(-0.02f + k * 0.07f, dashTop - 0.45f, front + 0.71f), k == 2 ? Amber : Dial * 0.6f);
        p.Add(MeshFactory.Cylinder(0.015f, 0.35f, ChassisDark, ChassisDark, 8), new Vector3(0, floor + 0.35f, eye.Z + 0.15f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f));
        p.Add(MeshFactory.Sphere(0.04f, ChassisDark, 6, 10), new Vector3(0, floor + 0.52f, eye.Z + 0.1f));

        // Seats: cushion and back for the driver and the mate.
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s < 0 ? eye.X : -eye.X;
            p.Bevel(new Vector3(0.55f, 0.14f, 0.52f), 0.05f, new Vector3(x, eye.Y - 0.95f, eye.Z + 0.3f), Seat);
            p.Bevel(new Vector3(0.55f, 0.8f, 0.14f), 0.05f, new Vector3(x, eye.Y - 0.5f, eye.Z + 0.55f), Seat, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f));
        }
        // Drawn only from the driver's seat (the truck's cab fittings show them there).
        var inside = p.BuildInto(rt, root, "Interior");
        inside.CastShadows = false;
        inside.Object.SetActive(false);

        // The wheel on its column, tilted back towards the driver.
        var column = rt.CreateObject("SteeringColumn", root);
        column.Transform.LocalPosition = new Vector3(eye.X, eye.Y - 0.44f, eye.Z - 0.5f);
        column.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.95f);
        var col = new ModelParts();
        col.Add(MeshFactory.Cylinder(0.04f, 0.6f, ChassisDark, ChassisDark, 10), new Vector3(0, -0.3f, 0));
        col.BuildInto(rt, column, "Column").CastShadows = false;
        var wheel = new ModelParts();
        wheel.Add(MeshShapes.Ring(0.22f, 0.022f, Colour.FromBytes(30, 30, 34), 20, 6), Vector3.Zero);
        wheel.Add(MeshFactory.Cylinder(0.06f, 0.05f, Dash, spec.Trim, 14), Vector3.Zero);
        for (int k = 0; k < 3; k++)
        {
            float a = MathF.PI / 2 + k * MathF.Tau / 3;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            wheel.Box(new Vector3(0.2f, 0.018f, 0.04f), dir * 0.12f, Dash, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
        }
        // A mark on the rim shows how far it has turned.
        wheel.Box(new Vector3(0.03f, 0.05f, 0.05f), new Vector3(0, 0, -0.22f), spec.Trim);
        wheel.BuildInto(rt, column, "SteeringWheel").CastShadows = false;
        column.SetActive(false);
    }
}
