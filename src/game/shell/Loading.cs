using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Shell;

/// <summary>The start-up screen: sets the time scale back to 1 and moves on to the menu.</summary>
public sealed class Loading : Component
{
    protected override void Started()
    {
        Clock.TimeScale = 1f;
        StartRoutine(nameof(LoadMenu));
    }

    private IEnumerator<Wait> LoadMenu()
    {
        yield return Wait.RealSeconds(1);
        Runtime.LoadScene(SceneNames.Menu);
    }
}
