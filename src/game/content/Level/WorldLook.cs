using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Game.Content.Level;

/// <summary>
/// The look of the world beyond flat colour: the materials whose surfaces the lit shader paints,
/// the headlamps' light on the road, and the soft footprint under each vehicle.
/// </summary>
public static class WorldLook
{
    /// <summary>Asphalt of the town's street grid: lane wear follows the streets (spacing, offset, half width).</summary>
    public static Material StreetAsphalt() => new()
    {
        Surface = SurfaceKind.Asphalt,
        SurfaceParams = new Vector4(CityLayout.Streets[1] - CityLayout.Streets[0], CityLayout.Streets[0], CityLayout.RoadHalfWidth, 0),
    };

    public static Material Surface(SurfaceKind kind) => Material.Of(kind);

    /// <summary>Window bands; at night a share of the panes glow.</summary>
    public static Material Windows(bool night) => new()
    {
        Surface = SurfaceKind.Windows,
        Emissive = night ? Colour.FromBytes(214, 168, 92) : Colour.Black,
    };

    public static MeshRenderer With(this MeshRenderer r, Material m)
    {
        r.Material = m;
        return r;
    }

    /// <summary>Two cones of light from the headlamps, on while the beams object is active.</summary>
    public static void Headlamps(Runtime rt, SceneObject beams, float front)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            var lamp = rt.CreateObject("HeadlampLight", beams);
            lamp.Transform.LocalPosition = new Vector3(s * 0.85f, 1.3f, front - 0.1f);
            // Dipped: aimed a little down so the pool of light lies on the road ahead.
            lamp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.07f);
            var spot = lamp.AddComponent<SpotLight>();
            spot.Intensity = 2.2f;
            spot.Range = 38f;
            spot.InnerAngle = 12f;
            spot.OuterAngle = 30f;
        }
    }

    /// <summary>A contact shadow from front to back (object frame, -Z forward) and half width across.</summary>
    public static void Footprint(SceneObject vehicle, float frontZ, float backZ, float halfWidth)
    {
        var shadow = vehicle.AddComponent<ContactShadow>();
        shadow.Centre = new Vector3(0, 0, (frontZ + backZ) / 2f);
        shadow.HalfSize = new Vector2(halfWidth, (backZ - frontZ) / 2f);
    }
}
