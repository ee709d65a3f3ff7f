/*
 * Runs the menu's showroom: stepping through trucks and trailers, buying them, and moving between
 * the selection panels. OnTrucks and OnTruckTrailer turn a step into a wrapped index, then refresh
 * the play and buy buttons, the price and the models. The buy methods charge the price that the
 * last such refresh computed, so a refresh has to come first. ConfirmTruck leads on to the
 * trailers, BackFromTrailers returns to the trucks, and ConfirmTrailer goes on to the mode panel.
 */
using System.Globalization;
using System.Numerics;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Menu;

public sealed partial class MainUI
{
    /// <summary>Shows the truck <paramref name="a"/> steps away from the one on display.</summary>
    public void OnTrucks(int a)
    {
        // With five trucks, a step of 1 from index 4 gives 5 and wraps to 0, and a step of -1 from
        // 0 gives 4. The list needs at least one truck, or the indexing below throws.
        TruckShowing += a;
        // A step that leaves the range lands on an end, not on the wrapped index.
        if (TruckShowing < 0) TruckShowing = Trucks.Length - 1;
        if (TruckShowing > Trucks.Length - 1) TruckShowing = 0;
        var store = Store;
        // Ownership is stored as the index itself: truck 3 is owned when its key holds 3.
        bool owned = store.GetInt(PrefKeys.TruckOwned(TruckShowing)) == TruckShowing;
        if (owned)
        {
            PlayButtonTruck.SetActive(true);
            TruckBuyButton.SetActive(false);
            // Written for owned trucks only, so browsing a locked one leaves the last owned choice
            // for BackFromTrailers to restore.
            store.SetInt(PrefKeys.TruckNoUnlock, TruckShowing);
        }
        else
        {
            PlayButtonTruck.SetActive(false);
            TruckBuyButton.SetActive(true);
        }
        for (int i = 0; i < Trucks.Length; i++)
        {
            Trucks[i].SetActive(false);
            TruckSpecs[i].SetActive(false);
        }
        // The price grows with the index: truck 0 costs nothing and truck 3 costs three times
        // TruckPrice.
        TruckPriceActual = TruckPrice * TruckShowing;
        TruckPriceText.Content = TruckPriceActual.ToString(CultureInfo.InvariantCulture);
        var shown = Trucks[TruckShowing];
        shown.SetActive(true);
        shown.Transform.Position = Positionss.Transform.Position;
        TruckSpecs[TruckShowing].SetActive(true);
    }

    /// <summary>Shows the trailer <paramref name="a"/> steps away from the one on display.</summary>
    public void OnTruckTrailer(int a)
    {
        TrailerShowing += a;
        if (TrailerShowing < 0) TrailerShowing = TruckTrailers.Length - 1;
        if (TrailerShowing > TruckTrailers.Length - 1) TrailerShowing = 0;
        var store = Store;
        bool owned = store.GetInt(PrefKeys.TrailerOwned(TrailerShowing)) == TrailerShowing;
        if (owned)
        {
            PlayButtonT.SetActive(true);
            TrailerBuyButton.SetActive(false);
            store.SetInt(PrefKeys.TrailerNoUnlock, TrailerShowing);
        }
        else
        {
            PlayButtonT.SetActive(false);
            TrailerBuyButton.SetActive(true);
        }
        // AdjustTrailer grows its first argument and shrinks its second, so this brings in each
        // TrailerFake and sends out its partner. Both arrays must pair up by index.
        for (int i = 0; i < TruckTrailers.Length; i++)
            MoveUII.AdjustTrailer(TrailerFake[i], TruckTrailers[i]);
        TrailerPriceActual = TrailerPrice * TrailerShowing;
        TrailerPriceText.Content = TrailerPriceActual.ToString(CultureInfo.InvariantCulture);
        // Started after the loop's tweens, so these decide where the shown pair ends.
        MoveUII.AdjustTrailer(TruckTrailers[TrailerShowing], TrailerFake[TrailerShowing]);
    }

    private void BuyTruck()
    {
        // A balance equal to the price is enough and leaves zero.
        if (TotalMoney < TruckPriceActual)
        {
            StartRoutine(nameof(NoMoneyC));
            return;
        }
        TotalMoney -= TruckPriceActual;
        // Ownership and the lower balance in one commit, before the line that announces them.
        Store.SetInts((PrefKeys.TruckOwned(TruckShowing), TruckShowing), (PrefKeys.TotalMoney, TotalMoney));
        Runtime.Log.Write(string.Create(CultureInfo.InvariantCulture, $"purchase: truck {TruckShowing} for {TruckPriceActual}, balance {TotalMoney}"));
        PlayButtonTruck.SetActive(true);
        TruckBuyButton.SetActive(false);
        StartRoutine(nameof(BuyVehicleC));
    }

    private void BuyTrailer()
    {
        if (TotalMoney < TrailerPriceActual)
        {
            StartRoutine(nameof(NoMoneyC));
            return;
        }
        TotalMoney -= TrailerPriceActual;
        Store.SetInts((PrefKeys.TrailerOwned(TrailerShowing), TrailerShowing), (PrefKeys.TotalMoney, TotalMoney));
        Runtime.Log.Write(string.Create(CultureInfo.InvariantCulture, $"purchase: trailer {TrailerShowing} for {TrailerPriceActual}, balance {TotalMoney}"));
        PlayButtonT.SetActive(true);
        TrailerBuyButton.SetActive(false);
        StartRoutine(nameof(BuyVehicleC));
    }

    private void ConfirmTruck()
    {
        var store = Store;
        string key = PrefKeys.TruckOwned(TruckShowing);
        store.SetInt(key, TruckShowing);
        // The key was written just above, so this reads back TruckShowing and switches off the
        // truck on display.
        Trucks[store.GetInt(key)].SetActive(false);
        TrailerShowing = store.GetInt(PrefKeys.TrailerNoUnlock);
        OnTruckTrailer(b);
        MoveUII.AdjustPanel(TrailerSelectionPanel, TruckSelectionPanel);
    }

    private void ConfirmTrailer()
    {
        Store.SetInt(PrefKeys.TrailerOwned(TrailerShowing), TrailerShowing);
        MoveUII.AdjustPanel(ModePanel, TrailerSelectionPanel);
    }

    /// <summary>
    /// OnTrucks has to run after the index is restored: it switches on the truck that ConfirmTruck
    /// switched off.
    /// </summary>
    private void BackFromTrailers()
    {
        MoveUII.AdjustTrailer(TrailerFake[TrailerShowing], TruckTrailers[TrailerShowing]);
        TruckShowing = Store.GetInt(PrefKeys.TruckNoUnlock);
        OnTrucks(a);
        MoveUII.AdjustPanel(TruckSelectionPanel, TrailerSelectionPanel);
    }

    private IEnumerator<Wait> BuyVehicleC()
    {
        MoveUII.DoScale(BuyPopUp);
        // Keep this wait longer than the tween's InTime, 1 second by default, or the tween is
        // still running when the scale is reset. The reset lets the next DoScale start from zero.
        yield return Wait.Seconds(1.3);
        BuyPopUp.Transform.LocalScale = Vector3.Zero;
    }

    private IEnumerator<Wait> NoMoneyC()
    {
        MoveUII.DoScale(NoMoneyPopUp);
        yield return Wait.Seconds(1.3);
        NoMoneyPopUp.Transform.LocalScale = Vector3.Zero;
    }
}
