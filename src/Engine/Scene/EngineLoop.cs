namespace Engine;

/// <summary>Where engine systems plug into the frame (see <see cref="EngineLoop.RunFrame"/>).</summary>
public enum FrameStage
{
    /// <summary>Step 2: after the input backend was read; the event system dispatches here.</summary>
    Input,
    /// <summary>Step 4b: after routines resumed, before tweens; 2D trigger enter and exit callbacks run here.</summary>
    Triggers,
    /// <summary>Step 5: after routines resumed and the tweens advanced.</summary>
    Tweens,
    /// <summary>Step 7a: layout of UI rectangles.</summary>
    Layout,
    /// <summary>Step 7b: cameras by depth, canvases by sorting order.</summary>
    Render,
    /// <summary>Step 7c: immediately before the components' GUI pass.</summary>
    BeforeGui,
    /// <summary>Step 7d: immediately after the GUI pass; the frame is then presented.</summary>
    AfterGui,
    /// <summary>Step 9: after destroyed objects went away.</summary>
    FrameEnd,
}

/// <summary>
/// The main loop. One frame, in this fixed order:
/// 1 time advances; 2 input is read and dispatched; 3 OnStart for components that have not
/// started, then OnUpdate; 4 main-thread work is delivered, step routines resume, then 2D
/// trigger enter and exit callbacks; 5 tweens;
/// 6 OnLateUpdate; 7 layout, drawing and the GUI pass; 8 end-of-frame waits resume;
/// 9 objects destroyed during the frame go away (and a pending scene change happens).
/// </summary>
public static class EngineLoop
{
    static EngineLoop() => EngineReset.Join("frame loop", Reset, ResetPhase.FrameLoop);

    static readonly SlotList updates = new(), lates = new(), guis = new();
    static readonly List<Component> startQueue = new();
    static List<EngineObject> destroyQueue = new(), destroyQueueSpare = new();
    static readonly List<(EngineObject Obj, double Due)> delayedDestroys = new();
    static readonly List<(Component Owner, Action Call, double Due, bool WhileInactive, long Order)> calls = new();
    static long callOrder;
    static int callWalk = -1;
    static readonly List<Action>[] systems = Enumerable.Range(0, Enum.GetValues<FrameStage>().Length).Select(_ => new List<Action>()).ToArray();

    /// <summary>Input backend polled in step 2 (the host sets it).</summary>
    internal static Action? ReadInput;

    /// <summary>Presents the drawn frame (the host sets it).</summary>
    internal static Action? Present;

    public static bool InFrame { get; private set; }

    /// <summary>Plugs a system step into a stage; the returned handle removes it.</summary>
    public static IDisposable AddSystem(FrameStage stage, Action step)
    {
        var list = systems[(int)stage];
        list.Add(step);
        return new Removal(() => list.Remove(step));
    }

    sealed class Removal(Action remove) : IDisposable
    {
        Action? remove = remove;
        public void Dispose() { remove?.Invoke(); remove = null; }
    }

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of real time.</summary>
    public static void RunFrame(float deltaSeconds)
    {
        InFrame = true;
        try
        {
            // 1
            Time.Advance(deltaSeconds);
            // 2
            ReadInput?.Invoke();
            RunSystems(FrameStage.Input);
            // 3
            RunStarts();
            RunList(updates, Lifecycle.Callback.Update);
            // 4
            MainThread.Drain();
            RunDueCalls();
            RoutineScheduler.ResumeFrame();
            RunSystems(FrameStage.Triggers);
            // 5
            Tweening.Tweens.Advance();
            RunSystems(FrameStage.Tweens);
            // 6
            RunList(lates, Lifecycle.Callback.Late);
            // 7
            RunSystems(FrameStage.Layout);
            RunSystems(FrameStage.Render);
            RunSystems(FrameStage.BeforeGui);
            RunList(guis, Lifecycle.Callback.Gui);
            RunSystems(FrameStage.AfterGui);
            Present?.Invoke();
            // 8
            RoutineScheduler.ResumeEndOfFrame();
            // 9
            FlushDestroys();
            Texture2D.ReleaseCollected();
            Scenes.ApplyPendingChange();
            Prefs.FlushIfDirty();
            RunSystems(FrameStage.FrameEnd);
        }
        finally { InFrame = false; }
    }

    static void RunSystems(FrameStage stage)
    {
        var list = systems[(int)stage];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.CaughtException(e, "engine system (" + stage + ")"); }
        }
    }

    static void RunStarts()
    {
        // Components that go live during a start are started in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.pendingStart = false;
            if (!c.live || c.started || c.destroyed) continue;
            c.started = true;
            Lifecycle.Invoke(c, Lifecycle.Callback.Start);
        }
        startQueue.Clear();
    }

    static void RunList(SlotList list, Lifecycle.Callback which)
    {
        list.Compact();
        var items = list.Items;
        int n = list.Count; // components added during the pass wait for the next frame
        int i = 0;
        // The handler sits outside the tight loop; after a failure the loop resumes with the next component.
        while (i < n)
        {
            try
            {
                if (which == Lifecycle.Callback.Update)
                    for (; i < n; i++) { var c = items[i]; if (c != null && c.started) c.RunUpdate(); }
                else if (which == Lifecycle.Callback.Late)
                    for (; i < n; i++) { var c = items[i]; if (c != null && c.started) c.RunLateUpdate(); }
                else
                    for (; i < n; i++) { var c = items[i]; if (c != null && c.started) c.RunGui(); }
            }
            catch (Exception e)
            {
                var c = items[i];
                Log.CaughtException(e, $"{c?.GetType().Name}.On{which} on '{c?.owner?.Name}'");
                i++;
            }
        }
    }

    internal static void Register(Component c)
    {
        if (c.callbacks.Update) c.updateSlot = updates.Add(c, Slot.Update);
        if (c.callbacks.Late) c.lateSlot = lates.Add(c, Slot.Late);
        if (c.callbacks.Gui) c.guiSlot = guis.Add(c, Slot.Gui);
    }

    internal static void Unregister(Component c)
    {
        if (c.updateSlot >= 0) { updates.RemoveAt(c.updateSlot); c.updateSlot = -1; }
        if (c.lateSlot >= 0) { lates.RemoveAt(c.lateSlot); c.lateSlot = -1; }
        if (c.guiSlot >= 0) { guis.RemoveAt(c.guiSlot); c.guiSlot = -1; }
    }

    internal static void QueueStart(Component c)
    {
        c.pendingStart = true;
        startQueue.Add(c);
    }

    // ---- destruction --------------------------------------------------------------------

    internal static void QueueDestroy(EngineObject o) => destroyQueue.Add(o);

    internal static void QueueDelayedDestroy(EngineObject o, double due) => delayedDestroys.Add((o, due));

    internal static void FlushDestroys()
    {
        double now = Time.GameTime;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].Due <= now)
            {
                var o = delayedDestroys[i].Obj;
                delayedDestroys.RemoveAt(i);
                EngineObject.Destroy(o);
            }
        }
        // Destroying can queue more (OnDestroy destroying others); drain until quiet.
        int guard = 0;
        while (destroyQueue.Count > 0 && guard++ < 64)
        {
            (destroyQueue, destroyQueueSpare) = (destroyQueueSpare, destroyQueue);
            foreach (var o in destroyQueueSpare)
            {
                try { if (!o.destroyed) o.DestroyNow(); }
                catch (Exception e) { Log.CaughtException(e, "destroy " + o.Name); }
            }
            destroyQueueSpare.Clear();
        }
    }

    // ---- delayed calls ------------------------------------------------------------------

    internal static void ScheduleCall(Component owner, Action call, double due, bool whileInactive = false) => calls.Add((owner, call, due, whileInactive, callOrder++));

    internal static void CancelCalls(Component owner)
    {
        for (int i = calls.Count - 1; i >= 0; i--)
        {
            if (calls[i].Owner != owner) continue;
            calls.RemoveAt(i);
            if (i <= callWalk) callWalk--;  // cancelled from inside the walk: keep its place
        }
    }

    internal static bool HasCalls(Component owner)
    {
        foreach (var c in calls)
            if (c.Owner == owner) return true;
        return false;
    }

    // Calls scheduled during the walk (a call that schedules itself again with no delay) wait
    // for the next frame's walk, so no chain of calls can hold the frame.
    static void RunDueCalls()
    {
        if (calls.Count == 0) return;
        double now = Time.GameTime;
        long walkOrder = callOrder;
        try
        {
            for (callWalk = 0; callWalk < calls.Count; callWalk++)
            {
                var (owner, call, due, whileInactive, order) = calls[callWalk];
                if (due > now || order >= walkOrder) continue;
                calls.RemoveAt(callWalk--);
                if (owner.destroyed || owner.owner is not { } o || o.destroyed) continue;
                if (!whileInactive && !o.activeInHierarchy) continue;
                try { call(); }
                catch (Exception e) { Log.CaughtException(e, "delayed call on " + owner.Name); }
            }
        }
        finally { callWalk = -1; }
    }

    /// <summary>Forgets every component, routine and pending operation (hosts call it on reset).</summary>
    internal static void Reset()
    {
        updates.Clear(); lates.Clear(); guis.Clear();
        startQueue.Clear(); destroyQueue.Clear(); destroyQueueSpare.Clear();
        delayedDestroys.Clear(); calls.Clear();
        foreach (var s in systems) s.Clear();
        ReadInput = null; Present = null;
    }

    internal enum Slot { Update, Late, Gui }

    /// <summary>Array of components with stable slots; removal leaves a hole, compaction fixes slots.</summary>
    internal sealed class SlotList
    {
        public Component?[] Items = new Component?[256];
        public int Count;
        int holes;
        Slot kind;

        public int Add(Component c, Slot slot)
        {
            kind = slot;
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count] = c;
            return Count++;
        }

        public void RemoveAt(int i)
        {
            if ((uint)i >= (uint)Count) return;
            Items[i] = null;
            holes++;
        }

        public void Compact()
        {
            if (holes == 0) return;
            int w = 0;
            for (int r = 0; r < Count; r++)
            {
                var c = Items[r];
                if (c == null) continue;
                Items[w] = c;
                switch (kind)
                {
                    case Slot.Update: c.updateSlot = w; break;
                    case Slot.Late: c.lateSlot = w; break;
                    default: c.guiSlot = w; break;
                }
                w++;
            }
            Array.Clear(Items, w, Count - w);
            Count = w;
            holes = 0;
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0; holes = 0;
        }
    }
}
