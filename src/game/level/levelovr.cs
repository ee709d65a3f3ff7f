using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Game.Level;

// The level content refers to this component by its all-lower-case name.
#pragma warning disable CS8981
/// <summary>Writes a line to the debug log whenever its object strikes a part; nothing more.</summary>
public sealed class levelovr : Component, ICollisionListener
{
    public void CollisionEnter(Collision collision)
    {
        if (collision.OtherObject.CompareTag("Part")) Runtime.Log.Write("hjjhjhjhjhjhjj");
    }
}
#pragma warning restore CS8981
