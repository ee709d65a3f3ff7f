using System.Globalization;
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// Builds the object trees of trucks and trailers: body, one compound collider on the root (so the
/// vehicle meets a trigger volume once), raycast wheels with a "Visual" child each, no meshes. A
/// callback may add the visuals to each part.
/// </summary>
public static class VehicleFactory
{
    private const float Gravity = 9.81f;

    /// <summary>Rest sag as a share of the suspension travel.</summary>
    private const float Sag = 0.35f;

    public static VehicleController BuildTruck(Runtime runtime, TruckDesign spec, Vector3 position, Quaternion rotation,
        SceneObject? parent = null, Action<SceneObject, VehiclePart>? addVisuals = null)
    {
        VehicleController vehicle = null!;
        runtime.Build(() =>
        {
            var root = runtime.CreateObject(spec.Name, parent);
            root.Tag = spec.Tag;
            root.Transform.SetPositionAndRotation(position, rotation);
            var rb = root.AddComponent<RigidBody>();
            rb.Mass = spec.Mass;
            rb.CenterOfMass = spec.CenterOfMass;
            rb.AngularDrag = 0.1f;
            root.AddComponent<CompoundCollider>()
                .AddBox(spec.ChassisCenter, spec.ChassisSize)
                .AddBox(spec.CabCenter, spec.CabSize);

            int wheels = spec.Axles.Length * 2;
            float perWheel = spec.Mass * Gravity / Math.Max(1, wheels);
            int drivenAxles = 0;
            foreach (var a in spec.Axles) if (a.Driven) drivenAxles++;
            float kingpinPerWheel = drivenAxles > 0 ? spec.KingpinLoad * Gravity / (drivenAxles * 2) : 0f;
            var groups = TandemGroups(spec.Axles);
            for (int k = 0; k < spec.Axles.Length; k++)
            {
                var axle = spec.Axles[k];
                float load = perWheel + (axle.Driven ? kingpinPerWheel * 0.6f : 0f);
                AddAxle(runtime, root, axle, groups[k], spec.WheelRadius, spec.SuspensionLength, load, spec.TyreGrip, addVisuals);
            }

            vehicle = root.AddComponent<VehicleController>();
            vehicle.EngineTorque = spec.EngineTorque;
            vehicle.MaxSpeed = spec.MaxSpeed;
            vehicle.MaxReverseSpeed = spec.MaxReverseSpeed;
            vehicle.BrakeForce = spec.BrakeForce ?? 0.8f * spec.Mass * Gravity;
            vehicle.HandbrakeForce = 0.6f * spec.Mass * Gravity;
            vehicle.MaxSteerAngle = spec.MaxSteerAngle;
            vehicle.HitchPoint = spec.HitchPoint;
            addVisuals?.Invoke(root, VehiclePart.Body);
        });
        return vehicle;
    }

    public static TrailerController BuildTrailer(Runtime runtime, TrailerDesign spec, Vector3 position, Quaternion rotation,
        SceneObject? parent = null, Action<SceneObject, VehiclePart>? addVisuals = null)
    {
        TrailerController trailer = null!;
        runtime.Build(() =>
        {
            var root = runtime.CreateObject(spec.Name, parent);
            root.Tag = spec.Tag;
            root.Transform.SetPositionAndRotation(position, rotation);
            var rb = root.AddComponent<RigidBody>();
            rb.Mass = spec.Mass;
            rb.CenterOfMass = spec.CenterOfMass;
            rb.AngularDrag = 0.1f;
            root.AddComponent<CompoundCollider>().AddBox(spec.BoxCenter, spec.BoxSize);

            // Static load per axle wheel from the lever between kingpin and the axle group.
            float axleZ = 0;
            foreach (var a in spec.Axles) axleZ += a.Z;
            axleZ /= Math.Max(1, spec.Axles.Length);
            float span = MathF.Max(0.5f, axleZ - spec.Kingpin.Z);
            float onAxles = spec.Mass * Gravity * Math.Clamp((spec.CenterOfMass.Z - spec.Kingpin.Z) / span, 0.2f, 1f);
            // Sprung for a laden trailer; the payload's share on the axles, the rest on the kingpin.
            float laden = onAxles + spec.Payload * Gravity * Math.Clamp((spec.CenterOfMass.Z - spec.Kingpin.Z) / span, 0.2f, 1f);
            float perWheel = laden / Math.Max(1, spec.Axles.Length * 2);
            var groups = TandemGroups(spec.Axles);
            for (int k = 0; k < spec.Axles.Length; k++)
                AddAxle(runtime, root, spec.Axles[k], groups[k], spec.WheelRadius, spec.SuspensionLength, perWheel, 1f, addVisuals);

            float legLoad = (spec.Mass * Gravity - onAxles) / 2f;
            var legs = new Wheel[2];
            for (int side = 0; side < 2; side++)
            {
                float x = side == 0 ? -spec.LandingLegHalfSpread : spec.LandingLegHalfSpread;
                var leg = runtime.CreateObject(side == 0 ? "Leg L" : "Leg R", root);
                leg.Transform.LocalPosition = new Vector3(x, 0.25f + 0.15f, spec.LandingLegZ);
                var w = leg.AddComponent<Wheel>();
                w.Radius = 0.25f;
                w.SuspensionLength = 0.15f;
                SizeSuspension(w, MathF.Max(legLoad, 1000f));
                w.Spring *= 3f;
                w.Braked = true;
                w.Grip = 1.2f;
                legs[side] = w;
                var foot = runtime.CreateObject("Visual", leg);
                w.Visual = foot.Transform;
                addVisuals?.Invoke(foot, VehiclePart.LandingLeg);
            }

            trailer = root.AddComponent<TrailerController>();
            trailer.Kingpin = spec.Kingpin;
            trailer.YawLimit = spec.YawLimit;
            trailer.BrakeForce = spec.BrakeForce ?? 0.7f * spec.Mass * Gravity;
            trailer.LandingLegs = legs;
            addVisuals?.Invoke(root, VehiclePart.Body);
        });
        return trailer;
    }

    /// <summary>
    /// Neighbouring axles closer than <see cref="TandemSpacing"/> with the same steering form one
    /// load-sharing group (numbered from 1); a lone axle gets 0.
    /// </summary>
    internal static int[] TandemGroups(AxleDesign[] axles)
    {
        var order = new int[axles.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => axles[a].Z.CompareTo(axles[b].Z));
        var groups = new int[axles.Length];
        int next = 1;
        for (int k = 1; k < order.Length; k++)
        {
            var prev = axles[order[k - 1]];
            var cur = axles[order[k]];
            if (cur.Z - prev.Z >= TandemSpacing || cur.Steerable != prev.Steerable) continue;
            if (groups[order[k - 1]] == 0) groups[order[k - 1]] = next++;
            groups[order[k]] = groups[order[k - 1]];
        }
        return groups;
    }

    private const float TandemSpacing = 1.8f;
    private const float SteerTyreStiffness = 12f;
    private const float TwinTyreStiffness = 6f;

    private static void AddAxle(Runtime runtime, SceneObject root, AxleDesign axle, int group, float radius, float travel, float load,
        float grip, Action<SceneObject, VehiclePart>? addVisuals)
    {
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -axle.HalfTrack : axle.HalfTrack;
            string name = string.Create(CultureInfo.InvariantCulture, $"Wheel {(side == 0 ? "L" : "R")} {axle.Z:0.##}");
            var o = runtime.CreateObject(name, root);
            // Fully extended the tyre just touches the ground, so at rest the body sits a sag lower.
            o.Transform.LocalPosition = new Vector3(x, radius + travel, axle.Z);
            var w = o.AddComponent<Wheel>();
            w.Radius = radius;
            w.SuspensionLength = travel;
            w.Steerable = axle.Steerable;
            w.Driven = axle.Driven;
            w.Handbrake = axle.Handbrake;
            w.Grip = grip;
            w.LoadGroup = group;
            // Steer tyres run stiffer per newton than the twin tyres of a tandem, which scrub in a tight turn.
            w.CorneringStiffness = axle.Steerable ? SteerTyreStiffness : TwinTyreStiffness;
            w.RatedLoad = load;
            SizeSuspension(w, load);
            if (axle.Spring is float k) w.Spring = k;
            var vis = runtime.CreateObject("Visual", o);
            w.Visual = vis.Transform;
            addVisuals?.Invoke(vis, VehiclePart.Wheel);
        }
    }

    /// <summary>Springs that sag a set share of the travel under the load, damped a little under critical.</summary>
    private static void SizeSuspension(Wheel w, float loadNewtons)
    {
        w.Spring = loadNewtons / (Sag * w.SuspensionLength);
        float mass = loadNewtons / Gravity;
        w.Damper = 2f * 0.5f * MathF.Sqrt(w.Spring * mass);
    }
}
