namespace Engine.Scripting;

/// <summary>
/// Describes one kind of host-side wrapper for script objects that offer a host interface's
/// members by name without implementing the interface: which host type(s) it covers, the
/// wrapper class, and how to make one for a script instance.
/// </summary>
public abstract class AdaptorKind
{
    /// <summary>The one host type covered, when the kind covers one.</summary>
    public virtual Type? BaseCLRType => null;

    /// <summary>Several host types covered together (for example the three enumerator interfaces).</summary>
    public virtual Type[]? BaseCLRTypes => null;

    /// <summary>The host class of the wrappers.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>Makes a wrapper for <paramref name="instance"/>.</summary>
    public abstract object CreateCLRInstance(ScriptDomain appdomain, object instance);

    internal Type[] Covered()
    {
        if (BaseCLRTypes is { Length: > 0 } many) return many;
        if (BaseCLRType is { } one) return [one];
        return [];
    }
}

/// <summary>Every host-side wrapper exposes the script instance it forwards to.</summary>
public interface IScriptAdaptor
{
    object ILInstance { get; }
}
