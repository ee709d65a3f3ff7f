using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HitchHaul.Platform.Physics;

/// <summary>A Jitter shape that knows which collider component made it.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>A convex shape placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, in JVector translation, in JMatrix rotation)
        : base(shape, translation, rotation)
    {
        Collider = collider;
    }

    public Collider Collider { get; }
}

/// <summary>One triangle of a static mesh or terrain collider.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider collider, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    /// <summary>
    /// Makes this shape stand for another triangle of its mesh under the id kept for that triangle.
    /// Only while it is on no body: a terrain tile keeps a few such shapes and moves them to the
    /// triangles under moving bodies, where one object a triangle would cost its whole mesh over.
    /// </summary>
    public void Become(int index, ulong id)
    {
        if (RigidBody != null) throw new InvalidOperationException("a triangle on a body cannot change");
        if ((uint)index >= (uint)Mesh.Indices.Length) throw new ArgumentOutOfRangeException(nameof(index));
        System.Runtime.CompilerServices.Unsafe.AsRef(in Index) = index;
        System.Runtime.CompilerServices.Unsafe.AsRef(in ShapeId) = id;
    }
}
