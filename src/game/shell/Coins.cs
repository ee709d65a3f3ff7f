namespace HitchHaul.Game.Shell;

/// <summary>Arithmetic of the coin balance, which is a 32-bit count saved as such.</summary>
public static class Coins
{
    /// <summary>The balance plus an amount, held at the largest count rather than wrapping to a debt.</summary>
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);
}
