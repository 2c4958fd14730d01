namespace TrapDummy.Engine;

/// <summary>
/// Which layers touch, as 32 rows of bits: bit j of row i is set when layers i and j touch. The project's table
/// and each world's changeable copy are such rows; this is the one place their bits are read and written.
/// </summary>
internal static class CollisionMatrix
{
    public static uint[] AllTouching()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    /// <summary>Whether layers <paramref name="a"/> and <paramref name="b"/> touch; numbers are taken modulo 32.</summary>
    public static bool Touch(uint[] matrix, int a, int b) => (matrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Sets both halves of the pair, so the matrix stays symmetric.</summary>
    public static void Set(uint[] matrix, int a, int b, bool touch)
    {
        if (touch)
        {
            matrix[a] |= 1u << b;
            matrix[b] |= 1u << a;
        }
        else
        {
            matrix[a] &= ~(1u << b);
            matrix[b] &= ~(1u << a);
        }
    }
}
