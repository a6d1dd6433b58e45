using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Scripting;

/// <summary>
/// A method found through the domain: the script method (or host method) together with a
/// compiled invoker, so repeated calls through a cached handle cost about one delegate call
/// plus argument boxing rather than a reflection invoke. <see cref="Invoke{TResult}"/> also
/// leaves the result unboxed.
/// </summary>
public sealed class ScriptMethod
{
    Func<object?, object?[], object?>? invoker;
    // The typed invoker last asked for: callers keep to one result type per method.
    Delegate? typedInvoker;
    readonly ParameterInfo[] parameters;
    readonly int parameterCount;
    readonly bool isStatic;

    internal ScriptMethod(ScriptType declaringType, MethodInfo method)
    {
        DeclaringType = declaringType;
        Method = method;
        parameters = method.GetParameters();
        parameterCount = parameters.Length;
        isStatic = method.IsStatic;
    }

    public ScriptType DeclaringType { get; }
    public MethodInfo Method { get; }
    public string Name => Method.Name;
    public int ParameterCount => parameterCount;
    public bool IsStatic => isStatic;
    public bool IsVirtual => Method.IsVirtual;
    public Type ReturnType => Method.ReturnType;
    public IReadOnlyList<ParameterInfo> Parameters => parameters;

    /// <summary>
    /// Invokes the method on <paramref name="instance"/> (ignored for static methods) with
    /// <paramref name="args"/>. Exceptions thrown by the method come out unwrapped. An argument
    /// of the wrong type fails with a cast error; null for a value parameter passes its default.
    /// </summary>
    public object? Invoke(object? instance, object?[]? args)
    {
        args ??= [];
        if (args.Length != parameterCount) throw WrongCount(args.Length);
        if (instance is null && !isStatic) throw NoInstance();
        return (invoker ??= BuildInvoker())(instance, args);
    }

    /// <summary>
    /// Invokes like <see cref="Invoke(object, object[])"/> and hands the result back as
    /// <typeparamref name="TResult"/> without boxing it. TResult must be the method's return
    /// type or a type it converts to by reference or boxing; object takes any result (void as null).
    /// </summary>
    /// <exception cref="InvalidCastException">The return type does not convert to TResult.</exception>
    public TResult Invoke<TResult>(object? instance, object?[]? args)
    {
        args ??= [];
        if (args.Length != parameterCount) throw WrongCount(args.Length);
        if (instance is null && !isStatic) throw NoInstance();
        if (typedInvoker is not Func<object?, object?[], TResult> f)
            typedInvoker = f = BuildTypedInvoker<TResult>();
        return f(instance, args);
    }

    Func<object?, object?[], TResult> BuildTypedInvoker<TResult>()
    {
        var rt = Method.ReturnType;
        var want = typeof(TResult);
        if (want == typeof(object))
        {
            // Object takes any result as the untyped call does, void as null.
            var untyped = invoker ??= BuildInvoker();
            return (i, a) => (TResult)untyped(i, a)!;
        }
        if (rt == typeof(void) || !(want == rt || (!want.IsValueType && want.IsAssignableFrom(rt))))
            throw new InvalidCastException($"{DeclaringType.FullName}.{Name} returns {rt.Name}, which is not a {want.Name}.");
        CheckInvokable();
        if (NeedsReflection()) return ReflectionTyped<TResult>();
        try { return (Func<object?, object?[], TResult>)Emit(want).CreateDelegate(typeof(Func<object?, object?[], TResult>)); }
        catch (Exception e) when (e is NotSupportedException or InvalidProgramException or ArgumentException)
        {
            return ReflectionTyped<TResult>();
        }
    }

    Func<object?, object?[], TResult> ReflectionTyped<TResult>()
    {
        var untyped = ReflectionInvoker();
        return (i, a) => (TResult)untyped(i, a)!;
    }

    TargetParameterCountException WrongCount(int given) =>
        new($"{DeclaringType.FullName}.{Name} takes {parameterCount} arguments, {given} given.");

    ArgumentNullException NoInstance() =>
        new("instance", $"{DeclaringType.FullName}.{Name} is an instance method and needs an instance.");

    void CheckInvokable()
    {
        if (Method.ContainsGenericParameters)
            throw new InvalidOperationException($"{DeclaringType.FullName}.{Name} is generic and cannot be invoked without type arguments.");
    }

    bool NeedsReflection() =>
        parameters.Any(p => p.ParameterType.IsByRef) || Method.ReturnType.IsByRef || Method.DeclaringType is null;

    Func<object?, object?[], object?> BuildInvoker()
    {
        CheckInvokable();
        if (NeedsReflection()) return ReflectionInvoker();
        try { return Emit(typeof(object)).CreateDelegate<Func<object?, object?[], object?>>(); }
        catch (Exception e) when (e is NotSupportedException or InvalidProgramException or ArgumentException)
        {
            return ReflectionInvoker();
        }
    }

    Func<object?, object?[], object?> ReflectionInvoker()
    {
        var inv = MethodInvoker.Create(Method);
        return (instance, args) => inv.Invoke(instance, args.AsSpan());
    }

    /// <summary>An invoker returning <paramref name="result"/>: object boxes value results, any other type is taken as is.</summary>
    DynamicMethod Emit(Type result)
    {
        var dm = new DynamicMethod("invoke " + Method.Name, result, [typeof(object), typeof(object[])],
            Method.Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var owner = Method.DeclaringType!;
        if (!Method.IsStatic)
        {
            il.Emit(OpCodes.Ldarg_0);
            if (owner.IsValueType) il.Emit(OpCodes.Unbox, owner);
            else il.Emit(OpCodes.Castclass, owner);
        }
        for (int i = 0; i < parameters.Length; i++)
        {
            var t = parameters[i].ParameterType;
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_Ref);
            if (t.IsValueType)
            {
                // null passes the parameter's default, as a reflection call would; any other
                // value must be exactly a boxed T, or the unbox fails with a cast error.
                var value = il.DeclareLocal(t);
                var isNull = il.DefineLabel();
                var done = il.DefineLabel();
                il.Emit(OpCodes.Dup);
                il.Emit(OpCodes.Brfalse_S, isNull);
                il.Emit(OpCodes.Unbox_Any, t);
                il.Emit(OpCodes.Br_S, done);
                il.MarkLabel(isNull);
                il.Emit(OpCodes.Pop);
                il.Emit(OpCodes.Ldloc, value);
                il.MarkLabel(done);
            }
            else if (t != typeof(object)) il.Emit(OpCodes.Castclass, t);
        }
        il.Emit(Method.IsStatic || owner.IsValueType || !Method.IsVirtual ? OpCodes.Call : OpCodes.Callvirt, Method);
        var rt = Method.ReturnType;
        if (result != typeof(object))
        {
            // A reference result is verified by the cast; a value result already has the type.
            if (!rt.IsValueType && result != rt) il.Emit(OpCodes.Castclass, result);
            else if (rt.IsValueType && result != rt) il.Emit(OpCodes.Box, rt);
        }
        else if (rt == typeof(void)) il.Emit(OpCodes.Ldnull);
        else if (rt == typeof(int)) il.Emit(OpCodes.Call, BoxIntMethod);
        else if (rt == typeof(bool)) il.Emit(OpCodes.Call, BoxBoolMethod);
        else if (rt.IsValueType || rt.IsGenericParameter) il.Emit(OpCodes.Box, rt);
        il.Emit(OpCodes.Ret);
        return dm;
    }

    // Script methods mostly answer small counts, codes and flags; sharing their boxes keeps the
    // common call through a cached handle free of allocation.
    static readonly object[] smallInts = Enumerable.Range(SmallIntMin, SmallIntMax - SmallIntMin + 1).Select(i => (object)i).ToArray();
    const int SmallIntMin = -128, SmallIntMax = 1023;
    static readonly object boxedTrue = true, boxedFalse = false;
    static readonly MethodInfo BoxIntMethod = typeof(ScriptMethod).GetMethod(nameof(BoxInt), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo BoxBoolMethod = typeof(ScriptMethod).GetMethod(nameof(BoxBool), BindingFlags.Static | BindingFlags.NonPublic)!;

    static object BoxInt(int v) => (uint)(v - SmallIntMin) <= SmallIntMax - SmallIntMin ? smallInts[v - SmallIntMin] : v;
    static object BoxBool(bool v) => v ? boxedTrue : boxedFalse;

    /// <summary>A typed delegate straight onto the method, for hot paths that know the shape.</summary>
    public TDelegate CreateDelegate<TDelegate>(object? instance = null) where TDelegate : Delegate =>
        Method.IsStatic ? Method.CreateDelegate<TDelegate>() : Method.CreateDelegate<TDelegate>(instance);

    public override string ToString() =>
        $"{DeclaringType.FullName}.{Name}({string.Join(", ", parameters.Select(p => p.ParameterType.Name))})";
}
