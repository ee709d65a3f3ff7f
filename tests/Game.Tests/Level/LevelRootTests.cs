/*
 * Builds the real play scene for one mode and level, then looks up what was created by component,
 * name and tag. Load must come first in each test, since it picks the vehicles, builds the scene
 * and runs the frames that the checks rely on. One test compares the rig's position with the level
 * file, the other compares random details with recorded values.
 */
using System.Globalization;
using System.Numerics;
using HitchHaul.Game.Content;
using HitchHaul.Game.Content.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Level;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Tests.Level;

/// <summary>The level scene builds the root of the level being played and no other.</summary>
public class LevelRootTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each data row, so every row has its own fixture, released
    /// by Dispose.
    /// </summary>
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Runtime Rt => _f.Rt;

    private void Load(bool city, int level)
    {
        // These choices are static and outlive a test, so they are set before the scene is built.
        MainUI.TruckShowing = 0;
        MainUI.TrailerShowing = 0;
        _f.BuildPlayScene(city, level);
        _f.Frames(2);
    }

    /// <summary>
    /// Inactive objects are included, or a second level that was built and then switched off would
    /// go unnoticed.
    /// </summary>
    private List<SceneObject> LevelRoots() =>
        Rt.FindAll<LevelInfo>(includeInactive: true).Select(i => i.Object).ToList();

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 16)]
    [InlineData(false, 9)]
    [InlineData(false, 16)]
    public void Only_the_chosen_level_is_built_and_its_starts_place_the_rig(bool city, int level)
    {
        Load(city, level);
        var root = Assert.Single(LevelRoots());
        Assert.Equal((city ? "CityLevel" : "OffroadLevel") + level.ToString(CultureInfo.InvariantCulture), root.Name);
        Assert.True(root.ActiveInHierarchy);
        Assert.Null(Rt.FindByName(city ? "OffroadLevels" : "CityLevels"));

        var spec = LevelFile.For(city, Rt.Log)[level];
        var truck = Rt.FindWithTag("PlayerTractor")!.Transform.Position;
        // Half a metre of play is allowed on each ground axis; height is not compared.
        Assert.Equal(spec.Truck.X, truck.X, 0.5f);
        Assert.Equal(spec.Truck.Z, truck.Z, 0.5f);
        var trailer = Rt.FindWithTag("Trailer")!.Transform.Position;
        Assert.Equal(spec.Trailer.X, trailer.X, 0.5f);
        Assert.Equal(spec.Trailer.Z, trailer.Z, 0.5f);
    }

    [Theory]
    [InlineData(true, 3, "#e6e6e6ff #b83a32ff")]
    [InlineData(true, 4, "#e6e6e6ff")]
    [InlineData(true, 16, "#d9a441ff")]
    [InlineData(false, 3, "116.315 53.585")]
    [InlineData(false, 16, "0.696 -29.615 141.420 -87.711 6.869 77.260 -58.850 84.034")]
    public void A_level_built_alone_keeps_the_random_looks_it_had_among_all_the_levels(bool city, int level, string looks)
    {
        // Recorded when every level of both modes was built in one pass: parked cars' paints, loose rocks' turns.
        Load(city, level);
        var root = Rt.FindByName((city ? "CityLevel" : "OffroadLevel") + level.ToString(CultureInfo.InvariantCulture))!;
        // Looks are joined in the order the search returns them, so a changed count or order fails
        // too. City levels give each car body's first vertex colour, off-road levels each loose
        // rock's yaw to three decimals.
        var seen = city
            ? root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Object.Name == "CarBody")
                .Select(r => r.Mesh!.Colours[0].ToString())
            : root.GetComponentsInChildren<RigidBody>(includeInactive: true).Where(b => b.Object.Name == "LooseRock")
                .Select(b => YawDeg(b.Object.Transform.Rotation).ToString("F3", CultureInfo.InvariantCulture));
        Assert.Equal(looks, string.Join(" ", seen));
    }

    /// <summary>
    /// Turn about the vertical axis in degrees, from -180 to 180. A quarter turn has W and Y near
    /// 0.7071, giving Atan2(1, 0), which is 90.
    /// </summary>
    private static float YawDeg(Quaternion q) => MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.Y * q.Y + q.X * q.X)) * 180f / MathF.PI;
}
