namespace HitchHaul.Platform.Terrain;

/// <summary>
/// A grid of heights: the shared data of a terrain tile for drawing and for physics.
/// Sample (i, j) sits at local (i * CellSize, height, j * CellSize) relative to the tile's object.
/// </summary>
public sealed class HeightField
{
    public HeightField(int samplesX, int samplesZ, float cellSize)
    {
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentOutOfRangeException(nameof(samplesX), "a height field needs at least 2x2 samples");
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        CellSize = cellSize;
        Heights = new float[samplesX * samplesZ];
    }

    public int SamplesX { get; }
    public int SamplesZ { get; }
    public float CellSize { get; }
    public float[] Heights { get; }
    public float SizeX => (SamplesX - 1) * CellSize;
    public float SizeZ => (SamplesZ - 1) * CellSize;

    public float this[int i, int j]
    {
        get => Heights[j * SamplesX + i];
        set => Heights[j * SamplesX + i] = value;
    }

    /// <summary>Bilinear height at a local point; outside the grid the edge is extended.</summary>
    public float HeightAt(float x, float z)
    {
        float fx = Math.Clamp(x / CellSize, 0, SamplesX - 1.0001f);
        float fz = Math.Clamp(z / CellSize, 0, SamplesZ - 1.0001f);
        int i = (int)fx, j = (int)fz;
        float tx = fx - i, tz = fz - j;
        float a = this[i, j], b = this[i + 1, j], c = this[i, j + 1], d = this[i + 1, j + 1];
        return (a * (1 - tx) + b * tx) * (1 - tz) + (c * (1 - tx) + d * tx) * tz;
    }

    public (float min, float max) Range()
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var h in Heights) { min = Math.Min(min, h); max = Math.Max(max, h); }
        return (min, max);
    }

    /// <summary>Fills every sample from a function of local (x, z).</summary>
    public void Fill(Func<float, float, float> height)
    {
        for (int j = 0; j < SamplesZ; j++)
            for (int i = 0; i < SamplesX; i++)
                this[i, j] = height(i * CellSize, j * CellSize);
    }
}
