using HitchHaul.Game.Menu;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Level;

public sealed partial class PlayUI
{
    protected override void Frame()
    {
        ReadPauseKeys();
        if (!TrailerAttach.IsAttach) return;
        TrailerAttach.IsAttach = false;
        StartRoutine(nameof(CargoListC));
    }

    private IEnumerator<Wait> CargoListC()
    {
        yield return Wait.Seconds(2);
        var panel = Item(CargoListPanel, MainUI.TrailerShowing);
        if (MoveUii != null && panel != null && PlayPanel != null) MoveUii.AdjustPanel(panel, PlayPanel);
    }

    public void CargoReward(int Reward) => LevelReward = Reward;

    /// <summary>Set once a cargo is on the hitched trailer: from then on the parking stop counts.</summary>
    public bool CargoLoaded;

    public void OnSelectTrollyCargo(int WhichCargoNo)
    {
        CH = Runtime.FindFirst<CargoHandler>();
        CH?.OnSelectTrollyCargo(WhichCargoNo);
    }

    public IEnumerator<Wait> MapC()
    {
        yield return Wait.Seconds(3);
        if (MoveUii != null && LoadingMapPanel != null && PlayPanel != null) MoveUii.AdjustPanel(LoadingMapPanel, PlayPanel);
        yield return Wait.Seconds(0.5);
        StartRoutine(nameof(LoadingAdC), "Map");
        yield return Wait.Seconds(1);
        Map?.SetActive(true);
    }

    /// <summary>The cargo list panel of the chosen trailer (null when the index has none).</summary>
    internal SceneObject? ChosenCargoList => Item(CargoListPanel, MainUI.TrailerShowing);
}
