using System.Reflection;

namespace Engine;

/// <summary>
/// A call wired in saved data: a method, found by name on the target object, run when the event
/// fires. The optional argument is used for methods that take one text, number or flag.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string Method = "";
    /// <summary>"none" (call with the event's own arguments, or none), "string", "int", "float" or "bool".</summary>
    public string ArgumentKind = "none";
    public string Argument = "";
}

/// <summary>
/// Base of events that carry both runtime listeners (added in code, never saved or copied) and
/// persistent calls (saved with the object and remapped when it is copied). A failing listener
/// is logged and the others still run.
/// </summary>
[Serializable]
public abstract class EngineEventBase
{
    public List<PersistentCall> PersistentCalls = new();

    [NonSerialized] Dictionary<(Type, string, int), MethodInfo?>? methodCache;

    public int PersistentCallCount => PersistentCalls.Count;

    public void AddPersistentCall(EngineObject target, string method) =>
        PersistentCalls.Add(new PersistentCall { Target = target, Method = method });

    protected void InvokePersistent(object?[] eventArgs)
    {
        foreach (var call in PersistentCalls)
        {
            if (!EngineObject.Exists(call.Target) || string.IsNullOrEmpty(call.Method)) continue;
            var target = call.Target!;
            object?[] args = call.ArgumentKind switch
            {
                "string" => [call.Argument],
                "int" => [int.TryParse(call.Argument, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : 0],
                "float" => [float.TryParse(call.Argument, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : 0f],
                "bool" => [call.Argument.Equals("true", StringComparison.OrdinalIgnoreCase)],
                _ => eventArgs,
            };
            var m = Find(target.GetType(), call.Method, args);
            if (m == null)
            {
                Log.Error($"Wired call {target.GetType().Name}.{call.Method} on '{target.Name}' was not found.");
                continue;
            }
            try { m.Invoke(target, m.GetParameters().Length == 0 ? null : args); }
            catch (TargetInvocationException e) { Log.CaughtException(e.InnerException ?? e, $"wired call {call.Method}"); }
        }
    }

    MethodInfo? Find(Type type, string name, object?[] args)
    {
        methodCache ??= new();
        var key = (type, name, args.Length);
        if (methodCache.TryGetValue(key, out var m)) return m;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        m = null;
        foreach (var candidate in type.GetMethods(flags))
        {
            if (candidate.Name != name) continue;
            var ps = candidate.GetParameters();
            if (ps.Length == args.Length && Matches(ps, args)) { m = candidate; break; }
            if (ps.Length == 0) m ??= candidate;
        }
        methodCache[key] = m;
        return m;
    }

    static bool Matches(ParameterInfo[] ps, object?[] args)
    {
        for (int i = 0; i < ps.Length; i++)
            if (args[i] != null && !ps[i].ParameterType.IsInstanceOfType(args[i])) return false;
        return true;
    }

    protected static void Guard(Action call, string what)
    {
        try { call(); }
        catch (Exception e) { Log.CaughtException(e, what); }
    }
}

/// <summary>An event without arguments.</summary>
[Serializable]
public class EngineEvent : EngineEventBase
{
    [NonSerialized] List<Action>? listeners;

    public void AddListener(Action a) => (listeners ??= new()).Add(a);
    public void RemoveListener(Action a) => listeners?.Remove(a);
    /// <summary>Removes the runtime listeners; wired calls stay.</summary>
    public void RemoveAllListeners() => listeners?.Clear();
    public int ListenerCount => listeners?.Count ?? 0;

    public void Invoke()
    {
        InvokePersistent([]);
        if (listeners == null) return;
        foreach (var l in listeners.ToArray()) Guard(l, "event listener");
    }
}

/// <summary>An event with one argument.</summary>
[Serializable]
public class EngineEvent<T0> : EngineEventBase
{
    [NonSerialized] List<Action<T0>>? listeners;
    // Listeners as they were at the last change: events such as a scroll area's fire every
    // frame, so invoking must not copy the list, and a listener may add or remove others.
    [NonSerialized] Action<T0>[]? snapshot;

    public void AddListener(Action<T0> a) { (listeners ??= new()).Add(a); snapshot = null; }
    public void RemoveListener(Action<T0> a) { if (listeners?.Remove(a) == true) snapshot = null; }
    public void RemoveAllListeners() { listeners?.Clear(); snapshot = null; }
    public int ListenerCount => listeners?.Count ?? 0;

    public void Invoke(T0 arg)
    {
        if (PersistentCalls.Count > 0) InvokePersistent([arg]);
        if (listeners == null || listeners.Count == 0) return;
        var call = snapshot ??= listeners.ToArray();
        foreach (var l in call)
        {
            try { l(arg); }
            catch (Exception e) { Log.CaughtException(e, "event listener"); }
        }
    }
}
