/*
 * Fills a run with a fixed demo scene, by day or by night. BuildLitDemo first writes the render
 * settings, then creates the objects inside one Build callback, under a single root that it
 * returns. Mesh is the shared step that makes a child object with a mesh renderer, and BuildTruck
 * and BuildLamp group several such parts under an object of their own. Positions are constants or
 * come from loop indices, so the layout repeats from run to run.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Terrain;

namespace HitchHaul.Platform.Graphics;

/// <summary>
/// A small lit scene that shows every kind of thing the renderer draws: ground, a height-field
/// tile, boxes, barrels, wheels, cones, spheres, a glowing lamp, a route line, light and camera.
/// </summary>
public static class DemoScene
{
    public static SceneObject BuildLitDemo(Runtime rt, bool night, bool fog)
    {
        // The settings are looked up by runtime and do not hang under the root; nothing here
        // restores the earlier values.
        var settings = RenderSettings.For(rt);
        settings.Sky = night ? SkyMaterial.Night() : SkyMaterial.Day();
        settings.AmbientColour = night ? Colour.FromBytes(46, 54, 84) : Colour.FromBytes(118, 124, 138);
        settings.FogEnabled = fog;
        settings.FogColour = night ? Colour.FromBytes(22, 28, 44) : Colour.FromBytes(178, 192, 206);
        // The distances are set even with fog off, so FogEnabled alone can switch it on later.
        settings.FogStart = 12f;
        settings.FogEnd = 80f;

        // Assigned inside the callback; the return at the end relies on Build having run it by
        // then.
        SceneObject root = null!;
        rt.Build(() =>
        {
            root = rt.CreateObject("LitDemo");

            // By night the moon hangs ahead of the camera and its light comes from there.
            var towardsBody = night ? Vector3.Normalize(new Vector3(-0.6f, 0.22f, -0.75f)) : Vector3.Normalize(new Vector3(-0.5f, 0.7f, 0.35f));
            if (night) settings.Sky.BodyDirection = towardsBody;
            var sun = rt.CreateObject("Sun", root);
            // Light travels away from the body, hence the minus. The normalised directions put the
            // moon about 13 degrees above the horizon and the sun about 49.
            sun.Transform.Rotation = MathUtil.LookRotation(-towardsBody, Vector3.UnitY);
            var light = sun.AddComponent<DirectionalLight>();
            light.Intensity = night ? 0.35f : 1.0f;
            light.Colour = night ? Colour.FromBytes(170, 190, 255) : Colour.FromBytes(255, 244, 226);

            Mesh(rt, root, "Ground", MeshFactory.Plane(240, 240, Colour.FromBytes(104, 132, 84), 8), Vector3.Zero);
            // Flat layers are stacked by height to keep their faces apart: ground at 0, road top
            // at 0.06, mark tops at 0.07. A box's position is its centre, so each sits at half its
            // height.
            Mesh(rt, root, "Road", MeshFactory.Box(new Vector3(7, 0.06f, 200), Colour.FromBytes(58, 60, 64)), new Vector3(0, 0.03f, 0));
            for (int i = -9; i <= 9; i++)
                Mesh(rt, root, "RoadMark", MeshFactory.Box(new Vector3(0.2f, 0.07f, 3f), Colour.FromBytes(236, 232, 210)), new Vector3(0, 0.035f, i * 10f));

            var field = new HeightField(41, 41, 2f);
            // Gentle waves plus a hill 6 high around (40, 40), where the sum is about 5.7. The
            // final -0.5 sinks low parts under the ground plane: at (0, 0) the height is about
            // -0.5.
            field.Fill((x, z) => 5f * MathF.Sin(x * 0.08f) * MathF.Cos(z * 0.06f) + 6f * MathF.Exp(-((x - 40) * (x - 40) + (z - 40) * (z - 40)) / 300f) - 0.5f);
            var tileObj = rt.CreateObject("Hills", root);
            tileObj.Transform.LocalPosition = new Vector3(-96, 0, -100);
            tileObj.AddComponent<TerrainTile>().Data = field;

            BuildTruck(rt, root, new Vector3(0.8f, 0, 2));

            var crate = MeshFactory.Box(new Vector3(1.2f, 1.2f, 1.2f), Colour.FromBytes(166, 118, 66));
            // Crates 1.2 wide stand 1.3 apart, at x -6, -4.7 and -3.4, leaving gaps of 0.1. They
            // share one mesh.
            for (int i = 0; i < 3; i++)
                Mesh(rt, root, "Crate", crate, new Vector3(-6 + i * 1.3f, 0.6f, -1));
            // Rests on the middle crate: its top at 1.2 plus half a crate gives 1.8.
            Mesh(rt, root, "Crate", crate, new Vector3(-4.7f, 1.8f, -1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));

            var barrelBlue = MeshFactory.Cylinder(0.45f, 1.2f, Colour.FromBytes(40, 92, 180), Colour.FromBytes(70, 70, 76));
            var barrelYellow = MeshFactory.Cylinder(0.45f, 1.2f, Colour.FromBytes(226, 178, 36), Colour.FromBytes(70, 70, 76));
            // Parity picks both colour and column, so blue barrels stand at x 6 and yellow ones at
            // x 7.
            for (int i = 0; i < 4; i++)
                Mesh(rt, root, "Barrel", i % 2 == 0 ? barrelBlue : barrelYellow, new Vector3(6 + (i % 2) * 1.0f, 0.6f, -3 + i * 1.1f));

            var cone = MeshFactory.Cone(0.3f, 0.8f, Colour.FromBytes(240, 110, 30));
            // The road ends at x 3.5, so cones of radius 0.3 at x 3.8 just touch its edge.
            for (int i = 0; i < 5; i++) Mesh(rt, root, "Cone", cone, new Vector3(3.8f, 0.4f, 6 - i * 2.5f));

            Mesh(rt, root, "Ball", MeshFactory.Sphere(0.9f, Colour.FromBytes(200, 60, 70)), new Vector3(-3, 0.9f, 6));
            Mesh(rt, root, "Ball", MeshFactory.Sphere(0.6f, Colour.FromBytes(90, 170, 110)), new Vector3(-5, 0.6f, 4.5f));

            for (int i = 0; i < 4; i++) BuildLamp(rt, root, new Vector3(-4.8f, 0, 14 - i * 12f), night);

            var tree = MeshFactory.Cone(1.6f, 4.5f, Colour.FromBytes(46, 102, 56));
            var trunk = MeshFactory.Cylinder(0.25f, 1.2f, Colour.FromBytes(96, 70, 46));
            for (int i = 0; i < 10; i++)
            {
                // Integer remainders scatter the trees without a random source: i = 0, 1, 2, 3
                // give x 10, 16, 22, 11. The range is 10 to 22, clear of the road.
                var p = new Vector3(10 + (i % 3) * 4f + (i * 7 % 5), 0, -14 + i * 4.5f);
                Mesh(rt, root, "Trunk", trunk, p + new Vector3(0, 0.6f, 0));
                // The cone spans heights 1.15 to 5.65, overlapping the trunk's top at 1.2 so that
                // no gap shows.
                Mesh(rt, root, "Tree", tree, p + new Vector3(0, 3.4f, 0));
            }

            var route = rt.CreateObject("Route", root);
            var line = route.AddComponent<LineRenderer>();
            line.Colour = Colour.FromBytes(255, 214, 40);
            line.Width = 0.25f;
            line.Loop = true;
            // An ellipse of 24 points, 15 degrees apart. Loop joins the last to the first, so the
            // first is not repeated. It reaches x -3, over the road, and a height of 0.12 clears
            // the markings.
            for (int i = 0; i < 24; i++)
            {
                float a = MathF.Tau * i / 24;
                line.Points.Add(new Vector3(-8 + 5 * MathF.Cos(a), 0.12f, 8 + 3 * MathF.Sin(a)));
            }

            var eye = rt.CreateObject("Main Camera", root);
            eye.Transform.Position = new Vector3(13, 6.5f, 17);
            // Must follow the position, since LookAt works out its direction from where the object
            // stands now.
            eye.Transform.LookAt(new Vector3(-1, 1, 0));
            var cam = eye.AddComponent<Camera>();
            cam.IsMain = true;
            cam.FieldOfView = 55;
            cam.FarClip = 400;
        });
        return root;
    }

    /// <summary>
    /// Position and rotation are in the parent's frame; without a rotation the object keeps its
    /// default one. The renderer is returned so that callers can change its material or shadows.
    /// </summary>
    private static MeshRenderer Mesh(Runtime rt, SceneObject parent, string name, MeshData mesh, Vector3 position, Quaternion? rotation = null)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        if (rotation is Quaternion q) o.Transform.LocalRotation = q;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    /// <summary>
    /// Parts are placed relative to the truck, whose front faces -Z. Heights build up from the
    /// chassis: its top at 1.1 carries the cab, and the trailer starts at 1.2.
    /// </summary>
    private static void BuildTruck(Runtime rt, SceneObject parent, Vector3 at)
    {
        var truck = rt.CreateObject("Truck", parent);
        truck.Transform.LocalPosition = at;
        Mesh(rt, truck, "Chassis", MeshFactory.Box(new Vector3(2.2f, 0.4f, 9.5f), Colour.FromBytes(40, 40, 44)), new Vector3(0, 0.9f, 0));
        Mesh(rt, truck, "Cab", MeshFactory.Box(new Vector3(2.4f, 2.2f, 2.2f), Colour.FromBytes(196, 38, 40)), new Vector3(0, 2.2f, -3.4f));
        // The cab's front face is at z -4.5, so this pane reaches 0.035 beyond it and stays
        // visible.
        Mesh(rt, truck, "Windscreen", MeshFactory.Box(new Vector3(2.2f, 0.9f, 0.05f), Colour.FromBytes(90, 130, 160)), new Vector3(0, 2.7f, -4.51f));
        var box = Mesh(rt, truck, "Trailer", MeshFactory.Box(new Vector3(2.5f, 2.8f, 6.2f), Colour.FromBytes(226, 228, 232)), new Vector3(0, 2.6f, 1.2f));
        box.Material = Material.Lit(Colour.White);
        var wheel = MeshFactory.Wheel(0.55f, 0.45f, Colour.FromBytes(30, 30, 32), Colour.FromBytes(180, 182, 188));
        float[] zs = { -3.4f, 1.0f, 2.3f, 3.6f };
        // Each z is an axle with a wheel on either side, s being -1 then 1: eight wheels sharing
        // one mesh, one axle under the cab and three under the trailer.
        foreach (var z in zs)
            for (int s = -1; s <= 1; s += 2)
                Mesh(rt, truck, "Wheel", wheel, new Vector3(s * 1.2f, 0.55f, z));
    }

    private static void BuildLamp(Runtime rt, SceneObject parent, Vector3 at, bool night)
    {
        var lamp = rt.CreateObject("Lamp", parent);
        lamp.Transform.LocalPosition = at;
        Mesh(rt, lamp, "Post", MeshFactory.Cylinder(0.08f, 4f, Colour.FromBytes(70, 72, 78)), new Vector3(0, 2f, 0));
        var bulb = Mesh(rt, lamp, "Bulb", MeshFactory.Sphere(0.25f, Colour.White, 8, 12), new Vector3(0, 4.1f, 0));
        // Night changes only the bulb's material; no light component is added here.
        bulb.Material = night ? Material.Glow(Colour.FromBytes(255, 226, 150)) : Material.Lit(Colour.FromBytes(230, 230, 220));
        bulb.CastShadows = false;
    }
}
