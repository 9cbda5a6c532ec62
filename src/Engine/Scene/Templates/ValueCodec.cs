/*
 * Translates single values between JSON and their stored form. Read is steered by the declared
 * type of the member, Write by the runtime type of the value, and both recurse through lists, data
 * objects and structs, so a change to one side's form needs the matching change on the other.
 * Plain values and structs are made at once, while references, lists and data objects become
 * TreeRef, ListValue and DataValue, which TemplateBuilder later turns into fresh objects for a
 * copy. The contexts supply what depends on the template: node paths, component positions and
 * assets. Bad input is reported as a TemplateException that starts with the location of the value.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine.Scene.Templates;

/// <summary>What reading a stored value needs: the template's nodes and how to find assets.</summary>
internal interface IValueReadContext
{
    /// <summary>The index of the node at <paramref name="path"/> in the template, or -1.</summary>
    int NodeAt(string path);
    /// <summary>The index of the first component of the node assignable to <paramref name="type"/>, or -1.</summary>
    int ComponentOf(int node, Type type);
    /// <summary>
    /// Null means not found; ReadAsset passes it on as the value.
    /// </summary>
    object? ResolveAsset(string path, Type type);
}

/// <summary>What writing a stored value needs: the path of each node of the template.</summary>
internal interface IValueWriteContext
{
    /// <summary>
    /// Must give paths in the form NodeAt understands, or written references cannot be read back.
    /// </summary>
    string PathOf(int node);
    Type ComponentType(int node, int component);
}

/// <summary>
/// Stored values in JSON. Numbers, booleans, strings; characters as one-character strings (or their code); enums by name; structs such as vectors and colours
/// as an array of their constructor's arguments ([x, y, z]), other structs and data classes as objects of
/// their stored members; arrays and lists as arrays; {"node": "A/B", "component": "Name"} for a node or
/// component of the same template; {"asset": "path"} for an asset.
/// </summary>
internal static class ValueCodec
{
    /// <summary>
    /// Tells which objects are rebuilt for a copy, member by member. The parameterless constructor
    /// is required because TemplateCapture.Complete and TemplateBuilder create them with Activator.
    /// TemplateCapture asks this too, and keeps an object that fails the test as a shared
    /// reference.
    /// </summary>
    public static bool IsDataClass(Type type) =>
        type.IsClass && type != typeof(string) && type != typeof(object) && !type.IsArray && !type.IsAbstract
        && !typeof(Node).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type)
        && !typeof(Delegate).IsAssignableFrom(type) && !AssetReferences.IsAssetType(type)
        && type.GetConstructor(Type.EmptyTypes) is not null
        && !(type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>
    /// The tests run from special to general, and their order matters: bool and char strings must
    /// be taken before the primitive test, which would send them to ReadNumber. The where text
    /// grows with depth, for example by ".items[2]", and opens the error message.
    /// </summary>
    public static object? Read(JsonElement e, Type type, IValueReadContext ctx, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // An int member rejects null, while int? and reference types take it.
            if (type.IsValueType && underlying is null) throw Bad(where, $"null is not a {type.Name}");
            return null;
        }
        // An int? is read as an int from here on; boxing makes the two the same.
        type = underlying ?? type;
        try
        {
            if (type == typeof(string)) return e.GetString() ?? throw Bad(where, "expected a string");
            if (type == typeof(bool)) return e.GetBoolean();
            // Counts UTF-16 units, so a symbol that needs a surrogate pair is refused. A number
            // falls through to ReadNumber.
            if (type == typeof(char) && e.ValueKind == JsonValueKind.String)
                return e.GetString() is [var single] ? single : throw Bad(where, "expected one character");
            // Names must match in case. Enum.Parse also takes comma-separated names, and a number
            // is converted without checking that the enum defines it.
            if (type.IsEnum)
                return e.ValueKind == JsonValueKind.String
                    ? Enum.Parse(type, e.GetString()!, ignoreCase: false)
                    : Enum.ToObject(type, e.GetInt64());
            if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type);
            if (typeof(Node).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)) return ReadTreeRef(e, type, ctx, where);
            if (type.IsArray && type.GetArrayRank() == 1) return ReadList(e, type, type.GetElementType()!, ctx, where);
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, type, type.GetGenericArguments()[0], ctx, where);
            if (type.IsValueType) return ReadStruct(e, type, ctx, where);
            // A member declared as object can hold only an asset here, since no other form is
            // tried for it.
            if (type == typeof(object) || AssetReferences.IsAssetType(type)) return ReadAsset(e, type, ctx, where);
            if (IsDataClass(type))
            {
                var fields = ReadMembers(e, type, ctx, where);
                // Nested data objects get the defaults for their missing members too, just as
                // components do.
                TemplateCapture.Complete(type, fields);
                return new DataValue(type, fields.ToArray());
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or OverflowException && ex is not TemplateException)
        {
            // JsonElement getters, parsing and conversion fail without saying where, so the
            // location is added here. TemplateException is itself a FormatException and is let
            // through by the filter, which keeps the deeper, more exact location.
            throw Bad(where, $"not a {type.Name}: {ex.Message}");
        }
        // Reached by types such as delegates and arrays of more than one dimension.
        throw Bad(where, $"values of type {type.Name} cannot be stored");
    }

    public static void Write(Utf8JsonWriter w, object? value, IValueWriteContext ctx)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case TreeRef r:
                w.WriteStartObject();
                w.WriteString("node", ctx.PathOf(r.node));
                // Left out when the reference is to the node itself (component -1).
                if (r.component >= 0) w.WriteString("component", ComponentRegistry.NameOf(ctx.ComponentType(r.node, r.component)));
                w.WriteEndObject();
                return;
            case ListValue list:
                w.WriteStartArray();
                foreach (var item in list.items) Write(w, item, ctx);
                w.WriteEndArray();
                return;
            case DataValue data:
                w.WriteStartObject();
                foreach (var (member, v) in data.fields) { w.WritePropertyName(member.name); Write(w, v, ctx); }
                w.WriteEndObject();
                return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            // Combined flags come out as "A, B" and an undefined value as digits; Enum.Parse reads
            // both back.
            case Enum en: w.WriteStringValue(en.ToString()); return;
            // Float and double need their own cases: the decimal conversion further down overflows
            // above about 7.9e28.
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case Node or Component:
                // A live part outside the captured tree has no name inside a template.
                w.WriteNullValue();
                return;
        }
        var type = value.GetType();
        // Integer types such as long and ulong arrive here, and decimal holds their full ranges
        // exactly.
        if (type.IsPrimitive) { w.WriteNumberValue(Convert.ToDecimal(value, CultureInfo.InvariantCulture)); return; }
        if (type.IsValueType) { WriteStruct(w, value, type, ctx); return; }
        if (AssetReferences.PathOf(value) is { } path)
        {
            w.WriteStartObject();
            w.WriteString("asset", path);
            w.WriteEndObject();
            return;
        }
        // An object without an asset path has no JSON form here and is written as null.
        w.WriteNullValue();
    }

    /// <summary>
    /// Returns the members in JSON order and only those present; filling the gaps is up to the
    /// caller. A repeated key gives two entries, and the later one wins both in Complete and when
    /// the members are set in turn.
    /// </summary>
    public static List<(SerializedMember, object?)> ReadMembers(JsonElement e, Type type, IValueReadContext ctx, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(where, $"expected an object for {type.Name}");
        var list = new List<(SerializedMember, object?)>();
        foreach (var p in e.EnumerateObject())
        {
            // Names must match exactly, case included, so a misspelt field stops the read instead
            // of being dropped.
            var member = SerializedMembers.Find(type, p.Name) ?? throw Bad(where, $"{type.Name} has no stored field \"{p.Name}\"");
            list.Add((member, Read(p.Value, member.type, ctx, $"{where}.{p.Name}")));
        }
        return list;
    }

    /// <summary>
    /// Throws without a location, which Read adds; call it only from inside Read's try block.
    /// </summary>
    private static object ReadNumber(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new FormatException($"expected a number, found {e.ValueKind}");
        if (type == typeof(float)) return e.GetSingle();
        if (type == typeof(double)) return e.GetDouble();
        if (type == typeof(decimal)) return e.GetDecimal();
        // Taken apart because Convert cannot turn a decimal into a char; 65 gives 'A'.
        if (type == typeof(char)) return (char)e.GetUInt16();
        // Going through decimal keeps 64-bit integers exact. For an int, 2.0 passes and 2.5 is
        // refused.
        var whole = e.GetDecimal();
        if (whole % 1 != 0) throw new FormatException($"{e.GetRawText()} is not a whole number");
        // Also checks the range: 300 for a byte raises OverflowException, which Read reports as a
        // bad value.
        return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Gives numbers, not live objects, so that a copy's reference can be pointed at the copy's own
    /// parts.
    /// </summary>
    private static TreeRef ReadTreeRef(JsonElement e, Type type, IValueReadContext ctx, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("node", out var pathElement) || pathElement.ValueKind != JsonValueKind.String)
            throw Bad(where, "expected {\"node\": path}");
        var path = pathElement.GetString()!;
        var node = ctx.NodeAt(path);
        // DataJson's context answers -1 for every path, so a data asset that refers to a node
        // fails here.
        if (node < 0) throw Bad(where, $"no node \"{path}\" in the template");
        if (typeof(Node).IsAssignableFrom(type)) return new TreeRef(node, -1);
        // Without a "component" entry the declared type decides, and the node's first component
        // that fits is taken.
        var wanted = type;
        if (e.TryGetProperty("component", out var named))
        {
            wanted = ComponentRegistry.Find(named.GetString() ?? "", out var error) ?? throw Bad(where, error);
            // Checked before the lookup, so a component the member could not hold is reported here
            // and not when a copy is built.
            if (!type.IsAssignableFrom(wanted)) throw Bad(where, $"{wanted.Name} is not a {type.Name}");
        }
        var component = ctx.ComponentOf(node, wanted);
        if (component < 0) throw Bad(where, $"node \"{path}\" has no {wanted.Name}");
        return new TreeRef(node, component);
    }

    /// <summary>
    /// Keeps the collection type with the items, since TemplateBuilder has to know whether to make
    /// an array or a List.
    /// </summary>
    private static ListValue ReadList(JsonElement e, Type type, Type element, IValueReadContext ctx, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Bad(where, "expected an array");
        var items = new object?[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray()) { items[i] = Read(item, element, ctx, $"{where}[{i}]"); i++; }
        return new ListValue(type, element, items);
    }

    private static object? ReadAsset(JsonElement e, Type type, IValueReadContext ctx, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var p) || p.ValueKind != JsonValueKind.String)
            throw Bad(where, "expected {\"asset\": path}");
        var path = p.GetString()!;
        // The asset object itself is the stored value, so copies share it.
        return ctx.ResolveAsset(path, type);
    }

    private static object ReadStruct(JsonElement e, Type type, IValueReadContext ctx, string where)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            // Types without a fitting constructor accept only the object form.
            var (ctor, _) = Positional(type) ?? throw Bad(where, $"{type.Name} is not written as an array");
            var parameters = ctor.GetParameters();
            // The count must match exactly: [1, 2] for a three-number constructor is an error, and
            // nothing is padded.
            if (e.GetArrayLength() != parameters.Length) throw Bad(where, $"{type.Name} takes {parameters.Length} numbers");
            var args = new object[parameters.Length];
            var i = 0;
            // Reading by parameter type gives the constructor a boxed argument of just the type it
            // declares.
            foreach (var item in e.EnumerateArray()) { args[i] = ReadNumber(item, parameters[i].ParameterType); i++; }
            return ctor.Invoke(args);
        }
        // The struct stays boxed while its members are set; setting them on an unboxed copy would
        // lose the values. Members not named in the JSON keep what the new instance has.
        var box = Activator.CreateInstance(type)!;
        foreach (var (member, value) in ReadMembers(e, type, ctx, where)) member.Set(box, value);
        return box;
    }

    /// <summary>
    /// Asks Positional just as the array branch of ReadStruct does, so an array written here finds
    /// the same constructor when read.
    /// </summary>
    private static void WriteStruct(Utf8JsonWriter w, object value, Type type, IValueWriteContext ctx)
    {
        if (Positional(type) is { } positional)
        {
            w.WriteStartArray();
            // The getters follow the constructor's parameter order, which is how ReadStruct
            // assigns the numbers.
            foreach (var getter in positional.getters) Write(w, getter(value), ctx);
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        foreach (var m in SerializedMembers.Of(type)) { w.WritePropertyName(m.name); Write(w, m.Get(value), ctx); }
        w.WriteEndObject();
    }

    /// <summary>
    /// The widest constructor whose parameters are all numbers and each match a public field or property
    /// by name (ignoring case): Vector3(x, y, z), Color32(r, g, b, a). Null when there is none.
    /// </summary>
    private static (ConstructorInfo ctor, Func<object, object?>[] getters)? Positional(Type type)
    {
        (ConstructorInfo, Func<object, object?>[])? best = null;
        foreach (var ctor in type.GetConstructors())
        {
            var ps = ctor.GetParameters();
            // Among constructors of equal width the first found stays. With (x, y) and (x, y, z)
            // both fitting, the three-number one is used.
            if (ps.Length == 0 || (best is { } b && b.Item2.Length >= ps.Length)) continue;
            var getters = new Func<object, object?>[ps.Length];
            var ok = true;
            for (var i = 0; i < ps.Length && ok; i++)
            {
                var p = ps[i];
                // Decimal is not a primitive type, so a decimal parameter rules the constructor
                // out as well.
                if (!p.ParameterType.IsPrimitive || p.ParameterType == typeof(bool)) { ok = false; break; }
                // The type must match as well as the name: a float parameter x is not served by a
                // double X.
                var field = type.GetFields().FirstOrDefault(f => string.Equals(f.Name, p.Name, StringComparison.OrdinalIgnoreCase) && f.FieldType == p.ParameterType);
                var prop = type.GetProperties().FirstOrDefault(q => string.Equals(q.Name, p.Name, StringComparison.OrdinalIgnoreCase) && q.PropertyType == p.ParameterType && q.GetIndexParameters().Length == 0);
                // A field is preferred when a property matches too.
                if (field is not null) getters[i] = field.GetValue;
                else if (prop is not null) getters[i] = prop.GetValue;
                else ok = false;
            }
            if (ok) best = (ctor, getters);
        }
        return best;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Bad(...)"
    /// inside an expression.
    /// </summary>
    private static TemplateException Bad(string where, string why) => new($"{where}: {why}");
}
