/*
 * Carries the references from PlayPanels.Build to the code that runs the level screen. The fields
 * are null until Build assigns them, so an instance made any other way is not usable as it stands.
 */
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Content.Level;

/// <summary>The level screen's panels and widgets, as the builder made them.</summary>
public sealed class PlayWidgets
{
    public SceneObject Canvas = null!;
    public SceneObject PlayPanel = null!;
    public SceneObject PausePanel = null!;
    public SceneObject LevelCompletePanel = null!;
    public SceneObject GameOverPanel = null!;
    public SceneObject WaitPanel = null!;
    public SceneObject WaitPanelOver = null!;
    public SceneObject OverPanel = null!;
    public SceneObject LoadingMapPanel = null!;
    public SceneObject Map = null!;
    public SceneObject MapImage = null!;
    public SceneObject CrossImage = null!;
    public SceneObject NextLevelButton = null!;
    public SceneObject ParkingImage = null!;
    public Image ParkingFillImage = null!;
    public Text RewardTextOnComplete = null!;
    public Slider EngineSlider = null!;
    public SceneObject DashboardRoot = null!;
    public Text Hint = null!;
    /// <summary>
    /// Indexed like VehicleCatalog.Trailers, one panel for each trailer.
    /// </summary>
    public readonly List<SceneObject> CargoListPanels = new();
    /// <summary>
    /// Three star objects from left to right, so index 0 is the leftmost.
    /// </summary>
    public readonly List<SceneObject> ParkingStars = new();
}
