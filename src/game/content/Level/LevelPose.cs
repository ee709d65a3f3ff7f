using System.Numerics;

namespace HitchHaul.Game.Content.Level;

/// <summary>A place on the level's ground plane: x and z in metres, heading in degrees clockwise from north (-Z).</summary>
public readonly record struct LevelPose(float X, float Z, float Heading)
{
    public Vector2 Point => new(X, Z);

    /// <summary>The rotation that turns an object's forward (-Z) to the heading.</summary>
    public Quaternion Rotation => HeadingRotation(Heading);

    public static Quaternion HeadingRotation(float headingDegrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, -headingDegrees * MathF.PI / 180f);

    /// <summary>Unit vector on the ground along the heading.</summary>
    public static Vector2 Direction(float headingDegrees)
    {
        float a = headingDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }
}
