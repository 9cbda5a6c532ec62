namespace LuaBridge.Values;

/// <summary>
/// Lua 5.1 numbers are doubles. Integers cross exactly while they fit 53 bits; a larger 64-bit value
/// going to Lua is an error (never rounded), and a fractional number going to an integer is
/// truncated toward zero, with an error when it is out of the target type's range.
/// </summary>
public static class LuaNumbers
{
    public const long MaxExact = 1L << 53;

    public static double FromInt64(long value)
    {
        if (value > MaxExact || value < -MaxExact)
            throw new LuaException($"integer {value} does not fit a Lua number exactly");
        return value;
    }

    public static double FromUInt64(ulong value)
    {
        if (value > MaxExact) throw new LuaException($"integer {value} does not fit a Lua number exactly");
        return value;
    }

    public static long ToInt64(double d)
    {
        if (double.IsNaN(d) || d >= 9223372036854775808.0 || d < -9223372036854775808.0)
            throw new LuaException($"number {d} is out of range for an integer");
        return (long)d;
    }

    public static ulong ToUInt64(double d)
    {
        if (double.IsNaN(d) || d >= 18446744073709551616.0 || d <= -1.0)
            throw new LuaException($"number {d} is out of range for an unsigned integer");
        return (ulong)d;
    }

    public static int ToInt32(double d)
    {
        if (double.IsNaN(d) || d >= 2147483648.0 || d <= -2147483649.0)
            throw new LuaException($"number {d} is out of range for Int32");
        return (int)d;
    }

    public static T ToSmall<T>(double d, long min, long max)
    {
        var v = ToInt64(d);
        if (v < min || v > max) throw new LuaException($"number {d} is out of range for {typeof(T).Name}");
        return (T)Convert.ChangeType(v, typeof(T));
    }
}
