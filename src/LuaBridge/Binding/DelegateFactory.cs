using System.Collections.Concurrent;
using System.Linq.Expressions;
using LuaBridge.Values;

namespace LuaBridge.Binding;

/// <summary>
/// Makes a C# delegate of any delegate type that calls a Lua function: by the factory written at build
/// time for the type, or else by one compiled once per delegate type (each such use counted on the
/// state). A Lua error inside is logged with its traceback and the delegate returns the default value
/// of its result type.
/// </summary>
public static class DelegateFactory
{
    // Per delegate type: its factory, and whether it was compiled here rather than written at build time.
    private static readonly ConcurrentDictionary<Type, (Func<LuaFunction, Delegate> Make, bool Compiled)> Factories = new();

    public static D Create<D>(LuaFunction function) where D : Delegate => (D)Create(typeof(D), function);

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        var (make, compiled) = Factories.GetOrAdd(delegateType,
            static t => GeneratedAccessors.Delegate(t) is { } generated ? (generated, false) : (Build(t), true));
        if (compiled) function.State.CompiledAccessorCalls++;
        return make(function);
    }

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
            throw new LuaException($"delegates with ref or out parameters cannot call Lua: {delegateType.Name}");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Call))!, args);
        if (invoke.ReturnType != typeof(void))
            call = Expression.Call(typeof(LuaConvert).GetMethod(nameof(LuaConvert.FirstResult))!.MakeGenericMethod(invoke.ReturnType), call);
        else
            call = Expression.Block(typeof(void), call);
        var inner = Expression.Lambda(delegateType, call, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}
