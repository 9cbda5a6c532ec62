using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene.Templates;

/// <summary>One field or property that templates store, with its type and accessors.</summary>
internal sealed class SerializedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public SerializedMember(FieldInfo field) { _field = field; name = field.Name; type = field.FieldType; }
    public SerializedMember(PropertyInfo property) { _property = property; name = property.Name; type = property.PropertyType; }

    public string name { get; }
    public Type type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// The stored members of a type, base class first and in declaration order: public writable fields
/// (not <see cref="NonSerializedAttribute"/>), and fields or properties marked <see cref="TemplateFieldAttribute"/>.
/// Members of <see cref="Component"/> itself are not stored; a component's enabled flag is stored apart.
/// </summary>
internal static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> Cache = new();

    public static SerializedMember[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    public static SerializedMember? Find(Type type, string name)
    {
        foreach (var m in Of(type))
            if (m.name == name) return m;
        return null;
    }

    private static SerializedMember[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Insert(0, t);
        var list = new List<SerializedMember>();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(declared).OrderBy(DeclarationOrder))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(TemplateFieldAttribute))) list.Add(new SerializedMember(f));
            }
            foreach (var p in t.GetProperties(declared).OrderBy(DeclarationOrder))
                if (p.IsDefined(typeof(TemplateFieldAttribute)) && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
                    list.Add(new SerializedMember(p));
        }
        return list.ToArray();
    }

    // Precompiled builds keep no metadata tokens; their reflection already lists members in declaration
    // order, which the stable sort then leaves as it is. Whether there are tokens is asked once: on a
    // precompiled build each question throws and catches inside the runtime, hundreds at start-up.
    private static readonly bool HasTokens = typeof(SerializedMembers).GetMethod(nameof(Of))!.HasMetadataToken();

    private static int DeclarationOrder(MemberInfo member) => HasTokens ? member.MetadataToken : 0;
}
