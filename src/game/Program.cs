/*
 * Gives the program an entry point that returns at once.
 */
namespace HitchHaul.Game;

internal static class Program
{
    private static void Main() { }
}
