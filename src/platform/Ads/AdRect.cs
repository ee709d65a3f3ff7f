namespace HitchHaul.Platform.Ads;

/// <summary>A rectangle in window pixels, origin at the top left, y down.</summary>
public readonly record struct AdRect(int X, int Y, int Width, int Height)
{
    public static AdRect Empty => default;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public float CentreX => X + Width * 0.5f;

    public float CentreY => Y + Height * 0.5f;

    /// <summary>Half-open, so two touching rectangles never both claim a point.</summary>
    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}
