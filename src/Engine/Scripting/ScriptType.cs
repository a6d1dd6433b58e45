using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// A type as the domain sees it: either a class of a script image or a host type that script
/// code uses. Script classes are real CLR types, so a lookup here is a reflection lookup,
/// remembered per type so hot paths resolve each name once.
/// </summary>
public sealed class ScriptType
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    readonly ScriptDomain domain;
    readonly Dictionary<(string, int), ScriptMethod?> byCount = new();
    readonly Dictionary<MethodInfo, ScriptMethod> wrappers = new();
    readonly object gate = new();

    internal ScriptType(ScriptDomain domain, Type type, bool isScript)
    {
        this.domain = domain;
        ClrType = type;
        IsScriptType = isScript;
    }

    public Type ClrType { get; }

    /// <summary>True for a class defined in a script image of the domain, false for a host type.</summary>
    public bool IsScriptType { get; }

    public string FullName => ClrType.FullName ?? ClrType.Name;
    public string Name => ClrType.Name;
    public ScriptDomain Domain => domain;

    /// <summary>The nearest base class that belongs to the host (not System.Object), or null.</summary>
    public Type? FirstHostBaseType
    {
        get
        {
            for (var b = ClrType.BaseType; b != null; b = b.BaseType)
            {
                if (b == typeof(object) || b == typeof(ValueType)) return null;
                if (!domain.IsScriptAssembly(b.Assembly)) return b;
            }
            return null;
        }
    }

    /// <summary>The first host interface the type implements, or null.</summary>
    public Type? FirstHostInterface => ClrType.GetInterfaces().FirstOrDefault(i => !domain.IsScriptAssembly(i.Assembly));

    /// <summary>
    /// A method by name and parameter count, static or instance, public or not, declared here or
    /// inherited. Explicit interface implementations go by their qualified names, for example
    /// "System.Collections.IEnumerator.get_Current". Null when there is none.
    /// </summary>
    public ScriptMethod? GetMethod(string name, int paramCount)
    {
        domain.CountLookup();
        lock (gate)
        {
            if (byCount.TryGetValue((name, paramCount), out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = ClrType; t != null && found == null; t = t.BaseType)
                foreach (var m in t.GetMethods(All))
                    if (m.Name == name && m.GetParameters().Length == paramCount) { found = m; break; }
            var result = found == null ? null : WrapLocked(found);
            byCount[(name, paramCount)] = result;
            return result;
        }
    }

    /// <summary>A method by name and exact parameter types (domain types), or null.</summary>
    public ScriptMethod? GetMethod(string name, IReadOnlyList<ScriptType> paramTypes)
    {
        domain.CountLookup();
        var clr = paramTypes.Select(p => p.ClrType).ToArray();
        for (var t = ClrType; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(All))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length != clr.Length) continue;
                bool same = true;
                for (int i = 0; i < ps.Length && same; i++) same = ps[i].ParameterType == clr[i];
                if (same) return Wrap(m);
            }
        return null;
    }

    /// <summary>
    /// The implementation this type uses for the virtual method <paramref name="baseMethod"/>
    /// (its own override, or the nearest inherited one).
    /// </summary>
    public ScriptMethod? GetVirtualMethod(MethodInfo baseMethod)
    {
        domain.CountLookup();
        var types = baseMethod.GetParameters().Select(p => p.ParameterType).ToArray();
        var m = ClrType.GetMethod(baseMethod.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, null, types, null);
        if (m == null || !m.IsVirtual) return null;
        if (m.GetBaseDefinition() != baseMethod.GetBaseDefinition()) return null;
        return Wrap(m);
    }

    /// <summary>Whether <paramref name="method"/> is code of a script image (an override made in script code).</summary>
    public bool IsScriptMethod(ScriptMethod method) => domain.IsScriptAssembly(method.Method.Module.Assembly);

    public IEnumerable<ScriptMethod> GetMethods()
    {
        foreach (var m in ClrType.GetMethods(All)) yield return Wrap(m);
    }

    /// <summary>Makes an instance with the parameterless constructor (public or not).</summary>
    public object CreateInstance() => Activator.CreateInstance(ClrType, nonPublic: true)!;

    internal ScriptMethod Wrap(MethodInfo m)
    {
        lock (gate) return WrapLocked(m);
    }

    ScriptMethod WrapLocked(MethodInfo m)
    {
        if (!wrappers.TryGetValue(m, out var w)) wrappers[m] = w = new ScriptMethod(this, m);
        return w;
    }

    public override string ToString() => FullName;
}
