using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls, on the main thread:
/// <list type="number">
/// <item><see cref="OnCreate"/> once: synchronously inside AddComponent when the object is active in the
/// hierarchy, otherwise on the object's first activation (copies of inactive templates are created when
/// they are first activated);</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled on an active object;</item>
/// <item><see cref="OnStart"/> once, at the start of the update step of the first frame it is live in;</item>
/// <item><see cref="OnUpdate"/> each frame, then routines resume, tweens advance, then <see cref="OnLateUpdate"/>,
/// then layout and drawing, during which <see cref="OnGui"/> runs;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed while live;</item>
/// <item><see cref="OnDestroy"/> at the end of the frame it was destroyed in, if it was ever created.</item>
/// </list>
/// An exception in any callback is logged as an error and only cuts that callback short.
/// Routines started on a component end when its object is deactivated or destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject? owner;
    internal bool enabled = true;
    internal bool created, started, live, pendingStart;
    internal int updateSlot = -1, lateSlot = -1, guiSlot = -1;
    internal List<Routine>? routines;
    internal readonly CallbackMask callbacks;

    protected Component() => callbacks = CallbackMask.Of(GetType());

    /// <summary>The scene object this component is on.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("The component is not attached.");

    /// <summary>The object's name.</summary>
    public override string Name { get => owner?.Name ?? ""; set { if (owner != null) owner.Name = value; } }

    /// <summary>Disabled components get no per-frame callbacks and, for graphics, draw and hit nothing.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed || owner == null || !created) return;
            if (value && owner.activeInHierarchy) Lifecycle.GoLive(this);
            else if (!value && live) Lifecycle.GoDead(this);
        }
    }

    public bool IsActiveAndEnabled => live;

    // ---- callbacks ----------------------------------------------------------------------

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnGui() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunGui()
    {
        Gui.Gui.BeginComponent(this);
        try { OnGui(); }
        finally { Gui.Gui.EndComponent(); }
    }
    internal void RunDisable() => OnDisable();
    internal void RunDestroy() => OnDestroy();

    // ---- shortcuts ----------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public Component? GetComponent(Type t) => owner?.GetComponent(t);
    public T[] GetComponents<T>() where T : class => owner?.GetComponents<T>() ?? [];
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? [];
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class => owner?.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component => SceneObject.AddComponent<T>();

    // ---- routines -----------------------------------------------------------------------

    /// <summary>
    /// Starts a step routine owned by this component. Its first step runs now, up to the first wait.
    /// On an object that is not active in the hierarchy nothing runs and an error is logged.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed || owner == null || !owner.activeInHierarchy)
        {
            Log.Error($"Routine could not be started because the object '{owner?.Name}' is inactive or destroyed.");
            (routine as IDisposable)?.Dispose();
            return Routine.Finished(this, routine);
        }
        var r = new Routine(this, routine);
        (routines ??= new List<Routine>(2)).Add(r);
        RoutineScheduler.Start(r);
        return r;
    }

    /// <summary>Stops a routine by its handle; its enumerators are disposed.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops the routine that was started with this very enumerator.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        if (routine == null || routines == null) return;
        foreach (var r in routines.ToArray())
            if (ReferenceEquals(r.Root, routine)) r.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null || routines.Count == 0) return;
        foreach (var r in routines.ToArray()) r.Stop();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    // ---- delayed calls ------------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, while this component lives.</summary>
    public void CallLater(Action action, float seconds) => EngineLoop.ScheduleCall(this, action, Time.GameTime + Math.Max(0, seconds));

    /// <summary>
    /// As <see cref="CallLater"/>, but the call also runs while the object is inactive (only
    /// destruction drops it): what a component that shows its own object later needs.
    /// </summary>
    public void CallLaterEvenIfInactive(Action action, float seconds) =>
        EngineLoop.ScheduleCall(this, action, Time.GameTime + Math.Max(0, seconds), whileInactive: true);

    /// <summary>Cancels every pending <see cref="CallLater"/> of this component.</summary>
    public void CancelCallsLater() => EngineLoop.CancelCalls(this);

    public bool HasCallsLater => EngineLoop.HasCalls(this);

    internal override void DestroyNow() => Lifecycle.DestroyComponent(this);
}

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal readonly struct CallbackMask
{
    public readonly bool Update, Late, Gui;
    static readonly Dictionary<Type, CallbackMask> cache = new();
    static readonly object gate = new();

    CallbackMask(bool u, bool l, bool g) { Update = u; Late = l; Gui = g; }

    public static CallbackMask Of(Type t)
    {
        lock (gate)
        {
            if (cache.TryGetValue(t, out var m)) return m;
            m = new CallbackMask(Overrides(t, "OnUpdate"), Overrides(t, "OnLateUpdate"), Overrides(t, "OnGui"));
            // A type of an unloadable (script) assembly is not kept: the table would keep its assembly loaded.
            if (!t.Assembly.IsCollectible) cache[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
