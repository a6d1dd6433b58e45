/*
 * Keeps the name-to-entry map behind both controllers and turns typed listener calls into untyped
 * ones. Each AddEventListener or RemoveEventListener overload hands its delegate to the abstract
 * Add or Remove, where the subclass checks the signature and updates the map that its triggers
 * read. Cleanup empties the map except for permanent names.
 */
namespace kelm;

/// <summary>
/// What both event controllers share: the name → entry map, permanent names that survive
/// <see cref="Cleanup"/>, and the listener overloads for 0 to 4 arguments.
/// </summary>
public abstract class EventControllerBase<TEntry>
{
    /// <summary>
    /// Default string comparison: names are case-sensitive and matched whole, and a null name
    /// throws.
    /// </summary>
    protected readonly Dictionary<string, TEntry> EventRouter_ = new();
    readonly List<string> PermanentEvents_ = new();

    /// <summary>The name → listener map itself.</summary>
    public Dictionary<string, TEntry> EventRouter => EventRouter_;

    public bool ContainsEvent(string eventType) => EventRouter_.ContainsKey(eventType);

    /// <summary>
    /// Works before the event has any listener. Marks outlast Cleanup, and a repeated mark changes
    /// nothing.
    /// </summary>
    public void MarkAsPermanent(string eventType) => PermanentEvents_.Add(eventType);

    /// <summary>Drops every event that was not marked permanent.</summary>
    public void Cleanup()
    {
        // Names are gathered first so that the map is not modified while its keys are enumerated.
        var drop = new List<string>();
        foreach (var name in EventRouter_.Keys)
            if (!PermanentEvents_.Contains(name, StringComparer.Ordinal)) drop.Add(name);
        foreach (var name in drop) EventRouter_.Remove(name);
    }

    // ---- registration ---------------------------------------------------------------------

    public void AddEventListener(string eventType, Action handler) => Add(eventType, handler);
    /// <summary>
    /// The delegate keeps its runtime type: an Action&lt;object&gt; passed as Action&lt;string&gt;
    /// is still stored as Action&lt;object&gt;, so TriggerEvent&lt;string&gt; then throws
    /// EventException.
    /// </summary>
    public void AddEventListener<T>(string eventType, Action<T> handler) => Add(eventType, handler);
    public void AddEventListener<T, U>(string eventType, Action<T, U> handler) => Add(eventType, handler);
    public void AddEventListener<T, U, V>(string eventType, Action<T, U, V> handler) => Add(eventType, handler);
    public void AddEventListener<T, U, V, W>(string eventType, Action<T, U, V, W> handler) => Add(eventType, handler);

    /// <summary>
    /// Matches by delegate equality (same method and target), so a newly written lambda does not
    /// remove an earlier one.
    /// </summary>
    public void RemoveEventListener(string eventType, Action handler) => Remove(eventType, handler);
    public void RemoveEventListener<T>(string eventType, Action<T> handler) => Remove(eventType, handler);
    public void RemoveEventListener<T, U>(string eventType, Action<T, U> handler) => Remove(eventType, handler);
    public void RemoveEventListener<T, U, V>(string eventType, Action<T, U, V> handler) => Remove(eventType, handler);
    public void RemoveEventListener<T, U, V, W>(string eventType, Action<T, U, V, W> handler) => Remove(eventType, handler);

    protected abstract void Add(string eventType, Delegate handler);

    /// <summary>
    /// Both overrides ignore an unknown event, throw on a different signature and delete the entry
    /// with its last listener, after which ContainsEvent is false.
    /// </summary>
    protected abstract void Remove(string eventType, Delegate handler);
}
