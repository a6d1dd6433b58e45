using Engine.Scripting;

/// <summary>
/// Base of table-driven adaptors: each subclass lists the script methods it forwards to, by
/// name and parameter count; each adaptor object resolves an entry once, on its first call.
/// </summary>
public abstract class MyAdaptor : IScriptAdaptor
{
    protected ScriptDomain AppDomain;
    protected object _instance;
    protected AdaptHelper.AdaptMethod[]? _methods;

    protected MyAdaptor(ScriptDomain appdomain, object instance)
    {
        AppDomain = appdomain;
        _instance = instance;
    }

    public virtual object ILInstance => _instance;

    /// <summary>A new method table; called once per adaptor object.</summary>
    protected abstract AdaptHelper.AdaptMethod[] GetAdaptMethods();

    protected object? Invoke(int index, params object?[] args)
    {
        _methods ??= GetAdaptMethods();
        var m = AdaptHelper.GetMethod(AppDomain.GetType(_instance.GetType()), _methods[index]);
        return AppDomain.Invoke(m, _instance, args);
    }
}

public static class AdaptHelper
{
    /// <summary>One forwarded method: its name and parameter count, and the script method once resolved.</summary>
    public sealed class AdaptMethod
    {
        public string Name = "";
        public int ParamCount;
        public ScriptMethod? Method;

        public AdaptMethod() { }

        public AdaptMethod(string name, int paramCount)
        {
            Name = name;
            ParamCount = paramCount;
        }
    }

    /// <summary>Resolves <paramref name="m"/> on <paramref name="type"/>, once.</summary>
    /// <exception cref="MissingMethodException">"can't find the method: {type}.{name}:{host base}, paramCount={n}".</exception>
    public static ScriptMethod GetMethod(ScriptType type, AdaptMethod m)
    {
        if (m.Method != null) return m.Method;
        m.Method = type.GetMethod(m.Name, m.ParamCount);
        if (m.Method != null) return m.Method;
        var host = type.FirstHostBaseType ?? type.FirstHostInterface;
        throw new MissingMethodException(string.Format("can't find the method: {0}.{1}:{2}, paramCount={3}",
            type.FullName, m.Name, host?.FullName ?? "", m.ParamCount));
    }

    /// <summary>
    /// The text of a wrapped script object: its own text when the script class overrides the
    /// object's text conversion, otherwise the script class's full name.
    /// </summary>
    internal static string Describe(ScriptDomain domain, object instance)
    {
        var type = domain.GetType(instance.GetType());
        var m = type.GetVirtualMethod(ObjectToString);
        if (m == null || type.IsScriptMethod(m)) return instance.ToString() ?? "";
        return type.FullName;
    }

    static readonly System.Reflection.MethodInfo ObjectToString = typeof(object).GetMethod(nameof(ToString), Type.EmptyTypes)!;
}
