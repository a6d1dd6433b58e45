namespace kelm;

/// <summary>One event of <see cref="EventControllerAsync"/>: its combined listener and the handles of started invocations.</summary>
public class DelegateAsync
{
    const int FirstPrune = 64;

    Delegate? Delegate_;
    readonly List<IAsyncResult> ArList_ = new();
    int pruneAt = FirstPrune;

    public Delegate? GetDelegate() => Delegate_;

    public void SetDelegate(Delegate? value) => Delegate_ = value;

    /// <summary>
    /// Keeps the handle of a started invocation. Nothing waits on the handles, so finished ones
    /// are dropped now and then; otherwise an event triggered every frame would hold every
    /// invocation it ever started.
    /// </summary>
    public void AddCurrentAr(IAsyncResult ar)
    {
        if (ArList_.Count >= pruneAt)
        {
            ArList_.RemoveAll(static h => h.IsCompleted);
            pruneAt = Math.Max(FirstPrune, ArList_.Count * 2);
        }
        ArList_.Add(ar);
    }

    public void ClearThread()
    {
        ArList_.Clear();
        pruneAt = FirstPrune;
    }

    /// <summary>Handles currently kept (finished ones may not have been dropped yet).</summary>
    public int HandleCount => ArList_.Count;
}

/// <summary>
/// String-keyed events whose listeners are started on pool threads; a trigger returns at once.
/// Registration and triggering are not locked (one thread at a time). Listeners run
/// concurrently with each other and with the caller, in no defined order of completion; what a
/// listener raises is logged on its own thread and never reaches the caller.
/// </summary>
public class EventControllerAsync : EventControllerBase<DelegateAsync>
{
    protected override void Add(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(handler);
        if (!EventRouter_.TryGetValue(eventType, out var entry))
        {
            entry = new DelegateAsync();
            entry.SetDelegate(handler);
            EventRouter_[eventType] = entry;
            return;
        }
        var current = entry.GetDelegate();
        EventSignatures.CheckAdd(eventType, current, handler);
        entry.SetDelegate(Delegate.Combine(current, handler));
    }

    protected override void Remove(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(handler);
        if (!EventRouter_.TryGetValue(eventType, out var entry)) return;
        var current = entry.GetDelegate();
        EventSignatures.CheckRemove(eventType, current, handler);
        var rest = Delegate.Remove(current, handler);
        // Not registered: nothing changes, the handles included.
        if (ReferenceEquals(rest, current)) return;
        entry.SetDelegate(rest);
        entry.ClearThread();
        if (rest == null) EventRouter_.Remove(eventType);
    }

    // ---- triggers -------------------------------------------------------------------------

    static Task Start(Action<object?> run, object state) =>
        Task.Factory.StartNew(run, state, CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);

    public void TriggerEvent(string eventType)
    {
        if (!EventRouter_.TryGetValue(eventType, out var entry) || entry.GetDelegate() is not { } d) return;
        foreach (var listener in Delegate.EnumerateInvocationList(EventSignatures.As<Action>(eventType, d)))
            entry.AddCurrentAr(Start(static s => ((Call0)s!).Run(), new Call0(eventType, listener)));
    }

    public void TriggerEvent<T>(string eventType, T arg1)
    {
        if (!EventRouter_.TryGetValue(eventType, out var entry) || entry.GetDelegate() is not { } d) return;
        foreach (var listener in Delegate.EnumerateInvocationList(EventSignatures.As<Action<T>>(eventType, d)))
            entry.AddCurrentAr(Start(static s => ((Call1<T>)s!).Run(), new Call1<T>(eventType, listener, arg1)));
    }

    public void TriggerEvent<T, U>(string eventType, T arg1, U arg2)
    {
        if (!EventRouter_.TryGetValue(eventType, out var entry) || entry.GetDelegate() is not { } d) return;
        foreach (var listener in Delegate.EnumerateInvocationList(EventSignatures.As<Action<T, U>>(eventType, d)))
            entry.AddCurrentAr(Start(static s => ((Call2<T, U>)s!).Run(), new Call2<T, U>(eventType, listener, arg1, arg2)));
    }

    public void TriggerEvent<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        if (!EventRouter_.TryGetValue(eventType, out var entry) || entry.GetDelegate() is not { } d) return;
        foreach (var listener in Delegate.EnumerateInvocationList(EventSignatures.As<Action<T, U, V>>(eventType, d)))
            entry.AddCurrentAr(Start(static s => ((Call3<T, U, V>)s!).Run(), new Call3<T, U, V>(eventType, listener, arg1, arg2, arg3)));
    }

    public void TriggerEvent<T, U, V, W>(string eventType, T arg1, U arg2, V arg3, W arg4)
    {
        if (!EventRouter_.TryGetValue(eventType, out var entry) || entry.GetDelegate() is not { } d) return;
        foreach (var listener in Delegate.EnumerateInvocationList(EventSignatures.As<Action<T, U, V, W>>(eventType, d)))
            entry.AddCurrentAr(Start(static s => ((Call4<T, U, V, W>)s!).Run(), new Call4<T, U, V, W>(eventType, listener, arg1, arg2, arg3, arg4)));
    }

    // One invocation with its arguments; a failure is logged on the worker and goes no further.
    sealed class Call0(string name, Action l)
    {
        public void Run() { try { l(); } catch (Exception e) { EventSignatures.LogListenerFailure(name, e); } }
    }

    sealed class Call1<T>(string name, Action<T> l, T a)
    {
        public void Run() { try { l(a); } catch (Exception e) { EventSignatures.LogListenerFailure(name, e); } }
    }

    sealed class Call2<T, U>(string name, Action<T, U> l, T a, U b)
    {
        public void Run() { try { l(a, b); } catch (Exception e) { EventSignatures.LogListenerFailure(name, e); } }
    }

    sealed class Call3<T, U, V>(string name, Action<T, U, V> l, T a, U b, V c)
    {
        public void Run() { try { l(a, b, c); } catch (Exception e) { EventSignatures.LogListenerFailure(name, e); } }
    }

    sealed class Call4<T, U, V, W>(string name, Action<T, U, V, W> l, T a, U b, V c, W d)
    {
        public void Run() { try { l(a, b, c, d); } catch (Exception e) { EventSignatures.LogListenerFailure(name, e); } }
    }
}
