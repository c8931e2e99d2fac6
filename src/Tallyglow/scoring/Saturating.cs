namespace Tallyglow;

/// <summary>
/// Sums of coins and points stop at the 32-bit limits instead of wrapping: the store keeps 32-bit
/// values, and a balance near the top must not turn negative after one more game.
/// </summary>
public static class Saturating
{
    public static int Add(int a, int b) => Clamp((long)a + b);

    public static int Multiply(int a, int b) => Clamp((long)a * b);

    static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
