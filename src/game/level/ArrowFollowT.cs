using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Level;

/// <summary>The arrow's pointer: faces the trailer waiting to be hitched, every frame.</summary>
public sealed class ArrowFollowT : Component
{
    public Transform? PlayerTarget;

    protected override void Frame()
    {
        var trailer = Runtime.FindWithTag("Trailer");
        if (trailer == null) return;
        PlayerTarget = trailer.Transform;
        Transform.LookAt(PlayerTarget.Position, Vector3.UnitY);
    }
}
