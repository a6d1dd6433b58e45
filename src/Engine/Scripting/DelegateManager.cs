using System.Linq.Expressions;

namespace Engine.Scripting;

/// <summary>
/// Which callback shapes may cross from script code to the host, and how a callable of a
/// declared shape becomes a named host callback type. Action and function shapes are declared
/// with <c>RegisterMethodDelegate</c> / <c>RegisterFunctionDelegate</c>; a named type (say a
/// network message handler) additionally needs a conversion that wraps a callable of the shape
/// into it. A conversion does no checking of its own, so handing it a callable of another shape
/// ends in a cast error, just like a wrong cast in script code.
/// </summary>
public sealed class DelegateManager
{
    readonly ScriptDomain domain;
    readonly HashSet<Type> shapes = [typeof(Action)];
    readonly Dictionary<Type, Func<Delegate, Delegate>> conversions = new();
    readonly object gate = new();

    internal DelegateManager(ScriptDomain domain) => this.domain = domain;

    // ---- declarations ---------------------------------------------------------------

    public void RegisterMethodDelegate() => AddShape(typeof(Action));
    public void RegisterMethodDelegate<T1>() => AddShape(typeof(Action<T1>));
    public void RegisterMethodDelegate<T1, T2>() => AddShape(typeof(Action<T1, T2>));
    public void RegisterMethodDelegate<T1, T2, T3>() => AddShape(typeof(Action<T1, T2, T3>));
    public void RegisterMethodDelegate<T1, T2, T3, T4>() => AddShape(typeof(Action<T1, T2, T3, T4>));

    public void RegisterFunctionDelegate<TResult>() => AddShape(typeof(Func<TResult>));
    public void RegisterFunctionDelegate<T1, TResult>() => AddShape(typeof(Func<T1, TResult>));
    public void RegisterFunctionDelegate<T1, T2, TResult>() => AddShape(typeof(Func<T1, T2, TResult>));
    public void RegisterFunctionDelegate<T1, T2, T3, TResult>() => AddShape(typeof(Func<T1, T2, T3, TResult>));
    public void RegisterFunctionDelegate<T1, T2, T3, T4, TResult>() => AddShape(typeof(Func<T1, T2, T3, T4, TResult>));

    /// <summary>
    /// Declares how a callable of a declared shape becomes <typeparamref name="TDelegate"/>.
    /// The first conversion registered for a type is kept.
    /// </summary>
    public void RegisterDelegateConvertor<TDelegate>(Func<Delegate, Delegate> convertor) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(convertor);
        lock (gate) conversions.TryAdd(typeof(TDelegate), convertor);
    }

    void AddShape(Type t)
    {
        lock (gate) shapes.Add(t);
    }

    public bool IsShapeRegistered(Type actionOrFunc)
    {
        lock (gate) return shapes.Contains(actionOrFunc);
    }

    public bool HasConversion(Type delegateType)
    {
        lock (gate) return conversions.ContainsKey(delegateType);
    }

    /// <summary>
    /// Whether script code may hand host code a callback of <paramref name="delegateType"/>
    /// (script classes already written as object): a declared action or function shape, or a
    /// named type with a conversion from a declared shape.
    /// </summary>
    public bool IsAllowedCrossing(Type delegateType)
    {
        if (IsShape(delegateType)) return IsShapeRegistered(delegateType);
        return HasConversion(delegateType) && IsShapeRegistered(ShapeOf(delegateType));
    }

    /// <summary>"action (Int32)", or "ShareComplateHandle = action (Int32)" for a named type.</summary>
    public string DescribeShapeOf(Type delegateType) =>
        IsShape(delegateType) ? Describe(delegateType) : delegateType.Name + " = " + Describe(ShapeOf(delegateType));

    public int ShapeCount { get { lock (gate) return shapes.Count; } }
    public int ConversionCount { get { lock (gate) return conversions.Count; } }

    // ---- use ------------------------------------------------------------------------

    /// <summary>Converts a callable (an action or function of a declared shape) to a named host callback type.</summary>
    /// <exception cref="NotSupportedException">No conversion is registered for the type.</exception>
    /// <exception cref="InvalidCastException">The callable has another shape than the conversion expects.</exception>
    public TDelegate ConvertTo<TDelegate>(Delegate callable) where TDelegate : Delegate => (TDelegate)ConvertTo(typeof(TDelegate), callable);

    public Delegate ConvertTo(Type delegateType, Delegate callable)
    {
        ArgumentNullException.ThrowIfNull(callable);
        if (delegateType.IsInstanceOfType(callable) && IsShape(delegateType)) return callable;
        Func<Delegate, Delegate>? convert;
        lock (gate) conversions.TryGetValue(delegateType, out convert);
        if (convert == null)
            throw new NotSupportedException($"No conversion to {delegateType.FullName} is registered; register one with RegisterDelegateConvertor<{delegateType.Name}>.");
        var result = convert(callable);
        if (!delegateType.IsInstanceOfType(result))
            throw new InvalidCastException($"The conversion to {delegateType.FullName} produced a {result.GetType().FullName}.");
        return result;
    }

    /// <summary>
    /// Makes a host callback of type <typeparamref name="TDelegate"/> that calls the script
    /// method <paramref name="method"/> (on <paramref name="instance"/> unless static).
    /// Plain action/function types must be declared shapes; named types go through their
    /// conversion from the matching declared shape.
    /// </summary>
    public TDelegate CreateDelegate<TDelegate>(ScriptMethod method, object? instance = null) where TDelegate : Delegate =>
        (TDelegate)CreateDelegate(typeof(TDelegate), method, instance);

    public Delegate CreateDelegate(Type delegateType, ScriptMethod method, object? instance = null)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsStatic && instance is null)
            throw new ArgumentNullException(nameof(instance), $"{method} is an instance method and needs an instance.");
        if (IsShape(delegateType))
        {
            if (!IsShapeRegistered(delegateType))
                throw new NotSupportedException($"The callback shape {Describe(delegateType)} is not declared; register it with the delegate manager first.");
            return Bind(delegateType, method, instance);
        }
        var shape = ShapeOf(delegateType);
        if (!IsShapeRegistered(shape))
            throw new NotSupportedException($"The callback shape {Describe(shape)} needed for {delegateType.FullName} is not declared.");
        return ConvertTo(delegateType, Bind(shape, method, instance));
    }

    static bool IsShape(Type t)
    {
        if (t == typeof(Action)) return true;
        if (!t.IsGenericType) return false;
        var d = t.GetGenericTypeDefinition();
        return d == typeof(Action<>) || d == typeof(Action<,>) || d == typeof(Action<,,>) || d == typeof(Action<,,,>)
            || d == typeof(Func<>) || d == typeof(Func<,>) || d == typeof(Func<,,>) || d == typeof(Func<,,,>) || d == typeof(Func<,,,,>);
    }

    /// <summary>The action or function type with the same parameters and result as <paramref name="named"/>.</summary>
    internal static Type ShapeOf(Type named)
    {
        var invoke = named.GetMethod("Invoke") ?? throw new ArgumentException($"{named} is not a delegate type.");
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToList();
        if (invoke.ReturnType == typeof(void)) return ps.Count == 0 ? typeof(Action) : Expression.GetActionType([.. ps]);
        ps.Add(invoke.ReturnType);
        return Expression.GetFuncType([.. ps]);
    }

    static string Describe(Type shape)
    {
        var args = shape.IsGenericType ? shape.GetGenericArguments() : [];
        bool func = shape.Name.StartsWith("Func", StringComparison.Ordinal);
        var ps = func ? args[..^1] : args;
        var text = (func ? "function (" : "action (") + string.Join(", ", ps.Select(a => a.Name)) + ")";
        return func ? text + " returning " + args[^1].Name : text;
    }

    /// <summary>
    /// A delegate of the shape onto the method: directly when the types match, otherwise
    /// through a small compiled wrapper that casts each argument (a script class travels
    /// as object) and the result.
    /// </summary>
    Delegate Bind(Type shape, ScriptMethod method, object? instance)
    {
        var mi = method.Method;
        try
        {
            return mi.IsStatic ? mi.CreateDelegate(shape) : mi.CreateDelegate(shape, instance);
        }
        catch (ArgumentException) { }

        var invoke = shape.GetMethod("Invoke")!;
        var shapeParams = invoke.GetParameters();
        var methodParams = mi.GetParameters();
        if (shapeParams.Length != methodParams.Length)
            throw new ArgumentException($"{method} has {methodParams.Length} parameters; the shape {Describe(shape)} has {shapeParams.Length}.");
        var lambdaParams = shapeParams.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var callArgs = lambdaParams.Select((p, i) => Convert(p, methodParams[i].ParameterType)).ToArray();
        Expression call = mi.IsStatic
            ? Expression.Call(mi, callArgs)
            : Expression.Call(Expression.Constant(instance, mi.DeclaringType!), mi, callArgs);
        if (invoke.ReturnType != typeof(void)) call = Convert(call, invoke.ReturnType);
        else if (mi.ReturnType != typeof(void)) call = Expression.Block(typeof(void), call);
        return Expression.Lambda(shape, call, lambdaParams).Compile();
    }

    static Expression Convert(Expression e, Type to) => e.Type == to ? e : Expression.Convert(e, to);

    internal ScriptDomain Domain => domain;
}
