using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Scripting;

/// <summary>
/// The collectible context one domain's script images live in. Host assemblies (engine, shell,
/// framework, libraries) always resolve to the copies already loaded in the process, so a host
/// type seen from script code is the very same type the host uses; only script images are new.
/// </summary>
internal sealed class ScriptLoadContext : AssemblyLoadContext
{
    public ScriptLoadContext(string name) : base(name, isCollectible: true) { }

    protected override Assembly? Load(AssemblyName name)
    {
        // No field may hold the script assemblies: the context would then keep itself alive
        // through them and never unload. Its own list is the one to ask.
        foreach (var a in Assemblies)
            if (string.Equals(a.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase)) return a;
        foreach (var a in Default.Assemblies)
            if (string.Equals(a.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase)) return a;
        // Not loaded yet: let the default context find it on the host's probing paths, so it is
        // shared with the host from then on.
        return null;
    }
}
