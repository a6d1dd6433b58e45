using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Scripting;

/// <summary>
/// A method found through the domain: the script method (or host method) together with a
/// compiled invoker, so repeated calls through a cached handle cost about one delegate call
/// plus argument boxing rather than a reflection invoke.
/// </summary>
public sealed class ScriptMethod
{
    Func<object?, object?[], object?>? invoker;
    readonly ParameterInfo[] parameters;

    internal ScriptMethod(ScriptType declaringType, MethodInfo method)
    {
        DeclaringType = declaringType;
        Method = method;
        parameters = method.GetParameters();
    }

    public ScriptType DeclaringType { get; }
    public MethodInfo Method { get; }
    public string Name => Method.Name;
    public int ParameterCount => parameters.Length;
    public bool IsStatic => Method.IsStatic;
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
        if (args.Length != parameters.Length)
            throw new TargetParameterCountException($"{DeclaringType.FullName}.{Name} takes {parameters.Length} arguments, {args.Length} given.");
        if (!Method.IsStatic && instance is null)
            throw new ArgumentNullException(nameof(instance), $"{DeclaringType.FullName}.{Name} is an instance method and needs an instance.");
        return (invoker ??= BuildInvoker())(instance, args);
    }

    Func<object?, object?[], object?> BuildInvoker()
    {
        if (Method.ContainsGenericParameters)
            throw new InvalidOperationException($"{DeclaringType.FullName}.{Name} is generic and cannot be invoked without type arguments.");
        if (parameters.Any(p => p.ParameterType.IsByRef) || Method.ReturnType.IsByRef || Method.DeclaringType is null)
            return ReflectionInvoker();
        try { return EmitInvoker(); }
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

    Func<object?, object?[], object?> EmitInvoker()
    {
        var dm = new DynamicMethod("invoke " + Method.Name, typeof(object), [typeof(object), typeof(object[])],
            typeof(ScriptMethod).Module, skipVisibility: true);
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
            if (t.IsValueType) il.Emit(OpCodes.Call, ArgOf.MakeGenericMethod(t));
            else if (t != typeof(object)) il.Emit(OpCodes.Castclass, t);
        }
        il.Emit(Method.IsStatic || owner.IsValueType || !Method.IsVirtual ? OpCodes.Call : OpCodes.Callvirt, Method);
        if (Method.ReturnType == typeof(void)) il.Emit(OpCodes.Ldnull);
        else if (Method.ReturnType.IsValueType || Method.ReturnType.IsGenericParameter) il.Emit(OpCodes.Box, Method.ReturnType);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object?, object?[], object?>>();
    }

    static readonly MethodInfo ArgOf = typeof(ScriptMethod).GetMethod(nameof(Arg), BindingFlags.Static | BindingFlags.NonPublic)!;

    // Unboxes exactly as a reflection call would, except that a wrong type is a plain cast error.
    static T Arg<T>(object? value) => value is null ? default! : (T)value;

    /// <summary>A typed delegate straight onto the method, for hot paths that know the shape.</summary>
    public TDelegate CreateDelegate<TDelegate>(object? instance = null) where TDelegate : Delegate =>
        Method.IsStatic ? Method.CreateDelegate<TDelegate>() : Method.CreateDelegate<TDelegate>(instance);

    public override string ToString() =>
        $"{DeclaringType.FullName}.{Name}({string.Join(", ", parameters.Select(p => p.ParameterType.Name))})";
}
