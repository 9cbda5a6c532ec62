using System.Reflection;

namespace LuaBridge.Binding;

/// <summary>
/// How many arguments a bound method takes from Lua (its object first, for an instance method) and how
/// many results it gives, when that is fixed: one overload, no optional, ref, out or params parameters.
/// Such a method gets a Lua wrapper with a fixed parameter list, which costs no vararg frame.
/// </summary>
internal readonly record struct CallShape(int arguments, int results)
{
    public static CallShape? Of(IReadOnlyList<MethodInfo> overloads, bool instance)
    {
        if (overloads.Count != 1) return null;
        var m = overloads[0];
        var ps = m.GetParameters();
        if (ps.Any(p => p.HasDefaultValue || p.IsOptional || p.ParameterType.IsByRef || p.IsDefined(typeof(ParamArrayAttribute)))) return null;
        return new CallShape(ps.Length + (instance ? 1 : 0), m.ReturnType == typeof(void) ? 0 : 1);
    }
}
