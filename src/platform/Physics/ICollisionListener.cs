namespace HitchHaul.Platform.Physics;

/// <summary>
/// Implemented by components that react to physical contacts; called on the collider's object
/// and on its rigid body's object, once per pair of colliders until they separate.
/// </summary>
public interface ICollisionListener
{
    void CollisionEnter(Collision collision);
}
