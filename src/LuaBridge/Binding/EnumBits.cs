using System.Runtime.CompilerServices;
using LuaBridge.Values;

namespace LuaBridge.Binding;

/// <summary>
/// Enums as the Lua numbers of their underlying integers, converted in place: a read or write of an
/// enum member allocates nothing (no box, no <see cref="Enum.ToObject(Type, long)"/>).
/// </summary>
public static class EnumBits
{
    public static double ToNumber<E>(E value) where E : struct, Enum => Type.GetTypeCode(typeof(E)) switch
    {
        TypeCode.SByte => Unsafe.As<E, sbyte>(ref value),
        TypeCode.Byte => Unsafe.As<E, byte>(ref value),
        TypeCode.Int16 => Unsafe.As<E, short>(ref value),
        TypeCode.UInt16 => Unsafe.As<E, ushort>(ref value),
        TypeCode.Int32 => Unsafe.As<E, int>(ref value),
        TypeCode.UInt32 => Unsafe.As<E, uint>(ref value),
        TypeCode.UInt64 => LuaNumbers.FromUInt64(Unsafe.As<E, ulong>(ref value)),
        _ => LuaNumbers.FromInt64(Unsafe.As<E, long>(ref value)),
    };

    /// <summary>The enum value of a Lua number; like a C# cast, the integer is cut to the enum's width.</summary>
    public static E FromNumber<E>(double number) where E : struct, Enum
    {
        if (Type.GetTypeCode(typeof(E)) == TypeCode.UInt64)
        {
            var u = LuaNumbers.ToUInt64(number);
            return Unsafe.As<ulong, E>(ref u);
        }
        var n = LuaNumbers.ToInt64(number);
        switch (Unsafe.SizeOf<E>())
        {
            case 1: { var b = (byte)n; return Unsafe.As<byte, E>(ref b); }
            case 2: { var s = (short)n; return Unsafe.As<short, E>(ref s); }
            case 4: { var i = (int)n; return Unsafe.As<int, E>(ref i); }
            default: return Unsafe.As<long, E>(ref n);
        }
    }
}
