using Jitter2.LinearMath;

namespace HitchHaul.Platform.Physics;

/// <summary>A body's pose at the last trigger pass that looked at it.</summary>
internal sealed class TriggerPoseMark
{
    public long Pass = -10;
    public bool Unmoved;
    public JVector Position;
    public JQuaternion Orientation;
}
