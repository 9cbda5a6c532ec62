using System.Reflection;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Binding;

/// <summary>
/// The overloads of one method name (or the constructors of a type), chosen per call by argument
/// count, then by the Lua types of the arguments: among those that accept the arguments, the one whose
/// parameters take the most of them exactly as they are (a Lua function as a <c>LuaFunction</c>, not a
/// delegate made anew on every call). Each overload is compiled on its first call.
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
        Overload? best = null;
        var bestExact = -1;
        foreach (var o in _overloads)
        {
            if (n < o.Min || n > o.Max) continue;
            var exact = o.Match(s, L, _selfSlots, n);
            if (exact > bestExact) { best = o; bestExact = exact; }
        }
        return best?.Call(s, L) ?? throw new LuaException($"no overload of {_name} takes these {n} arguments");
    }

    private sealed class Overload
    {
        // Only an overload with no accessor written at build time needs its method again, on its first call.
        private readonly Func<MethodBase>? _method;
        private readonly Type[] _types;
        private readonly LuaCallback? _generated;
        private LuaCallback? _compiled;

        public Overload(MethodBase method)
        {
            _generated = GeneratedAccessors.Method(method);
            if (_generated is null) _method = MemberFinder.Of(method);
            var ps = method.GetParameters().Where(p => !p.IsOut).ToArray();
            _types = ps.Select(p => p.ParameterType).ToArray();
            Max = ps.Length;
            Min = ps.Count(p => !p.HasDefaultValue);
            LooseParameters = _types.Count(t => t == typeof(object));
        }

        public int Min { get; }
        public int Max { get; }
        public int LooseParameters { get; }

        public int Call(LuaState s, IntPtr L)
        {
            if (_generated is not null) return _generated(s, L);
            s.CompiledAccessorCalls++;
            return (_compiled ??= MemberCompiler.Method(_method!()))(s, L);
        }

        /// <summary>-1 when an argument does not fit, else how many arguments fit exactly.</summary>
        public int Match(LuaState s, IntPtr L, int first, int n)
        {
            var exact = 0;
            for (var i = 0; i < n; i++)
            {
                var idx = first + 1 + i;
                if (!LuaRead.Accepts(s, L, idx, _types[i])) return -1;
                if (LuaRead.IsExact(s, L, idx, _types[i])) exact++;
            }
            return exact;
        }
    }
}
