namespace Shell.Platform.Bridge;

/// <summary>
/// A Java class as the bridge sees it: static fields and static methods by name. The desktop layer
/// registers the methods; a call passes its arguments as they are (texts, booleans, ints, Java objects).
/// </summary>
public sealed class JavaClass(string name)
{
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);

    public string name { get; } = name;

    public JavaClass SetStatic(string field, object? value)
    {
        _fields[field] = value;
        return this;
    }

    public JavaClass Method(string method, Func<object?[], object?> body)
    {
        _methods[method] = body;
        return this;
    }

    public JavaClass Method(string method, Action<object?[]> body) => Method(method, args => { body(args); return null; });

    /// <exception cref="JavaException">no such field, or a value of another type</exception>
    public T GetStatic<T>(string field)
    {
        if (!_fields.TryGetValue(field, out var value)) throw new JavaException($"java.lang.NoSuchFieldError: {name}.{field}");
        return value is T typed ? typed : throw new JavaException($"java.lang.ClassCastException: {name}.{field} is not {typeof(T).Name}");
    }

    /// <exception cref="JavaException">no such method, or the method failed</exception>
    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    /// <exception cref="JavaException">no such method, the method failed, or its result is of another type</exception>
    public T CallStatic<T>(string method, params object?[] args) =>
        Invoke(method, args) is T typed ? typed : throw new JavaException($"java.lang.ClassCastException: {name}.{method} does not return {typeof(T).Name}");

    private object? Invoke(string method, object?[] args)
    {
        if (!_methods.TryGetValue(method, out var body)) throw new JavaException($"java.lang.NoSuchMethodError: {name}.{method}");
        return body(args);
    }

    /// <summary>Argument <paramref name="index"/> as a <typeparamref name="T"/>, for method bodies.</summary>
    /// <exception cref="JavaException">a missing argument or one of another type</exception>
    public static T Arg<T>(object?[] args, int index) =>
        index < args.Length && args[index] is T typed
            ? typed
            : throw new JavaException($"java.lang.IllegalArgumentException: argument {index} is not {typeof(T).Name}");
}
