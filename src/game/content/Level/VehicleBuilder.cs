using System.Numerics;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Game.Level;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Vehicles;
using static HitchHaul.Game.Content.Level.Shapes;
using RosterTrailer = HitchHaul.Game.Content.Vehicles.TrailerSpec;
using RosterTruck = HitchHaul.Game.Content.Vehicles.TruckSpec;

namespace HitchHaul.Game.Content.Level;

/// <summary>
/// Every truck and trailer of the roster as the level scene's rigs, all inactive: drivable trucks
/// tagged "PlayerTractor", waiting trailers tagged "Trailer" with their hitch volume, and the
/// hitched trailers with their cargo loads.
/// </summary>
public static class VehicleBuilder
{
    private const float CargoMass = 1200f;

    public static BuiltRigs Build(Runtime rt, Transform[] truckStarts, Transform[] truckStartsCity,
        Transform[] trailerStarts, Transform[] trailerStartsCity)
    {
        var rigs = new BuiltRigs();
        var holder = rt.CreateObject("Rigs");
        for (int i = 0; i < VehicleCatalog.Trucks.Count; i++)
            rigs.Trucks.Add(Truck(rt, holder, i, VehicleCatalog.Trucks[i], truckStarts, truckStartsCity, rigs));

        var clank = rt.CreateObject("HitchSound", holder);
        var source = clank.AddComponent<AudioSource>();
        source.Clip = ClipSynth.HitchClank();
        source.PlayOnStart = true;
        clank.SetActive(false);

        for (int j = 0; j < VehicleCatalog.Trailers.Count; j++)
        {
            var spec = VehicleCatalog.Trailers[j];
            var waiting = WaitingTrailer(rt, holder, j, spec, trailerStarts, trailerStartsCity);
            var hitched = HitchedTrailer(rt, holder, j, spec, waiting);
            var attach = waiting.FindDescendant("HitchVolume")!.GetComponent<TrailerAttach>()!;
            attach.Trailr = new SceneObject?[] { hitched };
            attach.TrailerAudio = clank;
            rigs.WaitingTrailers.Add(waiting);
            rigs.HitchedTrailers.Add(hitched);
        }
        return rigs;
    }

    private static SceneObject Truck(Runtime rt, SceneObject holder, int index, RosterTruck t,
        Transform[] starts, Transform[] startsCity, BuiltRigs rigs)
    {
        var spec = RigGeometry.Truck(t, index);
        var vehicle = VehicleFactory.BuildTruck(rt, spec, Vector3.Zero, Quaternion.Identity, holder, (o, part) =>
        {
            if (part == VehiclePart.Wheel) InterimVehicleModels.TruckWheel(rt, o);
            else if (part == VehiclePart.Body) InterimVehicleModels.Truck(rt, o, t);
        });
        var root = vehicle.Object;
        root.SetActive(false);

        var player = root.AddComponent<Player>();
        player.PlayerStartingPos = starts;
        player.PlayerStartingPosCity = startsCity;

        float front = RigGeometry.FrontBumperZ(t);
        var lamps = rt.CreateObject("HeadLight", root);
        for (int s = -1; s <= 1; s += 2)
            Glow(rt, lamps, "LampGlow", BoxMesh(new Vector3(0.47f, 0.24f, 0.05f), Colour.White), Hex("#FFF6D8"), new Vector3(s * 0.85f, 1.3f, front - 0.03f));
        lamps.SetActive(false);
        player.HeadLight = lamps;

        var beams = rt.CreateObject("HeadlightBeams", root);
        for (int s = -1; s <= 1; s += 2)
        {
            var beam = Glow(rt, beams, "Beam", ConeMesh(1.6f, 9f, Colour.White), Hex("#FFF2C4").WithAlpha(0.16f),
                new Vector3(s * 0.85f, 1.1f, front - 4.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2 - 0.06f));
            beam.Material.IgnoreFog = true;
        }
        Glow(rt, beams, "Pool", BoxMesh(new Vector3(4f, 0.02f, 9f), Colour.White), Hex("#FFF2C4").WithAlpha(0.12f), new Vector3(0, 0.04f, front - 6f));
        beams.SetActive(false);
        rigs.HeadlightBeams.Add(beams);

        for (int s = -1; s <= 1; s += 2)
        {
            var mirror = rt.CreateObject(s < 0 ? "MirrorL" : "MirrorR", root);
            mirror.Transform.LocalPosition = new Vector3(s * 1.45f, 2.7f, front + 0.35f);
            Box(rt, mirror, "Arm", new Vector3(0.35f, 0.05f, 0.05f), Hex("#2A2A2A"), new Vector3(-s * 0.15f, 0.2f, 0));
            Box(rt, mirror, "Glass", new Vector3(0.1f, 0.6f, 0.25f), Hex("#1E1E1E"), Vector3.Zero);
            rigs.Mirrors.Add(mirror);
        }

        var driver = rt.CreateObject("Driver", root);
        driver.Transform.LocalPosition = new Vector3(-0.55f, 2.5f, front + 1.1f);
        Box(rt, driver, "Torso", new Vector3(0.5f, 0.6f, 0.3f), Hex("#3A6EA5"), new Vector3(0, 0, 0));
        Mesh(rt, driver, "Head", SphereMesh(0.17f, Hex("#E0B48C")), new Vector3(0, 0.48f, 0));
        Box(rt, driver, "Cap", new Vector3(0.34f, 0.1f, 0.38f), t.Trim, new Vector3(0, 0.63f, -0.03f));
        rigs.Drivers.Add(driver);

        var engine = root.AddComponent<AudioSource>();
        engine.Clip = ClipSynth.EngineLoop();
        engine.Loop = true;
        engine.Volume = 0.35f;
        engine.PlayOnStart = true;
        root.AddComponent<EngineSound>();
        return root;
    }

    private static SceneObject WaitingTrailer(Runtime rt, SceneObject holder, int index, RosterTrailer t,
        Transform[] starts, Transform[] startsCity)
    {
        var trailer = VehicleFactory.BuildTrailer(rt, RigGeometry.Trailer(t, "Trailer" + Index(index), "Trailer"),
            Vector3.Zero, Quaternion.Identity, holder, (o, part) => Visuals(rt, o, part, t));
        var root = trailer.Object;
        root.SetActive(false);
        AddRails(root.GetComponent<CompoundCollider>()!, t);
        var position = root.AddComponent<TrailerPosition>();
        position.TrailerStartingPos = starts;
        position.TrailerStartingPosCity = startsCity;

        float kingpin = RigGeometry.KingpinZ(t);
        var volume = rt.CreateObject("HitchVolume", root);
        volume.Transform.LocalPosition = new Vector3(0, 0.9f, kingpin + RigGeometry.RearOverhang - 0.1f);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.6f, 0.8f, 0.4f);
        var attach = volume.AddComponent<TrailerAttach>();

        var markers = new List<SceneObject?>();
        var ring = Glow(rt, root, "HitchMarker", CylinderMesh(0.7f, 0.04f, Colour.White, 20), Hex("#FFC83D").WithAlpha(0.8f),
            new Vector3(0, 0.05f, kingpin));
        markers.Add(ring.Object);
        var post = Glow(rt, root, "HitchBeacon", SphereMesh(0.22f, Colour.White), Hex("#FFC83D"), new Vector3(0, RigGeometry.DeckBottom - 0.25f, kingpin));
        markers.Add(post.Object);
        for (int k = 1; k <= 3; k++)
        {
            var chevron = Glow(rt, root, "HitchGuide", BoxMesh(new Vector3(1.6f, 0.03f, 0.25f), Colour.White), Hex("#FFC83D").WithAlpha(0.7f),
                new Vector3(0, 0.04f, kingpin - 1.6f - k * 1.6f));
            markers.Add(chevron.Object);
        }
        attach.Sphere = markers.ToArray();
        return root;
    }

    private static SceneObject HitchedTrailer(Runtime rt, SceneObject holder, int index, RosterTrailer t, SceneObject waiting)
    {
        var trailer = VehicleFactory.BuildTrailer(rt, RigGeometry.Trailer(t, "Trailer" + Index(index) + "Hitched", "Untagged"),
            Vector3.Zero, Quaternion.Identity, holder, (o, part) => Visuals(rt, o, part, t));
        var root = trailer.Object;
        root.SetActive(false);
        AddRails(root.GetComponent<CompoundCollider>()!, t);
        root.AddComponent<TrailerCoupler>().Waiting = waiting;
        var handler = root.AddComponent<CargoHandler>();
        var loads = new SceneObject?[t.Cargos.Count];
        for (int c = 0; c < t.Cargos.Count; c++) loads[c] = CargoLoad(rt, root, t, c);
        handler.CargoList = loads;
        return root;
    }

    private static void Visuals(Runtime rt, SceneObject o, VehiclePart part, RosterTrailer t)
    {
        switch (part)
        {
            case VehiclePart.Wheel: InterimVehicleModels.TrailerWheel(rt, o); break;
            case VehiclePart.LandingLeg: InterimVehicleModels.LandingLeg(rt, o); break;
            default: InterimVehicleModels.Trailer(rt, o, t); break;
        }
    }

    /// <summary>Headboard, rails and (for the box van) walls and roof, so that a load rides in place.</summary>
    private static void AddRails(CompoundCollider c, RosterTrailer t)
    {
        float len = t.Length, top = RigGeometry.DeckTop;
        float front = RigGeometry.FrontZ(t), back = RigGeometry.BackZ(t);
        c.AddBox(new Vector3(0, top + 0.6f, front + 0.1f), new Vector3(2.5f, 1.2f, 0.12f));
        c.AddBox(new Vector3(-1.22f, top + 0.14f, 0), new Vector3(0.08f, 0.28f, len));
        c.AddBox(new Vector3(1.22f, top + 0.14f, 0), new Vector3(0.08f, 0.28f, len));
        c.AddBox(new Vector3(0, top + 0.14f, back - 0.05f), new Vector3(2.5f, 0.28f, 0.08f));
        if (t.Kind == TrailerKind.Box)
        {
            float h = 2.6f;
            c.AddBox(new Vector3(-1.22f, top + h / 2f, 0.1f), new Vector3(0.06f, h, len - 0.2f));
            c.AddBox(new Vector3(1.22f, top + h / 2f, 0.1f), new Vector3(0.06f, h, len - 0.2f));
            c.AddBox(new Vector3(0, top + h, 0), new Vector3(2.5f, 0.08f, len));
        }
    }

    /// <summary>One cargo load resting on the deck, inactive until it is chosen.</summary>
    private static SceneObject CargoLoad(Runtime rt, SceneObject trailer, RosterTrailer t, int index)
    {
        var cargo = t.Cargos[index];
        var (centre, length) = RigGeometry.LoadArea(t);
        var o = rt.CreateObject("Cargo" + Index(index), trailer);
        var col = cargo.Colour;
        Vector3 size;
        switch (t.Kind)
        {
            case TrailerKind.Tanker:
                size = new Vector3(2.1f, 2.1f, length - 0.6f);
                Mesh(rt, o, "Tank", CylinderMesh(1.05f, size.Z, col, 24), new Vector3(0, 1.05f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                Box(rt, o, "Walkway", new Vector3(0.5f, 0.06f, size.Z - 1f), Hex("#8A8F96"), new Vector3(0, 2.12f, 0));
                for (int k = -1; k <= 1; k++)
                    Mesh(rt, o, "Band", CylinderMesh(1.08f, 0.12f, Hex("#5A5F66"), 24), new Vector3(0, 1.05f, k * size.Z / 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                break;
            case TrailerKind.Container:
                size = new Vector3(2.3f, 2.59f, length - 0.2f);
                Box(rt, o, "Container", size, col, new Vector3(0, size.Y / 2f, 0));
                for (int k = 0; k < 14; k++)
                    for (int s = -1; s <= 1; s += 2)
                        Box(rt, o, "Rib", new Vector3(0.04f, size.Y - 0.1f, 0.1f), col * 0.8f, new Vector3(s * 1.16f, size.Y / 2f, -size.Z / 2f + 0.5f + k * (size.Z - 1f) / 13f));
                Box(rt, o, "Doors", new Vector3(2.3f, 2.4f, 0.04f), col * 0.85f, new Vector3(0, size.Y / 2f, size.Z / 2f + 0.01f));
                break;
            case TrailerKind.Log:
                size = new Vector3(2.2f, 1.35f, length - 0.6f);
                for (int row = 0; row < 3; row++)
                    for (int k = 0; k < 4 - row; k++)
                    {
                        float x = (k - (3 - row) / 2f) * 0.52f;
                        Mesh(rt, o, "Log", CylinderMesh(0.25f, size.Z, col * (0.9f + 0.05f * ((k + row) % 3)), 12),
                            new Vector3(x, 0.25f + row * 0.43f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                    }
                break;
            case TrailerKind.Box:
                size = new Vector3(2.2f, 1.5f, length - 1.2f);
                for (int k = 0; k < 6; k++)
                {
                    float z = -size.Z / 2f + 0.7f + k * (size.Z - 1.4f) / 5f;
                    Box(rt, o, "Pallet", new Vector3(2.1f, 0.14f, 1.2f), Hex("#B58A57"), new Vector3(0, 0.07f, z));
                    Box(rt, o, "Goods", new Vector3(2.0f, 1.3f, 1.15f), col, new Vector3(0, 0.8f, z));
                }
                break;
            default:
                size = new Vector3(2.2f, 1.2f, length - 1f);
                for (int k = 0; k < 4; k++)
                {
                    float z = -size.Z / 2f + 1.1f + k * (size.Z - 2.2f) / 3f;
                    Box(rt, o, "Pallet", new Vector3(2.1f, 0.14f, 1.6f), Hex("#B58A57"), new Vector3(0, 0.07f, z));
                    Box(rt, o, "Goods", new Vector3(2.0f, 1.0f, 1.5f), col, new Vector3(0, 0.65f, z));
                    Box(rt, o, "Strap", new Vector3(2.04f, 1.02f, 0.08f), Hex("#F2A33A"), new Vector3(0, 0.65f, z));
                }
                break;
        }
        o.Transform.LocalPosition = new Vector3(0, RigGeometry.DeckTop + 0.02f, centre + (length - size.Z) / 2f - 0.05f);
        var body = o.AddComponent<RigidBody>();
        body.Mass = CargoMass;
        body.CenterOfMass = new Vector3(0, size.Y * 0.4f, 0);
        body.Friction = 1f;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2f, 0);
        o.SetActive(false);
        return o;
    }

    private static string Index(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
