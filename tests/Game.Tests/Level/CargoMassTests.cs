/*
 * Builds the level scene once, in city mode, and compares three places that must agree on a
 * cargo's weight: the catalogue entry, the rigid body on the hitched trailer and the text in the
 * cargo list. They are matched by index, so the order of cargos must be the same in all three.
 */
using HitchHaul.Game.Content;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Tests.Level;

public class CargoMassTests
{
    [Fact]
    public void Every_cargo_rides_with_its_own_weight_and_the_cargo_list_shows_it()
    {
        using var f = new GameFixture();
        PhysicsSystem.Of(f.Rt);
        f.Rt.AddSystem(new UiSystem(drawing: false));
        MainUI.IsCityMode = true;
        AdsManager.LevelToPlay = 1;
        f.Rt.Build(() => PlayScene.Build(f.Rt));

        var masses = new HashSet<float>();
        for (int j = 0; j < VehicleCatalog.Trailers.Count; j++)
        {
            var spec = VehicleCatalog.Trailers[j];
            // Inactive objects are searched too, and Single fails if a trailer has no hitched
            // handler or more than one.
            var handler = f.Rt.FindAll<CargoHandler>(includeInactive: true).Single(h => h.Object.Name == "Trailer" + j + "Hitched");
            var panel = f.Rt.FindAll<UiRect>(includeInactive: true).Select(r => r.Object).First(o => o.Name == "CargoListPanel" + j);
            var shown = panel.GetComponentsInChildren<Text>(true).Where(t => t.Object.Name == "CargoMass").Select(t => t.Content).ToList();
            for (int c = 0; c < spec.Cargos.Count; c++)
            {
                var cargo = spec.Cargos[c];
                Assert.Equal(cargo.MassKg, handler.CargoList[c]!.GetComponent<RigidBody>()!.Mass);
                // Kilograms become tonnes with one decimal and a point in every culture: 2500
                // reads "2.5 t".
                Assert.Equal((cargo.MassKg / 1000f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " t", shown[c]);
                masses.Add(cargo.MassKg);
            }
        }
        // Loads differ: from a light one to one that weighs more than the empty trailer.
        Assert.True(masses.Count >= 10);
        // The set drops equal masses, so the count above is of different weights.
        Assert.True(masses.Min() < 3000 && masses.Max() > 8000);
    }
}
