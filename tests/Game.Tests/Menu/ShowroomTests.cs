/*
 * Checks the menu's truck and trailer showrooms: stepping, the play and buy buttons, buying,
 * confirming and going back. The static index in MainUI says what is shown, while the NoUnlock key
 * holds the stored choice; several tests turn on the moments when the two differ. Ownership is a
 * separate key for each item and must hold that item's own index. The price label is 2500 times
 * the truck index or 1500 times the trailer index.
 */
using System.Numerics;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;

namespace HitchHaul.Game.Tests.Menu;

public class ShowroomTests
{
    /// <summary>
    /// Checks that the index, the one active truck and spec sheet, the Positionss marker and the
    /// price label all agree. For index 3 the label must read 7500.
    /// </summary>
    private static void AssertTruckShown(MenuFixture f, int index)
    {
        Assert.Equal(index, MainUI.TruckShowing);
        for (int i = 0; i < f.Menu.Trucks.Length; i++)
        {
            Assert.Equal(i == index, f.Menu.Trucks[i].ActiveSelf);
            Assert.Equal(i == index, f.Menu.TruckSpecs[i].ActiveSelf);
        }
        // Positions are floats, so they are compared with a small tolerance.
        Assert.True(Vector3.Distance(f.Menu.Positionss.Transform.Position, f.Menu.Trucks[index].Transform.Position) < 1e-4f);
        Assert.Equal((2500 * index).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Menu.TruckPriceText.Content);
    }

    /// <summary>
    /// With indexes 0 to 4, a target outside the range goes to the opposite end: 4 + 1 = 5 gives 0,
    /// and 0 - 1 = -1 gives 4.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 4)]
    [InlineData(4, 1, 0)]
    [InlineData(1, 1, 2)]
    [InlineData(0, 3, 3)]
    [InlineData(2, 7, 0)] // past the end lands on 0, not on the wrapped index 4
    [InlineData(2, -9, 4)] // before the start lands on the last, not on 3
    [InlineData(3, 0, 3)]
    public void Stepping_trucks_wraps_and_large_steps_land_on_an_end(int from, int step, int expected)
    {
        using var f = new MenuFixture();
        // The menu start sets this static index from the store, so the row's value has to be
        // written after the fixture is built and before the step.
        MainUI.TruckShowing = from;
        f.Menu.OnTrucks(step);
        AssertTruckShown(f, expected);
        // Nothing has been bought in this store, so truck 0 alone counts as owned.
        bool owned = expected == 0;
        Assert.Equal(owned, f.Menu.PlayButtonTruck.ActiveSelf);
        Assert.Equal(!owned, f.Menu.TruckBuyButton.ActiveSelf);
    }

    [Fact]
    public void A_truck_key_holding_another_index_does_not_own_it()
    {
        // The key exists but holds 0 where truck 3 needs 3, so the presence of a key is not
        // enough.
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.TruckOwned(3), 0));
        MainUI.TruckShowing = 3;
        // A step of 0 refreshes the panel for the current index without moving.
        f.Menu.OnTrucks(0);
        Assert.False(f.Menu.PlayButtonTruck.ActiveSelf);
        Assert.Equal(0, f.Store.GetInt(PrefKeys.TruckNoUnlock));
    }

    /// <summary>
    /// The rows are one coin short and the exact price: 2499 is refused and kept, 2500 buys and
    /// leaves 0.
    /// </summary>
    [Theory]
    [InlineData(2499, false)]
    [InlineData(2500, true)]
    public void Truck_1_needs_2500_coins(int coins, bool bought)
    {
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.TotalMoney, coins));
        f.Click("OnMainPlayButton");
        f.Settle();
        f.Click("OnTrucks+1");
        Assert.Equal("2500", f.Menu.TruckPriceText.Content);
        f.Click("OnBuyTruck");
        // The notice is fully open 0.8 s after the click and closed again 0.6 s after that, at 1.4
        // s.
        f.Seconds(0.8);
        string notice = bought ? "BuyPopUp" : "NoMoneyPopUp";
        string other = bought ? "NoMoneyPopUp" : "BuyPopUp";
        Assert.Equal(1f, f.Scale(notice), 3);
        Assert.Equal(0f, f.Scale(other));
        Assert.Equal(bought ? 0 : 2499, MainUI.TotalMoney);
        Assert.Equal(bought ? 0 : 2499, f.Store.GetInt(PrefKeys.TotalMoney));
        Assert.Equal(bought, f.Store.HasKey(PrefKeys.TruckOwned(1)));
        Assert.Equal(bought, f.Menu.PlayButtonTruck.ActiveSelf);
        Assert.Equal(!bought, f.Menu.TruckBuyButton.ActiveSelf);
        // A purchase does not make the truck the player's choice until it is shown again.
        Assert.Equal(0, f.Store.GetInt(PrefKeys.TruckNoUnlock));
        f.Seconds(0.6);
        Assert.Equal(0f, f.Scale(notice));
    }

    [Fact]
    public void Leaving_the_panel_on_an_unowned_truck_brings_back_the_last_owned_one()
    {
        using var f = new MenuFixture(s =>
        {
            // Owning a truck and choosing it are separate keys; with both set to 2, the start
            // shows truck 2.
            s.SetInt(PrefKeys.TruckOwned(2), 2);
            s.SetInt(PrefKeys.TruckNoUnlock, 2);
        });
        AssertTruckShown(f, 2);
        f.Click("OnMainPlayButton");
        f.Settle();
        f.Click("OnTrucks+1");
        AssertTruckShown(f, 3);
        f.Click("OnBackButtonTruck");
        // Showing the unowned truck 3 did not overwrite the stored choice, which is what the way
        // back relies on.
        Assert.Equal(2, f.Store.GetInt(PrefKeys.TruckNoUnlock));
        AssertTruckShown(f, 2);
        f.Settle();
        f.Click("OnMainPlayButton");
        AssertTruckShown(f, 2);
        Assert.True(f.Menu.PlayButtonTruck.ActiveSelf);
    }

    [Fact]
    public void Buying_and_confirming_at_once_drives_the_new_truck_but_keeps_the_stored_choice()
    {
        // Truck 3 costs 3 * 2500 = 7500, so 8000 leaves 500.
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.TotalMoney, 8000));
        f.Click("OnMainPlayButton");
        f.Settle();
        // From 0, one step back wraps to 4 and the next reaches 3.
        f.Click("OnTrucks-1");
        f.Click("OnTrucks-1");
        Assert.Equal(3, MainUI.TruckShowing);
        f.Click("OnBuyTruck");
        Assert.Equal(500, MainUI.TotalMoney);
        f.Click("TruckScrPlayButton");
        // The shown index stays at 3 while the stored choice stays at 0: neither buying nor
        // confirming writes TruckNoUnlock.
        Assert.Equal(3, MainUI.TruckShowing);
        Assert.Equal(3, f.Store.GetInt(PrefKeys.TruckOwned(3)));
        Assert.Equal(0, f.Store.GetInt(PrefKeys.TruckNoUnlock));
        // Confirming hides the truck object, though the index still points at it.
        Assert.False(f.Menu.Trucks[3].ActiveSelf);
        f.Settle();
        Assert.Equal(1f, f.Scale("TrailerSelectionPanel"));
        Assert.Equal(0f, f.Scale("TruckSelectionPanel"));
        Assert.Equal(0.7f, f.Scale("TruckTrailers0"), 3);

        // Back from the trailers: the stored truck, not the one just bought, is shown again.
        f.Click("OnBackButtonT");
        AssertTruckShown(f, 0);
        f.Settle();
        Assert.Equal(0f, f.Scale("TruckTrailers0"));
        Assert.Equal(0.7f, f.Scale("TrailerFake0"), 3);
        // Stepping to the bought truck records it.
        f.Click("OnTrucks+1");
        f.Click("OnTrucks+1");
        f.Click("OnTrucks+1");
        Assert.Equal(3, f.Store.GetInt(PrefKeys.TruckNoUnlock));
    }

    /// <summary>
    /// Trailers follow the same end rule as trucks: 1 + 10 = 11 is past the end and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2)]
    [InlineData(0, -1, 4)]
    [InlineData(4, 1, 0)]
    [InlineData(1, 10, 0)]
    public void Every_trailer_but_the_shown_one_ends_hidden_with_its_placeholder_at_0_7(int from, int step, int expected)
    {
        using var f = new MenuFixture();
        // Random scales from 0 up to 1.5 make sure the final 0 and 0.7 are set by the step and not
        // left over. Seeding from the row repeats the same scales on each run.
        var rng = new Random(from * 31 + step);
        foreach (var o in f.Menu.TruckTrailers.Concat(f.Menu.TrailerFake))
            o.Transform.LocalScale = new Vector3((float)rng.NextDouble() * 1.5f);
        MainUI.TrailerShowing = from;
        f.Menu.OnTruckTrailer(step);
        f.Settle();
        Assert.Equal(expected, MainUI.TrailerShowing);
        for (int i = 0; i < f.Menu.TruckTrailers.Length; i++)
        {
            Assert.Equal(i == expected ? 0.7f : 0f, f.Menu.TruckTrailers[i].Transform.LocalScale.X, 4);
            Assert.Equal(i == expected ? 0f : 0.7f, f.Menu.TrailerFake[i].Transform.LocalScale.X, 4);
            // Trailers are hidden by scale alone and stay active, unlike trucks, which are
            // switched through ActiveSelf.
            Assert.True(f.Menu.TruckTrailers[i].ActiveSelf);
        }
        Assert.Equal((1500 * expected).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Menu.TrailerPriceText.Content);
    }

    [Fact]
    public void Trailers_are_bought_and_confirmed_with_their_own_keys()
    {
        // Trailer 2 costs 2 * 1500 = 3000, so 3100 leaves 100.
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.TotalMoney, 3100));
        f.Click("OnMainPlayButton");
        f.Settle();
        // Truck 0 is owned from the start, so it can be confirmed at once to reach the trailers.
        f.Click("TruckScrPlayButton");
        f.Settle();
        f.Click("OnTruckTrailer+1");
        f.Click("OnTruckTrailer+1");
        Assert.Equal("3000", f.Menu.TrailerPriceText.Content);
        Assert.True(f.Menu.TrailerBuyButton.ActiveSelf);
        f.Click("OnBuyTrailer");
        Assert.Equal(100, MainUI.TotalMoney);
        Assert.Equal(2, f.Store.GetInt(PrefKeys.TrailerOwned(2)));
        // As with trucks, buying a trailer records ownership but not the choice.
        Assert.Equal(0, f.Store.GetInt(PrefKeys.TrailerNoUnlock));
        f.Click("TrailerScrPlayButton");
        f.Settle();
        Assert.Equal(2, MainUI.TrailerShowing);
        Assert.Equal(1f, f.Scale("ModePanel"));
        Assert.Equal(0.7f, f.Scale("TruckTrailers2"), 3);
    }
}
