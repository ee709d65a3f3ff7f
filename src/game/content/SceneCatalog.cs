using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Content;

/// <summary>Registers every scene builder of the game.</summary>
public static class SceneCatalog
{
    private static readonly (string Name, Action<Runtime> Build)[] Scenes =
    {
        (GalleryScene.Name, GalleryScene.Build),
        (PromoWidgets.PreviewScene, PromoWidgets.BuildPreview),
        (TestTrackScene.Name, TestTrackScene.Build),
        (ProvingGroundScene.Name, ProvingGroundScene.Build),
        (SceneNames.Loading, LoadingScene.Build),
        (SceneNames.Menu, MenuScene.Build),
        (SceneNames.Play, PlayScene.Build),
    };

    /// <summary>The names a run may start in, known before any runtime is made (the command line checks them).</summary>
    public static IEnumerable<string> Names => Scenes.Select(s => s.Name);

    public static void RegisterAll(Runtime rt)
    {
        foreach (var (name, build) in Scenes) rt.Scenes.Register(name, build);
    }
}
