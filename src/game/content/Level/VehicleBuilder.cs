/*
 * Turns the vehicle catalogue into scene objects under one "Rigs" holder and returns them in a
 * BuiltRigs. Build first makes the trucks, then the shared hitch sound, then two rigs for each
 * trailer entry: one waiting to be picked up and one that stands for it once hitched.
 * VehicleFactory makes the physical rig and calls back per part; on the body part a visual model
 * is built and its wheels are hung on the physical ones. Rigs, cargo loads, lamps and beams are
 * left inactive, so other code must switch on what a level needs.
 */
using System.Numerics;
using HitchHaul.Game.Content.Sounds;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Game.Level;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Vehicles;
using static HitchHaul.Game.Content.Level.Shapes;

namespace HitchHaul.Game.Content.Level;

/// <summary>
/// Every truck and trailer of the roster as the level scene's rigs, all inactive: drivable trucks
/// tagged "PlayerTractor", waiting trailers tagged "Trailer" with their hitch volume, and the
/// hitched trailers with their cargo loads.
/// </summary>
public static class VehicleBuilder
{
    /// <summary>
    /// Goes through the catalogue in order, so list positions in the result follow catalogue
    /// indexes. Truck also fills rigs.HeadlightBeams, Mirrors and Drivers as it runs; adding trucks
    /// in another order would break that match.
    /// </summary>
    public static BuiltRigs Build(Runtime rt, Transform?[] truckStarts, Transform?[] truckStartsCity,
        Transform?[] trailerStarts, Transform?[] trailerStartsCity)
    {
        var rigs = new BuiltRigs();
        var holder = rt.CreateObject("Rigs");
        for (int i = 0; i < VehicleCatalog.Trucks.Count; i++)
            rigs.Trucks.Add(Truck(rt, holder, i, VehicleCatalog.Trucks[i], truckStarts, truckStartsCity, rigs));

        // One sound object serves every trailer. PlayOnStart is set and the object is then
        // switched off, so the clank belongs to its activation, and each TrailerAttach below
        // receives the same object.
        var clank = rt.CreateObject("HitchSound", holder);
        var source = clank.AddComponent<AudioSource>();
        source.Clip = ClipSynth.HitchClank();
        source.PlayOnStart = true;
        clank.SetActive(false);

        for (int j = 0; j < VehicleCatalog.Trailers.Count; j++)
        {
            var spec = VehicleCatalog.Trailers[j];
            var waiting = WaitingTrailer(rt, holder, j, spec, trailerStarts, trailerStartsCity);
            // The waiting trailer has to exist first, because the hitched one's TrailerCoupler
            // keeps a reference to it. The opposite link, from the hitch volume to the hitched
            // trailer, can only be set after both are built.
            var hitched = HitchedTrailer(rt, holder, j, spec, waiting);
            // The name must match the child made in WaitingTrailer; the null-forgiving marks mean
            // a mismatch fails here with a null reference.
            var attach = waiting.FindDescendant("HitchVolume")!.GetComponent<TrailerAttach>()!;
            attach.Trailr = new SceneObject?[] { hitched };
            attach.TrailerAudio = clank;
            rigs.WaitingTrailers.Add(waiting);
            rigs.HitchedTrailers.Add(hitched);
        }
        return rigs;
    }

    /// <summary>
    /// Builds one truck and returns its root. The lamps go to the Player component, while beams,
    /// mirrors and driver are also added to rigs, one beams object, one driver and two mirrors per
    /// truck.
    /// </summary>
    private static SceneObject Truck(Runtime rt, SceneObject holder, int index, RosterTruck t,
        Transform?[] starts, Transform?[] startsCity, BuiltRigs rigs)
    {
        var spec = RigGeometry.Truck(t, index);
        // The callback ignores parts other than the body. FitWheels looks for wheels that are
        // already children of o, so the body callback must come after the wheels are made;
        // otherwise the model's wheels stay fixed to the model.
        var vehicle = VehicleFactory.BuildTruck(rt, spec, Vector3.Zero, Quaternion.Identity, holder, (o, part) =>
        {
            if (part != VehiclePart.Body) return;
            var model = VehicleModels.BuildTruck(rt, index, o);
            // The offset is set before FitWheels, which adds it to each wheel's position when
            // matching.
            model.Transform.LocalPosition = new Vector3(0, 0, RigGeometry.ModelOffsetZ(t));
            FitWheels(o, model);
        });
        var root = vehicle.Object;
        root.SetActive(false);
        var fittings = root.AddComponent<CabFittings>();
        // The model may lack any of these three parts; the field is then null.
        fittings.SteeringWheel = root.FindDescendant("SteeringWheel")?.Transform;
        fittings.Interior = root.FindDescendant("Interior");
        fittings.Column = root.FindDescendant("SteeringColumn");
        fittings.Eye = VehicleModels.DriverEye(index);

        // Forward is -Z, so the front value is the smaller one. A front of -3 and a back of 5 give
        // a shadow centred at z = 1 with a half length of 4.
        WorldLook.Footprint(root, RigGeometry.FrontBumperZ(t), RigGeometry.RearEndZ(t), 1.25f);
        var player = root.AddComponent<Player>();
        player.PlayerStartingPos = starts;
        player.PlayerStartingPosCity = startsCity;

        // Since -Z is forward, subtracting from front moves a piece ahead of the bumper and adding
        // moves it back into the cab, as with the driver at front + 1.1.
        float front = RigGeometry.FrontBumperZ(t);
        var lamps = rt.CreateObject("HeadLight", root);
        // s takes the values -1 and 1, which mirrors one piece to x = -0.85 and x = 0.85. The
        // loops below use the same pattern.
        for (int s = -1; s <= 1; s += 2)
            Glow(rt, lamps, "LampGlow", BoxMesh(new Vector3(0.47f, 0.24f, 0.05f), Colour.White), Hex("#FFF6D8"), new Vector3(s * 0.85f, 1.3f, front - 0.03f));
        // The lamps (on at night) light the road; the beams the Lights button adds light it further.
        WorldLook.Headlamps(rt, lamps, front);
        lamps.SetActive(false);
        player.HeadLight = lamps;

        var beams = rt.CreateObject("HeadlightBeams", root);
        for (int s = -1; s <= 1; s += 2)
        {
            // The quarter turn about X lays the mesh's +Y axis along -Z, and the extra 0.06
            // radians dips it about 3.4 degrees below level.
            var beam = Glow(rt, beams, "Beam", ConeMesh(1.6f, 9f, Colour.White), Hex("#FFF2C4").WithAlpha(0.16f),
                new Vector3(s * 0.85f, 1.1f, front - 4.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2 - 0.06f));
            beam.Material.IgnoreFog = true;
        }
        Glow(rt, beams, "Pool", BoxMesh(new Vector3(4f, 0.02f, 9f), Colour.White), Hex("#FFF2C4").WithAlpha(0.12f), new Vector3(0, 0.04f, front - 6f));
        // This is a second pair of spotlights under its own parent, so four shine when lamps and
        // beams are both active.
        WorldLook.Headlamps(rt, beams, front);
        beams.SetActive(false);
        rigs.HeadlightBeams.Add(beams);

        // The mirror views: a small camera in each of the model's mirrors, looking back along the rig.
        for (int s = -1; s <= 1; s += 2)
        {
            // Left comes before right, so with lists that start empty truck 3 owns entries 6 and 7
            // of rigs.Mirrors.
            var mirror = rt.CreateObject(s < 0 ? "MirrorL" : "MirrorR", root);
            mirror.Transform.LocalPosition = VehicleModels.MirrorPoint(index, s);
            var eye = rt.CreateObject("RearView", mirror);
            // Back, a little outward and down, as a driver sets them.
            eye.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + s * 0.1f)
                                          * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.06f);
            var cam = eye.AddComponent<Camera>();
            cam.FieldOfView = 34f;
            cam.NearClip = 0.2f;
            cam.FarClip = 250f;
            cam.RenderTarget = new RenderTargetSize(256, 192);
            // The camera starts disabled and is reached through the mirror's RearViewMirror.View.
            cam.Enabled = false;
            mirror.AddComponent<RearViewMirror>().View = cam;
            rigs.Mirrors.Add(mirror);
        }

        var driver = rt.CreateObject("Driver", root);
        driver.Transform.LocalPosition = new Vector3(-0.55f, 2.5f, front + 1.1f);
        Box(rt, driver, "Torso", new Vector3(0.5f, 0.6f, 0.3f), Hex("#3A6EA5"), new Vector3(0, 0, 0));
        Mesh(rt, driver, "Head", SphereMesh(0.17f, Hex("#E0B48C")), new Vector3(0, 0.48f, 0));
        Box(rt, driver, "Cap", new Vector3(0.34f, 0.1f, 0.38f), t.Trim, new Vector3(0, 0.63f, -0.03f));
        rigs.Drivers.Add(driver);

        var engine = root.AddComponent<AudioSource>();
        engine.Clip = GameSounds.EngineIdle;
        engine.Loop = true;
        engine.Volume = 0.3f;
        engine.PlayOnStart = true;
        var engineSound = root.AddComponent<EngineSound>();
        engineSound.Pull = Source(rt, root, "EnginePull", GameSounds.EngineLoad, loop: true);
        engineSound.Shift = Source(rt, root, "GearShift", GameSounds.GearShift, loop: false, volume: 0.5f);
        var road = root.AddComponent<RoadSounds>();
        road.Tyres = Source(rt, root, "Tyres", GameSounds.Tyres, loop: true);
        road.Gravel = Source(rt, root, "Gravel", GameSounds.Gravel, loop: true);
        road.Reverse = Source(rt, root, "ReverseAlarm", GameSounds.ReverseBeep, loop: true, volume: 0.35f);
        road.AirBrake = Source(rt, root, "AirBrake", GameSounds.AirBrake, loop: false, volume: 0.45f);
        return root;
    }

    /// <summary>
    /// Builds the trailer the player drives up to, tagged "Trailer". Its TrailerAttach gets the
    /// markers here, but Build must still fill in the hitched trailer and the sound.
    /// </summary>
    private static SceneObject WaitingTrailer(Runtime rt, SceneObject holder, int index, RosterTrailer t,
        Transform?[] starts, Transform?[] startsCity)
    {
        var trailer = VehicleFactory.BuildTrailer(rt, RigGeometry.Trailer(t, "Trailer" + Index(index), "Trailer"),
            Vector3.Zero, Quaternion.Identity, holder, (o, part) => Dress(rt, o, part, index));
        var root = trailer.Object;
        root.SetActive(false);
        AddRails(root.GetComponent<CompoundCollider>()!, t);
        WorldLook.Footprint(root, RigGeometry.FrontZ(t), RigGeometry.BackZ(t), 1.25f);
        var position = root.AddComponent<TrailerPosition>();
        position.TrailerStartingPos = starts;
        position.TrailerStartingPosCity = startsCity;

        float kingpin = RigGeometry.KingpinZ(t);
        // The volume is the fifth wheel's reach round the kingpin, deep enough below it to take in
        // the truck's frame, so that the hitch is told while the fifth wheel comes in.
        var reach = trailer.CouplingReach;
        var volume = rt.CreateObject("HitchVolume", root);
        volume.Transform.LocalPosition = new Vector3(0, RigGeometry.KingpinHeight - 0.3f, kingpin);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The extra 0.6 of height and the 0.3 drop of the centre work together: the top stays
        // reach.Y above the kingpin height, while the bottom lies reach.Y + 0.6 below it. Change
        // one and the other has to follow.
        box.Size = new Vector3(2 * reach.X, 2 * reach.Y + 0.6f, 2 * reach.Z);
        var attach = volume.AddComponent<TrailerAttach>();

        var markers = new List<SceneObject?>();
        var ring = Glow(rt, root, "HitchMarker", CylinderMesh(0.7f, 0.04f, Colour.White, 20), Hex("#FFC83D").WithAlpha(0.8f),
            new Vector3(0, 0.05f, kingpin));
        markers.Add(ring.Object);
        var post = Glow(rt, root, "HitchBeacon", SphereMesh(0.22f, Colour.White), Hex("#FFC83D"), new Vector3(0, RigGeometry.DeckBottom - 0.25f, kingpin));
        markers.Add(post.Object);
        for (int k = 1; k <= 3; k++)
        {
            // The guides lie ahead of the kingpin, at 3.2, 4.8 and 6.4 toward -Z, marking the line
            // along which a truck backs in.
            var chevron = Glow(rt, root, "HitchGuide", BoxMesh(new Vector3(1.6f, 0.03f, 0.25f), Colour.White), Hex("#FFC83D").WithAlpha(0.7f),
                new Vector3(0, 0.04f, kingpin - 1.6f - k * 1.6f));
            markers.Add(chevron.Object);
        }
        attach.Sphere = markers.ToArray();
        return root;
    }

    /// <summary>
    /// Same catalogue entry and model as the waiting trailer, but "Untagged", so a search for the
    /// "Trailer" tag does not pick it up. It has no hitch volume or markers and carries the cargo
    /// instead.
    /// </summary>
    private static SceneObject HitchedTrailer(Runtime rt, SceneObject holder, int index, RosterTrailer t, SceneObject waiting)
    {
        var trailer = VehicleFactory.BuildTrailer(rt, RigGeometry.Trailer(t, "Trailer" + Index(index) + "Hitched", "Untagged"),
            Vector3.Zero, Quaternion.Identity, holder, (o, part) => Dress(rt, o, part, index));
        var root = trailer.Object;
        root.SetActive(false);
        AddRails(root.GetComponent<CompoundCollider>()!, t);
        WorldLook.Footprint(root, RigGeometry.FrontZ(t), RigGeometry.BackZ(t), 1.25f);
        root.AddComponent<TrailerCoupler>().Waiting = waiting;
        var handler = root.AddComponent<CargoHandler>();
        // Slot c holds the load for t.Cargos[c], so a cargo index selects the same entry in both
        // lists.
        var loads = new SceneObject?[t.Cargos.Count];
        for (int c = 0; c < t.Cargos.Count; c++) loads[c] = CargoLoad(rt, root, t, c);
        handler.CargoList = loads;
        return root;
    }

    /// <summary>
    /// Puts the trailer model on the rig's body, then moves its wheels and landing legs onto the
    /// physical parts so that they follow them. Both trailer builders use it as their part
    /// callback.
    /// </summary>
    internal static void Dress(Runtime rt, SceneObject o, VehiclePart part, int index)
    {
        if (part != VehiclePart.Body) return;
        var model = VehicleModels.BuildTrailer(rt, index, o);
        FitWheels(o, model);
        foreach (var (legName, modelName) in new[] { ("Leg L", "LandingLeg_L"), ("Leg R", "LandingLeg_R") })
        {
            var foot = o.FindDescendant(legName)?.FindDescendant("Visual");
            var leg = model.FindDescendant(modelName);
            // A trailer without this leg, in the rig or in the model, is left as it is.
            if (foot == null || leg == null) continue;
            leg.Transform.SetParent(foot.Transform, keepWorld: false);
            // The model's leg stands on the ground; the foot's origin is the support wheel's centre.
            leg.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        }
    }

    /// <summary>
    /// Hangs the model's wheels on the rig's wheel visuals, nearest first, so they turn, steer and
    /// ride the suspension with the physical wheels.
    /// </summary>
    internal static void FitWheels(SceneObject root, SceneObject model)
    {
        // Only direct children of root are taken, so their local positions share one frame and can
        // be compared. Landing leg wheels are left out, or a road wheel could be hung on a leg.
        var visuals = new List<(Transform Visual, Vector3 At)>();
        foreach (var w in root.GetComponentsInChildren<Wheel>(true))
            if (w.Visual != null && w.Object.Parent == root && !w.Object.Name.StartsWith("Leg", StringComparison.Ordinal))
                visuals.Add((w.Visual, w.Transform.LocalPosition));
        // The wheels are listed first because SetParent below takes them out of the model's
        // children, which must not change while being enumerated.
        var wheels = new List<SceneObject>();
        foreach (var c in model.Transform.Children)
            if (c.Object.Name.StartsWith("Wheel_", StringComparison.Ordinal)) wheels.Add(c.Object);
        foreach (var wheel in wheels)
        {
            // Brings the wheel into root's frame. This holds while the model is only shifted, not
            // turned or scaled: a wheel at z = 2 in a model shifted by -0.5 is matched at 1.5.
            var at = wheel.Transform.LocalPosition + model.Transform.LocalPosition;
            int best = -1;
            float bestD = float.MaxValue;
            for (int i = 0; i < visuals.Count; i++)
            {
                // Squared distance is enough for comparing. Height is left out, so a difference in
                // ride height does not affect the match.
                float d = (visuals[i].At.X - at.X) * (visuals[i].At.X - at.X) + (visuals[i].At.Z - at.Z) * (visuals[i].At.Z - at.Z);
                if (d < bestD) { bestD = d; best = i; }
            }
            // No visual is left, so surplus model wheels stay on the model.
            if (best < 0) continue;
            wheel.Transform.SetParent(visuals[best].Visual, keepWorld: false);
            wheel.Transform.LocalPosition = Vector3.Zero;
            wheel.Transform.LocalRotation = Quaternion.Identity;
            // Each visual takes one wheel. Wheels choose in child order, so an earlier wheel can
            // claim a visual that a later one is nearer to.
            visuals.RemoveAt(best);
        }
    }

    /// <summary>Headboard, rails and (for the box van) walls and roof, so that a load rides in place.</summary>
    private static void AddRails(CompoundCollider c, RosterTrailer t)
    {
        // The boxes are added to the trailer's own collider. The side rails' inner faces are at x
        // = 1.18 either way, leaving 2.36 clear; load widths in CargoLoad must stay below that.
        float len = t.Length, top = RigGeometry.DeckTop;
        float front = RigGeometry.FrontZ(t), back = RigGeometry.BackZ(t);
        c.AddBox(new Vector3(0, top + 0.6f, front + 0.1f), new Vector3(2.5f, 1.2f, 0.12f));
        c.AddBox(new Vector3(-1.22f, top + 0.14f, 0), new Vector3(0.08f, 0.28f, len));
        c.AddBox(new Vector3(1.22f, top + 0.14f, 0), new Vector3(0.08f, 0.28f, len));
        c.AddBox(new Vector3(0, top + 0.14f, back - 0.05f), new Vector3(2.5f, 0.28f, 0.08f));
        // Closed bodies are hollow shells, so that a load rides inside them.
        float shell = t.Kind switch { TrailerKind.Box => 2.7f, TrailerKind.Container => 2.6f, TrailerKind.Tanker => 2.1f, _ => 0f };
        if (shell > 0)
        {
            // The tanker's walls stand closer in, leaving 2.04 between them for its 1.6 wide load.
            float half = t.Kind == TrailerKind.Tanker ? 1.05f : 1.22f;
            c.AddBox(new Vector3(-half, top + shell / 2f, 0.1f), new Vector3(0.06f, shell, len - 0.4f));
            c.AddBox(new Vector3(half, top + shell / 2f, 0.1f), new Vector3(0.06f, shell, len - 0.4f));
            c.AddBox(new Vector3(0, top + shell, 0.1f), new Vector3(2 * half, 0.08f, len - 0.4f));
        }
    }

    /// <summary>
    /// One cargo load resting on the deck, inactive until it is chosen. On open trailers the load
    /// is seen; in closed bodies it rides inside and shows as markings in its colour outside.
    /// </summary>
    internal static SceneObject CargoLoad(Runtime rt, SceneObject trailer, RosterTrailer t, int index)
    {
        var cargo = t.Cargos[index];
        // The pieces below are placed in the load's own frame, with y = 0 at its underside and z =
        // 0 at the middle of the load area.
        var (centre, length) = RigGeometry.LoadArea(t);
        var o = rt.CreateObject("Cargo" + Index(index), trailer);
        var col = cargo.Colour;
        float lift = 0.02f;
        Vector3 size;
        switch (t.Kind)
        {
            case TrailerKind.Tanker:
            {
                size = new Vector3(1.6f, 1.2f, length - 2f);
                // Bands round the tank and a placard at its back, in the colour of what it carries.
                float axis = 2.49f - RigGeometry.DeckTop;
                var along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                // The bands sit a quarter of the load's length either side of its middle: a load
                // area of 10 gives size.Z = 8 and bands at z = -2 and 2.
                for (int k = -1; k <= 1; k += 2)
                    Mesh(rt, o, "TankBand", CylinderMesh(1.17f, 0.45f, col, 32), new Vector3(0, axis, k * size.Z / 4f), along);
                Box(rt, o, "Placard", new Vector3(0.7f, 0.7f, 0.04f), col, new Vector3(0, axis + 0.2f, length / 2f - 0.05f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4));
                break;
            }
            case TrailerKind.Box:
            case TrailerKind.Container:
            {
                size = new Vector3(2.1f, 1.4f, length - 1.5f);
                float side = t.Kind == TrailerKind.Box ? 1.275f : 1.25f;
                for (int s = -1; s <= 1; s += 2)
                {
                    Box(rt, o, "Banner", new Vector3(0.02f, 1.1f, length - 5f), col, new Vector3(s * side, 1.65f, 0.2f));
                    // Slightly thicker than the banner at the same x, so its face stands just
                    // proud and the two do not flicker.
                    Box(rt, o, "BannerStripe", new Vector3(0.025f, 0.16f, length - 5f), Colour.White, new Vector3(s * side, 1.2f, 0.2f));
                }
                break;
            }
            case TrailerKind.Log:
                size = new Vector3(2.1f, 1.35f, length - 0.6f);
                lift = 0.2f;
                // Rows of four, three and two logs. Row 0 lies at x = -0.78, -0.26, 0.26 and 0.78;
                // row 1 at -0.52, 0 and 0.52, over the gaps below.
                for (int row = 0; row < 3; row++)
                    for (int k = 0; k < 4 - row; k++)
                    {
                        float x = (k - (3 - row) / 2f) * 0.52f;
                        Mesh(rt, o, "Log", CylinderMesh(0.25f, size.Z, col * (0.9f + 0.05f * ((k + row) % 3)), 12),
                            new Vector3(x, 0.25f + row * 0.43f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                    }
                break;
            default:
                size = new Vector3(2.2f, 1.2f, length - 1f);
                for (int k = 0; k < 4; k++)
                {
                    // Spreads four pallets evenly, the outer two 1.1 in from the ends. A load area
                    // of 13 gives size.Z = 12 and z = -4.9, -1.63, 1.63 and 4.9. Below a length of
                    // 8 the 1.6 deep pallets would overlap.
                    float z = -size.Z / 2f + 1.1f + k * (size.Z - 2.2f) / 3f;
                    Box(rt, o, "Pallet", new Vector3(2.1f, 0.14f, 1.6f), Hex("#B58A57"), new Vector3(0, 0.07f, z));
                    Box(rt, o, "Goods", new Vector3(2.0f, 1.0f, 1.5f), col, new Vector3(0, 0.65f, z));
                    Box(rt, o, "Strap", new Vector3(2.04f, 1.02f, 0.08f), Hex("#F2A33A"), new Vector3(0, 0.65f, z));
                }
                break;
        }
        // The collider's underside is at y = 0 of this object, so lift is the gap between load and
        // deck at the start.
        o.Transform.LocalPosition = new Vector3(0, RigGeometry.DeckTop + lift, centre);
        var body = o.AddComponent<RigidBody>();
        body.Mass = cargo.MassKg;
        // At 40% of the height, below the box's middle, which makes the load less ready to tip:
        // 0.48 for a load 1.2 high.
        body.CenterOfMass = new Vector3(0, size.Y * 0.4f, 0);
        body.Friction = 1f;
        // One box stands for the whole load, whatever pieces are drawn.
        // LevelExtras.AddFallDetectors skips loads without a collider.
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2f, 0);
        o.SetActive(false);
        return o;
    }

    /// <summary>A sound on its own child, started by the rig's sound components (volume 0 until they set it).</summary>
    private static AudioSource Source(Runtime rt, SceneObject parent, string name, AudioClip clip, bool loop, float volume = 0f)
    {
        var s = rt.CreateObject(name, parent).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = volume;
        return s;
    }

    /// <summary>
    /// The invariant culture keeps object names such as "Cargo0" the same under any system
    /// language.
    /// </summary>
    private static string Index(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
