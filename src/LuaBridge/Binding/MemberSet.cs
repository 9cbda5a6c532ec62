/*
 * Turns one type's public members, found by reflection, into callbacks that Lua can call by name.
 * Two factories fill a new set, one with instance members and one with statics, and trim it before
 * handing it over. Each entry takes an accessor from GeneratedAccessors where there is one, else a
 * callback that compiles on its first call. Methods must be added first, because the indexers are
 * looked up among them and the constructors are then written over them as "New".
 */
using System.Reflection;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Binding;

/// <summary>
/// The instance members or the static members of one type, by name. Holds callbacks only, no reflection
/// object: a member compiled on its first call finds its member again then (<see cref="MemberFinder"/>).
/// </summary>
internal sealed class MemberSet
{
    public Dictionary<string, BoundFunction> Methods { get; } = new();
    public Dictionary<string, BoundFunction> Getters { get; } = new();
    public Dictionary<string, BoundFunction> Setters { get; } = new();
    public LuaCallback? Indexer { get; private set; }
    public LuaCallback? NewIndexer { get; private set; }

    public static MemberSet OfInstances(Type type)
    {
        const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance;
        var set = new MemberSet();
        set.AddMethods(type.GetMethods(instance), true);
        set.AddMembers(type.GetProperties(instance), type.GetFields(instance));
        // An int[] takes this branch; an int[,] falls to the other, where it has no get_Item to
        // find.
        if (type.IsArray && type.GetArrayRank() == 1 && Bindable.Crosses(type.GetElementType()!, false))
        {
            set.Indexer = GeneratedAccessors.ArrayGet(type) ?? Lazy(() => MemberCompiler.ArrayGet(type));
            set.NewIndexer = GeneratedAccessors.ArraySet(type) ?? Lazy(() => MemberCompiler.ArraySet(type));
        }
        else
        {
            // Reads Methods, so it must follow AddMethods. AddMembers skips properties with index
            // parameters, which leaves their accessor methods as the only route to an indexer.
            set.Indexer = set.Methods.GetValueOrDefault("get_Item").Call;
            set.NewIndexer = set.Methods.GetValueOrDefault("set_Item").Call;
        }
        return set.Trimmed();
    }

    public static MemberSet OfStatics(Type type)
    {
        var set = new MemberSet();
        // An enum gets an empty set, with neither its constants nor a "New".
        if (type.IsEnum) return set;
        // Without FlattenHierarchy, reflection would leave out the public statics inherited from
        // base classes.
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        set.AddMethods(type.GetMethods(statics), false);
        set.AddMembers(type.GetProperties(statics), type.GetFields(statics));
        set.AddConstructors(type);
        return set.Trimmed();
    }

    // The tables live as long as the process: no room kept for members that will never come.
    private MemberSet Trimmed()
    {
        Methods.TrimExcess();
        Getters.TrimExcess();
        Setters.TrimExcess();
        return this;
    }

    /// <summary>
    /// With instance true the overload group leaves stack slot 1, the object, out of its argument
    /// count: three values on the stack are two arguments.
    /// </summary>
    private void AddMethods(MethodInfo[] methods, bool instance)
    {
        foreach (var group in methods.Where(Bindable.Method).GroupBy(m => m.Name))
        {
            var overloads = group.DistinctBy(Signature).ToList();
            // One overload with an accessor written at build time is called straight, without the group.
            var call = (overloads.Count == 1 ? GeneratedAccessors.Method(overloads[0]) : null)
                ?? new OverloadGroup(group.Key, overloads, instance).Invoke;
            Methods[group.Key] = new BoundFunction(call, CallShape.Of(overloads, instance));
        }
    }

    // An override and the base method it replaces are one overload.
    private static string Signature(MethodInfo m) =>
        string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name));

    private void AddConstructors(Type type)
    {
        var ctors = type.IsAbstract ? Array.Empty<ConstructorInfo>() : type.GetConstructors().Where(Bindable.Method).ToArray();
        // True also for a struct with no constructors, since All holds on an empty array.
        if (type.IsValueType && ctors.All(c => c.GetParameters().Length > 0))
        {
            var zero = GeneratedAccessors.DefaultValue(type) ?? Lazy(() => MemberCompiler.DefaultValue(type));
            if (ctors.Length == 0) { Methods["New"] = new BoundFunction(zero); return; }
            var group = new OverloadGroup("New", ctors, false);
            // For a struct whose one constructor takes (x, y), New() gives the default value and
            // New(1, 2) goes to the group.
            Methods["New"] = new BoundFunction((s, L) => lua_gettop(L) == 0 ? zero(s, L) : group.Invoke(s, L));
            return;
        }
        if (ctors.Length > 0) Methods["New"] = new BoundFunction(new OverloadGroup("New", ctors, false).Invoke);
    }

    private void AddMembers(PropertyInfo[] properties, FieldInfo[] fields)
    {
        foreach (var p in properties)
        {
            if (p.GetIndexParameters().Length > 0 || !Bindable.Crosses(p.PropertyType, false)) continue;
            // TryAdd keeps the first member of a name, so a hidden base member cannot throw as a
            // duplicate, and a property wins over a field.
            if (p.GetMethod is { IsPublic: true })
                Getters.TryAdd(p.Name, new BoundFunction(GeneratedAccessors.Getter(p) ?? LazyMember(p, MemberCompiler.Getter)));
            if (p.SetMethod is { IsPublic: true })
                Setters.TryAdd(p.Name, new BoundFunction(GeneratedAccessors.Setter(p) ?? LazyMember(p, MemberCompiler.Setter)));
        }
        foreach (var f in fields)
        {
            if (!Bindable.Crosses(f.FieldType, false)) continue;
            Getters.TryAdd(f.Name, new BoundFunction(GeneratedAccessors.Getter(f) ?? LazyMember(f, MemberCompiler.Getter)));
            // Readonly and const fields get a getter only.
            if (!f.IsInitOnly && !f.IsLiteral)
                Setters.TryAdd(f.Name, new BoundFunction(GeneratedAccessors.Setter(f) ?? LazyMember(f, MemberCompiler.Setter)));
        }
    }

    private static LuaCallback LazyMember(MemberInfo member, Func<MemberInfo, LuaCallback> compile)
    {
        // Made outside the lambda so that the lambda captures the finder and not the member
        // itself.
        var find = MemberFinder.Of(member);
        return Lazy(() => compile(find()));
    }

    /// <summary>A member with no accessor written at build time: compiled on its first call, every call counted on the state.</summary>
    private static LuaCallback Lazy(Func<LuaCallback> build)
    {
        // Shared by every caller of this callback. If build throws it stays null, and the next
        // call builds again.
        LuaCallback? compiled = null;
        return (s, L) =>
        {
            s.CompiledAccessorCalls++;
            return (compiled ??= build())(s, L);
        };
    }
}
