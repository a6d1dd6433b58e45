using System.Reflection;

namespace Engine;

/// <summary>A native plug-in class as the game calls it: methods by name with text, int and bool arguments and a boolean result.</summary>
public interface IPlugin
{
    bool Call(string method, object?[] args);
}

/// <summary>
/// Stand-in for the phone platform's Java bridge: plug-in objects are made by class name from
/// registered factories, and plug-ins send text messages to a named scene object's method,
/// delivered on the main thread. Tests swap factories for recording plug-ins.
/// </summary>
public static class PluginBridge
{
    static PluginBridge() => EngineReset.Join("plug-in bridge", Reset);

    static readonly Dictionary<string, Func<IPlugin>> factories = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Registers (or replaces) the factory for a plug-in class name.</summary>
    public static void Register(string className, Func<IPlugin> factory)
    {
        lock (gate) factories[className] = factory;
    }

    public static void Unregister(string className)
    {
        lock (gate) factories.Remove(className);
    }

    public static bool IsRegistered(string className)
    {
        lock (gate) return factories.ContainsKey(className);
    }

    /// <summary>Makes a plug-in object; an unknown class gives an object whose calls fail (logged) and return false.</summary>
    public static PluginObject Create(string className)
    {
        Func<IPlugin>? f;
        lock (gate) factories.TryGetValue(className, out f);
        IPlugin? plugin = null;
        if (f == null) Log.Warning($"[plugin] no plug-in class {className} on this platform");
        else
        {
            try { plugin = f(); }
            catch (Exception e) { Log.CaughtException(e, "plug-in " + className); }
        }
        return new PluginObject(className, plugin);
    }

    /// <summary>
    /// Delivers <paramref name="message"/> to the public method <paramref name="methodName"/>(string)
    /// of a component on the active object named <paramref name="objectName"/>, on the main thread.
    /// Safe from any thread; an unknown object or method is logged and dropped.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message) =>
        MainThread.Post(() => Deliver(objectName, methodName, message));

    internal static void Deliver(string objectName, string methodName, string message)
    {
        var target = SceneObject.Find(objectName);
        if (target == null)
        {
            Log.Warning($"[plugin] message {methodName} for missing object {objectName} dropped");
            return;
        }
        foreach (var c in target.Components)
        {
            var m = c.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]);
            if (m == null) continue;
            try { m.Invoke(c, [message]); }
            catch (TargetInvocationException e) { Log.CaughtException(e.InnerException ?? e, $"{objectName}.{methodName}"); }
            return;
        }
        Log.Warning($"[plugin] {objectName} has no method {methodName}(string)");
    }

    internal static void Reset()
    {
        lock (gate) factories.Clear();
    }
}

/// <summary>A plug-in object made by class name.</summary>
public sealed class PluginObject
{
    readonly IPlugin? plugin;

    internal PluginObject(string className, IPlugin? plugin)
    {
        ClassName = className;
        this.plugin = plugin;
    }

    public string ClassName { get; }

    public bool IsAvailable => plugin != null;

    /// <summary>Calls a method with text, int or bool arguments; false when the plug-in is missing, refuses or fails.</summary>
    public bool Call(string method, params object?[] args)
    {
        if (plugin == null) return false;
        foreach (var a in args)
            if (a is not (null or string or int or bool))
                throw new ArgumentException($"Plug-in arguments are text, int or bool; got {a.GetType().Name}.");
        try { return plugin.Call(method, args); }
        catch (Exception e)
        {
            Log.CaughtException(e, $"plug-in {ClassName}.{method}");
            return false;
        }
    }
}
