using Engine;

namespace kelm;

/// <summary>Raised by the event controllers for listeners or triggers of the wrong signature.</summary>
public class EventException : Exception
{
    public EventException(string message) : base(message) { }

    public EventException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>
/// String-keyed events whose listeners run synchronously on the caller's thread. Each event
/// name is bound to one listener signature (the exact delegate type, so <c>Action&lt;object&gt;</c>
/// and <c>Action&lt;string&gt;</c> are different). Not locked: use it from one thread at a time.
/// </summary>
public class EventController : EventControllerBase<Delegate>
{
    protected override void Add(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(handler);
        if (EventRouter_.TryGetValue(eventType, out var current))
        {
            EventSignatures.CheckAdd(eventType, current, handler);
            EventRouter_[eventType] = Delegate.Combine(current, handler)!;
        }
        else
        {
            EventRouter_[eventType] = handler;
        }
    }

    protected override void Remove(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(handler);
        if (!EventRouter_.TryGetValue(eventType, out var current)) return;
        EventSignatures.CheckRemove(eventType, current, handler);
        // Delegate.Remove takes out the last occurrence, i.e. the most recent registration.
        var rest = Delegate.Remove(current, handler);
        if (rest == null) EventRouter_.Remove(eventType);
        else EventRouter_[eventType] = rest;
    }

    // ---- triggers -------------------------------------------------------------------------
    // The combined delegate is immutable, so holding it is the snapshot: listeners added or
    // removed by a listener take effect from the next trigger. Each listener is called on its
    // own so that one failing listener does not keep the others from running.

    public void TriggerEvent(string eventType)
    {
        if (!EventRouter_.TryGetValue(eventType, out var d)) return;
        foreach (var listener in Delegate.EnumerateInvocationList(EventSignatures.As<Action>(eventType, d)))
        {
            try { listener(); }
            catch (Exception e) { EventSignatures.LogListenerFailure(eventType, e); }
        }
    }

    public void TriggerEvent<T>(string eventType, T arg1)
    {
        if (!EventRouter_.TryGetValue(eventType, out var d)) return;
        foreach (var listener in Delegate.EnumerateInvocationList(EventSignatures.As<Action<T>>(eventType, d)))
        {
            try { listener(arg1); }
            catch (Exception e) { EventSignatures.LogListenerFailure(eventType, e); }
        }
    }

    public void TriggerEvent<T, U>(string eventType, T arg1, U arg2)
    {
        if (!EventRouter_.TryGetValue(eventType, out var d)) return;
        foreach (var listener in Delegate.EnumerateInvocationList(EventSignatures.As<Action<T, U>>(eventType, d)))
        {
            try { listener(arg1, arg2); }
            catch (Exception e) { EventSignatures.LogListenerFailure(eventType, e); }
        }
    }

    public void TriggerEvent<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        if (!EventRouter_.TryGetValue(eventType, out var d)) return;
        foreach (var listener in Delegate.EnumerateInvocationList(EventSignatures.As<Action<T, U, V>>(eventType, d)))
        {
            try { listener(arg1, arg2, arg3); }
            catch (Exception e) { EventSignatures.LogListenerFailure(eventType, e); }
        }
    }

    public void TriggerEvent<T, U, V, W>(string eventType, T arg1, U arg2, V arg3, W arg4)
    {
        if (!EventRouter_.TryGetValue(eventType, out var d)) return;
        foreach (var listener in Delegate.EnumerateInvocationList(EventSignatures.As<Action<T, U, V, W>>(eventType, d)))
        {
            try { listener(arg1, arg2, arg3, arg4); }
            catch (Exception e) { EventSignatures.LogListenerFailure(eventType, e); }
        }
    }
}

/// <summary>Signature checks and type names shared by both controllers.</summary>
internal static class EventSignatures
{
    /// <summary>
    /// The listeners of <paramref name="d"/> as <typeparamref name="TDelegate"/>, when that is
    /// exactly their type. An exact type test rather than a cast: a cast would let an
    /// <c>Action&lt;object&gt;</c> listener be triggered as <c>Action&lt;string&gt;</c> through variance.
    /// </summary>
    public static TDelegate As<TDelegate>(string eventType, Delegate d) where TDelegate : Delegate
    {
        if (d.GetType() != typeof(TDelegate))
            throw new EventException(string.Format("TriggerEvent {0} error: types of parameters are not match.", eventType));
        return (TDelegate)d;
    }

    public static void CheckAdd(string eventType, Delegate? current, Delegate adding)
    {
        if (current != null && current.GetType() != adding.GetType())
            throw new EventException(string.Format("Try to add not correct event {0}. Current type is {1}, adding type is {2}.",
                eventType, ShortName(current.GetType()), ShortName(adding.GetType())));
    }

    public static void CheckRemove(string eventType, Delegate? current, Delegate removing)
    {
        if (current != null && current.GetType() != removing.GetType())
            throw new EventException(string.Format("Remove listener {0}\" failed, Current type is {1}, adding type is {2}.",
                eventType, FullName(current.GetType()), FullName(removing.GetType())));
    }

    public static void LogListenerFailure(string eventType, Exception e) =>
        Log.CaughtException(e, "listener of event " + eventType);

    /// <summary>"Action&lt;Int32, String&gt;".</summary>
    public static string ShortName(Type t) => Format(t, full: false);

    /// <summary>"System.Action&lt;System.Int32, System.String&gt;".</summary>
    public static string FullName(Type t) => Format(t, full: true);

    static string Format(Type t, bool full)
    {
        if (!t.IsGenericType) return full ? t.FullName ?? t.Name : t.Name;
        var name = full ? t.GetGenericTypeDefinition().FullName ?? t.Name : t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(a => Format(a, full))) + ">";
    }
}
