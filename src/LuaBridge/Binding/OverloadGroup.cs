using System.Reflection;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Binding;

/// <summary>
/// The overloads of one method name (or the constructors of a type), chosen per call by argument
/// count, then by the Lua types of the arguments. Each overload is compiled on its first call.
/// </summary>
internal sealed class OverloadGroup
{
    private readonly string _name;
    private readonly int _selfSlots;
    private readonly Overload[] _overloads;

    public OverloadGroup(string name, IEnumerable<MethodBase> methods, bool instance)
    {
        _name = name;
        _selfSlots = instance ? 1 : 0;
        _overloads = methods
            .Select(m => new Overload(m))
            .OrderBy(o => o.LooseParameters)
            .ThenBy(o => o.Max)
            .ToArray();
    }

    public int Invoke(LuaState s, IntPtr L)
    {
        if (_overloads.Length == 1) return _overloads[0].Call(s, L);
        var n = lua_gettop(L) - _selfSlots;
        foreach (var o in _overloads)
            if (n >= o.Min && n <= o.Max && o.Matches(s, L, _selfSlots, n)) return o.Call(s, L);
        throw new LuaException($"no overload of {_name} takes these {n} arguments");
    }

    private sealed class Overload
    {
        private readonly MethodBase _method;
        private readonly Type[] _types;
        private LuaCallback? _compiled;

        public Overload(MethodBase method)
        {
            _method = method;
            var ps = method.GetParameters().Where(p => !p.IsOut).ToArray();
            _types = ps.Select(p => p.ParameterType).ToArray();
            Max = ps.Length;
            Min = ps.Count(p => !p.HasDefaultValue);
            LooseParameters = _types.Count(t => t == typeof(object));
        }

        public int Min { get; }
        public int Max { get; }
        public int LooseParameters { get; }

        public int Call(LuaState s, IntPtr L) => (_compiled ??= MemberCompiler.Method(_method))(s, L);

        public bool Matches(LuaState s, IntPtr L, int first, int n)
        {
            for (var i = 0; i < n; i++)
                if (!LuaRead.Accepts(s, L, first + 1 + i, _types[i])) return false;
            return true;
        }
    }
}
