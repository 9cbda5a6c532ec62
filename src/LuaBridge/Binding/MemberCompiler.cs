/*
 * Builds an expression tree for one member and compiles it into a delegate that Lua calls with the
 * state and the stack. Method, Getter, Setter and the array and default-value builders share the
 * same parts: SelfOf takes the object from slot 1, Read turns a slot into a typed value, Push puts
 * a result back, and Compile closes the tree. The integer that ends each tree is the number of
 * values pushed, so it must match the Push calls before it. Reflection is used only while
 * building.
 */
using System.Linq.Expressions;
using System.Reflection;
using LuaBridge.Native;
using LuaBridge.Values;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Binding;

/// <summary>
/// Compiles each bound member once into a <see cref="LuaCallback"/> that reads its arguments from
/// the stack with typed readers, calls the member directly and pushes the results (return value
/// first, then ref and out parameters). No reflection invoke on the call path.
/// </summary>
internal static class MemberCompiler
{
    /// <summary>
    /// Expression trees match parameters by reference, not by name, so every body must use these
    /// two instances that Compile lists as the lambda's parameters.
    /// </summary>
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression Lp = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly MethodInfo GetTop = typeof(LuaApi).GetMethod(nameof(lua_gettop))!;

    /// <summary>A method or constructor; instance methods read self at 1 and their arguments from 2.</summary>
    public static LuaCallback Method(MethodBase method)
    {
        var parameters = method.GetParameters();
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var top = Expression.Variable(typeof(int), "top");
        vars.Add(top);
        // Taken first, before anything is pushed, so that it counts the arguments Lua passed; the
        // tests for optional parameters depend on it.
        body.Add(Expression.Assign(top, Expression.Call(GetTop, Lp)));

        // A constructor is not static either, but it has no self, so its arguments start at slot
        // 1.
        var isInstance = !method.IsStatic && method is MethodInfo;
        Expression? self = null;
        if (isInstance)
        {
            self = SelfOf(method.DeclaringType!);
        }

        var args = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        var luaIndex = isInstance ? 2 : 1;
        foreach (var p in parameters)
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            Expression value;
            // An out parameter takes no Lua argument and does not advance luaIndex. For bool
            // TryGet(string key, out int value), key is slot 2, value starts as 0, and the call
            // returns two results: the bool, then value.
            if (p.IsOut)
            {
                value = Expression.Default(type);
            }
            else
            {
                var idx = luaIndex++;
                value = Read(type, Expression.Constant(idx));
                // The default applies only to a slot beyond the top. With M(int a, int b = 5),
                // obj:M(1) has top 2 and b in slot 3, so b is 5; obj:M(1, nil) has top 3, so the
                // nil goes to the Int32 reader, which throws.
                if (p.HasDefaultValue)
                    value = Expression.Condition(Expression.LessThanOrEqual(Expression.Constant(idx), top), value,
                        Expression.Constant(DefaultOf(p, type), type));
            }
            if (p.ParameterType.IsByRef)
            {
                // The call needs a variable it can write to, and the same variable is pushed
                // afterwards. These assignments run before the call expression, so by-reference
                // slots are read, and their errors raised, before those of the by-value arguments.
                var v = Expression.Variable(type, p.Name);
                vars.Add(v);
                body.Add(Expression.Assign(v, value));
                byRefs.Add(v);
                args.Add(v);
            }
            else args.Add(value);
        }

        var results = 0;
        if (method is ConstructorInfo ctor)
        {
            body.Add(Push(ctor.DeclaringType!, Expression.New(ctor, args)));
            results = 1;
        }
        else
        {
            var mi = (MethodInfo)method;
            var call = Expression.Call(self, mi, args);
            if (mi.ReturnType == typeof(void)) body.Add(call);
            else { body.Add(Push(mi.ReturnType, call)); results = 1; }
        }
        // Pushed after the return value and in parameter order, which is the order in which Lua
        // receives the results.
        foreach (var v in byRefs) { body.Add(Push(v.Type, v)); results++; }
        // The last expression of a block is its value, so this count is what the callback returns.
        body.Add(Expression.Constant(results));
        return Compile(Expression.Block(typeof(int), vars, body));
    }

    private static object? DefaultOf(ParameterInfo p, Type type)
    {
        var v = p.DefaultValue;
        // Expression.Constant refuses null for a plain value type, so a parameter such as DateTime
        // t = default gets a zeroed instance.
        if (v is null or DBNull) return type.IsValueType ? Activator.CreateInstance(type) : null;
        return type.IsEnum ? Enum.ToObject(type, v) : v;
    }

    /// <summary>The zero-argument constructor of a value type: its default value.</summary>
    public static LuaCallback DefaultValue(Type valueType) =>
        Compile(Expression.Block(Push(valueType, Expression.Default(valueType)), Expression.Constant(1)));

    public static LuaCallback Getter(MemberInfo member)
    {
        var isStatic = IsStatic(member);
        var target = isStatic ? null : SelfOf(member.DeclaringType!);
        return Compile(Expression.Block(Push(TypeOf(member), Access(target, member)), Expression.Constant(1)));
    }

    public static LuaCallback Setter(MemberInfo member)
    {
        var isStatic = IsStatic(member);
        var target = isStatic ? null : SelfOf(member.DeclaringType!);
        // Without a self the new value moves down to slot 1.
        var value = Read(TypeOf(member), Expression.Constant(isStatic ? 1 : 2));
        return Compile(Expression.Block(Expression.Assign(Access(target, member), value), Expression.Constant(0)));
    }

    /// <summary>arr[i] for a T[] (0-based), called as indexer(self, i).</summary>
    public static LuaCallback ArrayGet(Type arrayType)
    {
        var element = Expression.ArrayIndex(SelfOf(arrayType), Read(typeof(int), Expression.Constant(2)));
        return Compile(Expression.Block(Push(arrayType.GetElementType()!, element), Expression.Constant(1)));
    }

    /// <summary>arr[i] = v for a T[], called as newindexer(self, i, v).</summary>
    public static LuaCallback ArraySet(Type arrayType)
    {
        // ArrayAccess rather than the ArrayIndex used for reading, because only the former can be
        // assigned to. An index out of range throws from the compiled code.
        var element = Expression.ArrayAccess(SelfOf(arrayType), Read(typeof(int), Expression.Constant(2)));
        var value = Read(arrayType.GetElementType()!, Expression.Constant(3));
        return Compile(Expression.Block(Expression.Assign(element, value), Expression.Constant(0)));
    }

    /// <summary>
    /// The object a member is used on. A struct is used inside its box, so that a method that changes it
    /// (an enumerator's MoveNext) or a field set changes the value Lua holds, not a copy.
    /// </summary>
    private static Expression SelfOf(Type type)
    {
        if (!type.IsValueType)
            return Expression.Call(typeof(LuaRead).GetMethod(nameof(LuaRead.Self))!.MakeGenericMethod(type), S, Lp);
        var box = Expression.Call(typeof(LuaRead).GetMethod(nameof(LuaRead.SelfBox))!.MakeGenericMethod(type), S, Lp);
        // Unbox refers to the value inside the box, so writes reach it; a Convert would work on a
        // copy and lose them.
        return Expression.Unbox(box, type);
    }

    /// <summary>
    /// A property without a getter is judged by its setter. Other kinds of member are refused here,
    /// and Getter and Setter call this first, so the cast in TypeOf sees only properties.
    /// </summary>
    private static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        _ => throw new ArgumentException(m.Name),
    };

    private static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// A const field has no storage to read, so its value is built into the tree. For static
    /// members target is null, as Expression.Field and Expression.Property require.
    /// </summary>
    private static Expression Access(Expression? target, MemberInfo m) => m switch
    {
        FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetValue(null), f.FieldType),
        FieldInfo f => Expression.Field(target, f),
        PropertyInfo p => Expression.Property(target, p),
        _ => throw new ArgumentException(m.Name),
    };

    private static LuaCallback Compile(Expression body) => Expression.Lambda<LuaCallback>(body, S, Lp).Compile();

    /// <summary>An expression reading the Lua value at idx as a C# value of type t.</summary>
    public static Expression Read(Type t, Expression idx)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
        {
            // LUA_TNONE is -1 and LUA_TNIL is 0, so one comparison covers both an absent argument
            // and nil. For int?, nil gives null, and any other value goes through the Int32 reader
            // and is converted to int?, since both branches must have type t.
            var isNil = Expression.LessThanOrEqual(Expression.Call(typeof(LuaApi).GetMethod(nameof(lua_type))!, Lp, idx),
                Expression.Constant(LUA_TNIL));
            return Expression.Condition(isNil, Expression.Default(t), Expression.Convert(Read(nullable, idx), t));
        }
        // The type code of an enum is that of its underlying integer. The guards keep enums out of
        // the integer readers, so that they reach LuaRead.Enum, which also takes names and boxed
        // values.
        var name = Type.GetTypeCode(t) switch
        {
            TypeCode.Double => nameof(LuaRead.Double),
            TypeCode.Single => nameof(LuaRead.Single),
            TypeCode.Int32 when !t.IsEnum => nameof(LuaRead.Int32),
            TypeCode.Int64 when !t.IsEnum => nameof(LuaRead.Int64),
            TypeCode.UInt64 when !t.IsEnum => nameof(LuaRead.UInt64),
            TypeCode.UInt32 when !t.IsEnum => nameof(LuaRead.UInt32),
            TypeCode.Int16 when !t.IsEnum => nameof(LuaRead.Int16),
            TypeCode.UInt16 when !t.IsEnum => nameof(LuaRead.UInt16),
            TypeCode.Byte when !t.IsEnum => nameof(LuaRead.Byte),
            TypeCode.SByte when !t.IsEnum => nameof(LuaRead.SByte),
            TypeCode.Char => nameof(LuaRead.Char),
            TypeCode.Boolean => nameof(LuaRead.Boolean),
            TypeCode.String => nameof(LuaRead.String),
            _ => null,
        };
        // Special types are tested before the general case: Ref accepts only userdata of the type,
        // or nil, so a Lua table or function must be caught earlier. Delegate and
        // MulticastDelegate themselves go to Ref, because they have no Invoke signature from which
        // DelegateFactory could build a call.
        MethodInfo reader;
        if (name is not null) reader = typeof(LuaRead).GetMethod(name)!;
        else if (t == typeof(byte[])) reader = typeof(LuaRead).GetMethod(nameof(LuaRead.Bytes))!;
        else if (t == typeof(object)) reader = typeof(LuaRead).GetMethod(nameof(LuaRead.Object))!;
        else if (t == typeof(LuaFunction)) reader = typeof(LuaRead).GetMethod(nameof(LuaRead.Function))!;
        else if (t == typeof(LuaTable)) reader = typeof(LuaRead).GetMethod(nameof(LuaRead.Table))!;
        else if (t.IsEnum) reader = typeof(LuaRead).GetMethod(nameof(LuaRead.Enum))!.MakeGenericMethod(t);
        else if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            reader = typeof(LuaRead).GetMethod(nameof(LuaRead.Delegate))!.MakeGenericMethod(t);
        else reader = typeof(LuaRead).GetMethod(nameof(LuaRead.Ref))!.MakeGenericMethod(t);
        Expression call = Expression.Call(reader, S, Lp, idx);
        return call.Type == t ? call : Expression.Convert(call, t);
    }

    /// <summary>An expression pushing a C# value of type t.</summary>
    public static Expression Push(Type t, Expression value)
    {
        // Must come before the switch, where the enum's type code would select a plain integer
        // pusher.
        if (t.IsEnum)
            return Expression.Call(typeof(LuaPush).GetMethod(nameof(LuaPush.Enum))!.MakeGenericMethod(t), S, Lp, value);
        // Integers of up to 32 bits fit a double exactly, so they share Number; the 64-bit ones
        // have pushers of their own because a double holds whole numbers exactly only up to 2^53.
        // A char goes out as its code, so 'A' becomes 65.
        var (name, asType) = Type.GetTypeCode(t) switch
        {
            TypeCode.Double or TypeCode.Single or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int16 or TypeCode.UInt16
                or TypeCode.Byte or TypeCode.SByte or TypeCode.Char => (nameof(LuaPush.Number), typeof(double)),
            TypeCode.Int64 => (nameof(LuaPush.Int64), typeof(long)),
            TypeCode.UInt64 => (nameof(LuaPush.UInt64), typeof(ulong)),
            TypeCode.Boolean => (nameof(LuaPush.Boolean), typeof(bool)),
            TypeCode.String => (nameof(LuaPush.String), typeof(string)),
            _ when t == typeof(byte[]) => (nameof(LuaPush.Bytes), typeof(byte[])),
            _ => (nameof(LuaPush.Object), typeof(object)),
        };
        // For the Object pusher this conversion boxes a struct, so Lua gets a copy. An int? boxes
        // to null when empty and to a plain int when it has a value.
        var v = value.Type == asType ? value : Expression.Convert(value, asType);
        return Expression.Call(typeof(LuaPush).GetMethod(name)!, S, Lp, v);
    }
}
