using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Menu;

/// <summary>Shakes its own object without end, from before its first frame.</summary>
public sealed class IconShake : Component
{
    protected override void Started() => DoShake(Object);

    public void DoShake(SceneObject Button) => MoveUI.StartAttentionShake(Button);
}
