using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Replay;

/// <summary>
/// The game's state a level starts from: every saved value and the class-level fields the level
/// reads. A replay puts it back before it builds the level, and puts the player's own back after.
/// </summary>
public sealed class RunSnapshot
{
    public readonly List<PreferenceEntry> Prefs = new();
    public int TotalMoney, TruckShowing, TrailerShowing, LevelToPlay = 1;
    public bool IsCityMode, IsAd, FirstPlay = true, IsRewardedClick, IsAttach, IsFixedCam;

    public static RunSnapshot Capture(PreferenceStore? store)
    {
        var s = new RunSnapshot
        {
            TotalMoney = MainUI.TotalMoney,
            TruckShowing = MainUI.TruckShowing,
            TrailerShowing = MainUI.TrailerShowing,
            IsCityMode = MainUI.IsCityMode,
            IsAd = MainUI.IsAd,
            FirstPlay = AdsManager.FirstPlay,
            LevelToPlay = AdsManager.LevelToPlay,
            IsRewardedClick = AdsManager.IsRewardedClick,
            IsAttach = TrailerAttach.IsAttach,
            IsFixedCam = VehicleCamera.IsFixedCam,
        };
        if (store != null) s.Prefs.AddRange(store.Entries());
        return s;
    }

    /// <summary>Sets the class-level fields (the saved values go into a store of their own: <see cref="MakeStore"/>).</summary>
    public void ApplyStatics()
    {
        MainUI.TotalMoney = TotalMoney;
        MainUI.TruckShowing = TruckShowing;
        MainUI.TrailerShowing = TrailerShowing;
        MainUI.IsCityMode = IsCityMode;
        MainUI.IsAd = IsAd;
        AdsManager.FirstPlay = FirstPlay;
        AdsManager.LevelToPlay = LevelToPlay;
        AdsManager.IsRewardedClick = IsRewardedClick;
        TrailerAttach.IsAttach = IsAttach;
        VehicleCamera.IsFixedCam = IsFixedCam;
    }

    /// <summary>A store in memory holding the saved values as they were: whatever a replay writes goes nowhere.</summary>
    public PreferenceStore MakeStore(Platform.Diagnostics.Log log)
    {
        var store = PreferenceStore.InMemory(log);
        foreach (var e in Prefs)
        {
            if (e.Kind == PreferenceKind.Int) store.SetInt(e.Key, e.IntValue);
            else store.SetString(e.Key, e.TextValue);
        }
        return store;
    }

    /// <summary>The key bindings the run was driven with, or null for the defaults.</summary>
    public string? Bindings
    {
        get
        {
            foreach (var e in Prefs)
                if (e.Kind == PreferenceKind.Text && string.Equals(e.Key, PrefKeys.KeyBindings, StringComparison.Ordinal)) return e.TextValue;
            return null;
        }
    }

    public void Write(BinaryWriter w)
    {
        w.Write(TotalMoney); w.Write(TruckShowing); w.Write(TrailerShowing); w.Write(LevelToPlay);
        w.Write(IsCityMode); w.Write(IsAd); w.Write(FirstPlay); w.Write(IsRewardedClick); w.Write(IsAttach); w.Write(IsFixedCam);
        w.Write(Prefs.Count);
        foreach (var e in Prefs)
        {
            w.Write(e.Key);
            w.Write(e.Kind == PreferenceKind.Int);
            if (e.Kind == PreferenceKind.Int) w.Write(e.IntValue);
            else w.Write(e.TextValue);
        }
    }

    public void Read(BinaryReader r)
    {
        TotalMoney = r.ReadInt32(); TruckShowing = r.ReadInt32(); TrailerShowing = r.ReadInt32(); LevelToPlay = r.ReadInt32();
        IsCityMode = r.ReadBoolean(); IsAd = r.ReadBoolean(); FirstPlay = r.ReadBoolean(); IsRewardedClick = r.ReadBoolean();
        IsAttach = r.ReadBoolean(); IsFixedCam = r.ReadBoolean();
        int n = r.ReadInt32();
        if (n < 0 || n > 100_000) throw new InvalidDataException("saved value count out of range");
        Prefs.Clear();
        for (int i = 0; i < n; i++)
        {
            string key = r.ReadString();
            Prefs.Add(r.ReadBoolean()
                ? new PreferenceEntry(key, PreferenceKind.Int, r.ReadInt32(), "")
                : new PreferenceEntry(key, PreferenceKind.Text, 0, r.ReadString()));
        }
    }
}
