using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Content;

/// <summary>Registers every scene builder of the game.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(Runtime rt)
    {
        rt.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
        rt.Scenes.Register(PromoWidgets.PreviewScene, PromoWidgets.BuildPreview);
        rt.Scenes.Register(TestTrackScene.Name, TestTrackScene.Build);
        rt.Scenes.Register(ProvingGroundScene.Name, ProvingGroundScene.Build);
        rt.Scenes.Register(SceneNames.Loading, LoadingScene.Build);
        rt.Scenes.Register(SceneNames.Menu, MenuScene.Build);
        rt.Scenes.Register(SceneNames.Play, PlayScene.Build);
    }
}
