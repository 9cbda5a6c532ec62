/*
 * Takes a boxed Lua value to a C# type by trying cases in order: null, a value already of that
 * type, a number, then strings and functions. Integer targets go through LuaNumbers for truncation
 * and range checks, and a pair that no case covers raises LuaException.
 */
namespace LuaBridge.Values;

/// <summary>Converts a value that came out of Lua (see LuaState.ToObject) to a requested C# type.</summary>
public static class LuaConvert
{
    public static T FirstResult<T>(object?[]? results) =>
        results is { Length: > 0 } ? To<T>(results[0]) : default!;

    public static T To<T>(object? value) => (T)To(typeof(T), value)!;

    public static object? To(Type type, object? value)
    {
        // nil becomes the zero value of a plain value type (int gives 0) and null for a reference
        // type or a Nullable.
        if (value is null) return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value is double d)
        {
            // Must precede the switch: GetTypeCode reports an enum's underlying type, so the
            // result would be a plain integer.
            if (target.IsEnum) return Enum.ToObject(target, LuaNumbers.ToInt64(d));
            return Type.GetTypeCode(target) switch
            {
                TypeCode.Single => (float)d,
                TypeCode.Int32 => LuaNumbers.ToInt32(d),
                TypeCode.Int64 => LuaNumbers.ToInt64(d),
                TypeCode.UInt64 => LuaNumbers.ToUInt64(d),
                TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt32 or TypeCode.Char
                    => Convert.ChangeType(LuaNumbers.ToInt64(d), target),
                TypeCode.Decimal => (decimal)d,
                _ => throw new LuaException($"a number cannot become {type.Name}"),
            };
        }
        if (value is string s && target == typeof(byte[])) return System.Text.Encoding.UTF8.GetBytes(s);
        // Matching is case-sensitive, and an unknown name raises ArgumentException.
        if (value is string name && target.IsEnum) return Enum.Parse(target, name);
        if (value is LuaFunction f && typeof(Delegate).IsAssignableFrom(target)) return Binding.DelegateFactory.Create(target, f);
        throw new LuaException($"a {value.GetType().Name} cannot become {type.Name}");
    }
}
