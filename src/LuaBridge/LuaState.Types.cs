using LuaBridge.Binding;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

// Class tables and instance metatables.
public sealed unsafe partial class LuaState
{
    private readonly HashSet<Type> _boundClasses = new();
    private readonly FixedWrappers _fixedWrappers;

    /// <summary>
    /// The registry reference of the instance metatable of a type, made on first use: every public
    /// type can cross as an object, whether or not it has a class table.
    /// </summary>
    internal int MetatableRef(Type type)
    {
        if (_metatables.TryGetValue(type, out var r)) return r;
        var b = TypeBinding.For(type);
        var L = this.L;
        var top = lua_gettop(L);
        lua_checkstack(L, 10);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _instanceRef);
        lua_pushstring(L, type.Name);
        var members = b.Instance;
        PushFunctionTable(L, members.Methods, b.MethodPrefix);
        PushFunctionTable(L, members.Getters, b.MemberPrefix);
        PushFunctionTable(L, members.Setters, b.MemberPrefix);
        PushOptional(L, members.Indexer, b.MemberPrefix, "[]");
        PushOptional(L, members.NewIndexer, b.MemberPrefix, "[]=");
        CheckedCall(L, 6, 1, "metatable of " + type.Name);
        PushFunction(L, TypeBinding.CollectCallback, "__gc", wrapped: false);
        lua_setfield(L, -2, "__gc");
        PushFunction(L, TypeBinding.ToStringCallback, "__tostring");
        lua_setfield(L, -2, "__tostring");
        PushFunction(L, TypeBinding.EqualsCallback, "__eq");
        lua_setfield(L, -2, "__eq");
        if (typeof(Delegate).IsAssignableFrom(type) && members.Methods.TryGetValue("Invoke", out var invoke))
        {
            PushFunction(L, invoke.Call, b.MemberPrefix, "()");
            lua_setfield(L, -2, "__call");
        }
        r = luaL_ref(L, LUA_REGISTRYINDEX);
        StackBalance.Check(L, top, "the metatable of " + type.Name);
        _metatables[type] = r;
        return r;
    }

    private void PushFunctionTable(IntPtr L, Dictionary<string, BoundFunction> functions, string prefix)
    {
        lua_createtable(L, 0, functions.Count);
        foreach (var (name, fn) in functions)
        {
            if (fn.Shape is { } shape && FixedWrappers.Fits(shape))
            {
                PushFunction(L, fn.Call, prefix, name, wrapped: false);
                _fixedWrappers.Wrap(L, shape);
            }
            else PushFunction(L, fn.Call, prefix, name);
            lua_setfield(L, -2, name);
        }
    }

    private void PushOptional(IntPtr L, LuaCallback? fn, string prefix, string name)
    {
        if (fn is null) lua_pushnil(L);
        else PushFunction(L, fn, prefix, name);
    }

    /// <summary>
    /// Makes the class table of a type under a global name ("Log", "Engine.Node"): static methods,
    /// <c>New</c> for constructors, static properties and fields, nested types; enums get their
    /// names as numbers and <c>GetName(value)</c>.
    /// </summary>
    public void BindClass(Type type, string? globalName = null)
    {
        CheckAccess();
        if (!_boundClasses.Add(type)) return;
        var name = globalName ?? type.Name;
        var top = lua_gettop(L);
        var dot = name.LastIndexOf('.');
        var parent = dot < 0 ? LUA_GLOBALSINDEX : GetOrCreateTable(name[..dot]);
        PushClassTable(type);
        lua_setfield(L, parent, dot < 0 ? name : name[(dot + 1)..]);
        lua_settop(L, top);
        StackBalance.Check(L, top, nameof(BindClass));
    }

    /// <summary>Binds every type of the table under its name.</summary>
    public void Bind(LuaTypeTable table)
    {
        foreach (var (type, name) in table.Entries) BindClass(type, name);
    }

    private void PushClassTable(Type type)
    {
        var b = TypeBinding.For(type);
        lua_checkstack(L, 8);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _staticRef);
        lua_pushstring(L, type.Name);
        PushFunctionTable(L, b.Statics.Methods, b.MemberPrefix);
        var cls = lua_gettop(L);
        if (type.IsEnum)
        {
            foreach (var value in Enum.GetValues(type))
            {
                Push(L, value);
                lua_setfield(L, cls, Enum.GetName(type, value)!);
            }
            PushFunction(L, (s, L) =>
            {
                var v = Enum.ToObject(type, LuaRead.Int64(s, L, 1));
                LuaPush.String(s, L, Enum.GetName(type, v));
                return 1;
            }, b.MemberPrefix, "GetName");
            lua_setfield(L, cls, "GetName");
        }
        foreach (var nested in type.GetNestedTypes().Where(t => !t.ContainsGenericParameters))
        {
            PushClassTable(nested);
            lua_setfield(L, cls, nested.Name);
        }
        PushFunctionTable(L, b.Statics.Getters, b.MemberPrefix);
        PushFunctionTable(L, b.Statics.Setters, b.MemberPrefix);
        CheckedCall(L, 4, 1, "class table of " + type.Name);
        // Raw: the class table's __newindex refuses names that are not static members.
        lua_pushstring(L, ClassTypeField);
        PushObject(L, type);
        lua_rawset(L, -3);
    }

    /// <summary>The field of a class table that holds its <see cref="Type"/>, which <c>typeof(Class)</c> returns.</summary>
    public const string ClassTypeField = "__type";
}
