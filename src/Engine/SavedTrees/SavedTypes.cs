using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Finds component and data types named in saved trees by their full type name, across every
/// loaded assembly (engine, shell), then the script images of running script domains (newest
/// first), and before all of them the resolvers hosts add (a host that keeps several domains
/// registers one to say which domain's types content means).
/// </summary>
public static class SavedTypes
{
    static readonly ConcurrentDictionary<string, Type> found = new(StringComparer.Ordinal);
    static readonly List<Func<string, Type?>> resolvers = new();
    static readonly object gate = new();

    /// <summary>Adds a resolver asked before the loaded assemblies; it returns null for names it does not know.</summary>
    public static void AddResolver(Func<string, Type?> resolver)
    {
        lock (gate) resolvers.Add(resolver);
    }

    public static void RemoveResolver(Func<string, Type?> resolver)
    {
        lock (gate) resolvers.Remove(resolver);
    }

    /// <summary>The name written for a type: its full name (nested types with '+').</summary>
    public static string NameOf(Type t) => t.FullName ?? t.Name;

    /// <summary>The type with that full name, or null.</summary>
    public static Type? Resolve(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        Func<string, Type?>[] hooks;
        lock (gate) hooks = resolvers.ToArray();
        // Hooks first and never cached: a reloaded hot-fix domain brings new types under old names.
        foreach (var hook in hooks)
        {
            try
            {
                var t = hook(fullName);
                if (t != null) return t;
            }
            catch (Exception e) { Log.CaughtException(e, "type resolver"); }
        }
        if (found.TryGetValue(fullName, out var known)) return known;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || asm.IsCollectible) continue;
            Type? t;
            try { t = asm.GetType(fullName, throwOnError: false); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException) { continue; }
            if (t != null)
            {
                found[fullName] = t;
                return t;
            }
        }
        // Script images live in collectible contexts: looked up newest first and never cached,
        // so a reloaded domain's types win and an old domain can still unload.
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        for (int i = loaded.Length - 1; i >= 0; i--)
        {
            var asm = loaded[i];
            if (!asm.IsCollectible || asm.IsDynamic) continue;
            Type? t;
            try { t = asm.GetType(fullName, throwOnError: false); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException) { continue; }
            if (t != null) return t;
        }
        return null;
    }

    internal static void ClearCache() => found.Clear();
}
