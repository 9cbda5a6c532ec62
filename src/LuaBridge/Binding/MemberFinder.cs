using System.Reflection;

namespace LuaBridge.Binding;

/// <summary>
/// Finds a member again by its declaring type, name and signature, for a member compiled on its first
/// call: a reflection object held until then would keep its type's whole reflection cache alive.
/// </summary>
internal static class MemberFinder
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static Func<MemberInfo> Of(MemberInfo member)
    {
        var declaring = member.DeclaringType!;
        var name = member.Name;
        return member is FieldInfo ? () => declaring.GetField(name, Declared)! : () => declaring.GetProperty(name, Declared)!;
    }

    // By parameter and return types: conversion operators differ by their return type alone.
    public static Func<MethodBase> Of(MethodBase method)
    {
        var declaring = method.DeclaringType!;
        var name = method.Name;
        var parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
        var returns = (method as MethodInfo)?.ReturnType;
        return () => declaring.GetMember(name, MemberTypes.Method | MemberTypes.Constructor, Declared).OfType<MethodBase>()
            .First(m => (m as MethodInfo)?.ReturnType == returns && m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters));
    }
}
