using System.Reflection;

namespace LuaBridge.Binding;

/// <summary>Which members and types can cross into Lua at all (no pointers, spans or open generics).</summary>
internal static class Bindable
{
    public static bool Method(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        if (m is MethodInfo mi && !Crosses(mi.ReturnType, allowVoid: true)) return false;
        return m.GetParameters().All(p => Crosses(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType, false));
    }

    public static bool Crosses(Type t, bool allowVoid) =>
        (allowVoid || t != typeof(void)) && !t.IsPointer && !t.IsByRef && !t.IsByRefLike && !t.ContainsGenericParameters;
}
