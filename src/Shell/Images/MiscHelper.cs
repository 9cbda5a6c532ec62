namespace Shell.Images;

public static class MiscHelper
{
    /// <summary>The smallest power of two ≥ k for 1 ≤ k ≤ 2^30; 0 for 0.</summary>
    public static int FindNextPowerOfTwo(int k)
    {
        k--;
        k |= k >> 1;
        k |= k >> 2;
        k |= k >> 4;
        k |= k >> 8;
        k |= k >> 16;
        return k + 1;
    }
}
