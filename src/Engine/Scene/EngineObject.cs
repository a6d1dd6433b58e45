namespace Engine;

/// <summary>
/// Base of everything the engine owns and can destroy (scene objects, components, assets).
/// Destruction is deferred to the end of the frame; until then the object still exists.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;
    string name = "";

    public virtual string Name { get => name; set => name = value ?? ""; }

    /// <summary>True once the object has really gone (end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>The existence test: present and not yet destroyed.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Lets code write <c>if (obj)</c> for the existence test.</summary>
    public static implicit operator bool(EngineObject? o) => Exists(o);

    /// <summary>Destroys the object at the end of this frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.destroyed || o.destroyQueued) return;
        o.destroyQueued = true;
        EngineLoop.QueueDestroy(o);
    }

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds)
    {
        if (o is null || o.destroyed) return;
        if (delaySeconds <= 0) { Destroy(o); return; }
        EngineLoop.QueueDelayedDestroy(o, Time.GameTime + delaySeconds);
    }

    /// <summary>Copies a scene object tree (or the object tree of a component) with remapped inner references.</summary>
    public static T Instantiate<T>(T original, SceneObject? parent = null) where T : EngineObject =>
        ObjectCopier.Instantiate(original, parent);

    /// <summary>Releases what the object holds; called once when it is really destroyed.</summary>
    internal virtual void DestroyNow() => destroyed = true;

    public override string ToString() => Name + " (" + GetType().Name + ")";
}

/// <summary>Marks a non-public field as saved: it is copied with its object and read from saved data.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SavedAttribute : Attribute { }

/// <summary>Adding a component with this attribute first adds the named component types when missing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresAttribute(Type required) : Attribute
{
    public Type Required { get; } = required;
}

/// <summary>At most one component of this type (or derived) per object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SingleOnObjectAttribute : Attribute { }
