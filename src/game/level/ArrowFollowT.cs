using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Level;

/// <summary>The arrow's pointer: faces the trailer waiting to be hitched, every frame.</summary>
public sealed class ArrowFollowT : Component
{
    public Transform? PlayerTarget;

    private SceneObject? _trailer;

    protected override void Frame()
    {
        // Looked up again only when the one found has gone: the search walks the whole scene.
        if (_trailer is not { IsDestroyed: false, ActiveInHierarchy: true } || !_trailer.CompareTag("Trailer"))
            _trailer = Runtime.FindWithTag("Trailer");
        var trailer = _trailer;
        if (trailer == null) return;
        PlayerTarget = trailer.Transform;
        Transform.LookAt(PlayerTarget.Position, Vector3.UnitY);
    }
}
