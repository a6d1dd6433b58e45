namespace Engine;

/// <summary>The rules that move components through created, live (enabled) and destroyed.</summary>
internal static class Lifecycle
{
    /// <summary>A component arrives on an object that is active in the hierarchy.</summary>
    public static void Arrive(Component c)
    {
        if (c.destroyed) return;
        if (!c.created)
        {
            c.created = true;
            Invoke(c, Callback.Create);
        }
        if (!c.destroyed && !c.destroyQueued && c.enabled && c.owner is { activeInHierarchy: true, destroyed: false })
            GoLive(c);
    }

    public static void GoLive(Component c)
    {
        if (c.live || c.destroyed) return;
        c.live = true;
        EngineLoop.Register(c);
        if (!c.started && !c.pendingStart) EngineLoop.QueueStart(c);
        Invoke(c, Callback.Enable);
    }

    public static void GoDead(Component c)
    {
        if (!c.live) return;
        c.live = false;
        EngineLoop.Unregister(c);
        Invoke(c, Callback.Disable);
    }

    /// <summary>The object became active in the hierarchy: mark the subtree, then create and enable in order.</summary>
    public static void Activate(SceneObject root)
    {
        var arriving = RentList();
        Mark(root, arriving);
        foreach (var c in arriving)
            if (c.owner is { activeInHierarchy: true }) Arrive(c);
        ReturnList(arriving);

        static void Mark(SceneObject o, List<Component> arriving)
        {
            if (!o.ActiveSelf || o.destroyed) return;
            o.activeInHierarchy = true;
            arriving.AddRange(o.components);
            foreach (var ch in o.children) Mark(ch, arriving);
        }
    }

    /// <summary>The object left the hierarchy's active set: routines end, live components are disabled.</summary>
    public static void Deactivate(SceneObject root)
    {
        var leaving = RentList();
        Mark(root, leaving);
        foreach (var c in leaving)
        {
            c.StopAllRoutines();
            if (c.live) GoDead(c);
        }
        ReturnList(leaving);

        static void Mark(SceneObject o, List<Component> leaving)
        {
            if (!o.activeInHierarchy) return;
            o.activeInHierarchy = false;
            leaving.AddRange(o.components);
            foreach (var ch in o.children) Mark(ch, leaving);
        }
    }

    // Lists lent to (possibly nested) activations: pooled lists switch views on and off every
    // frame while they scroll, and that must not allocate.
    static readonly Stack<List<Component>> spareLists = new();

    static List<Component> RentList() => spareLists.TryPop(out var l) ? l : new List<Component>();

    static void ReturnList(List<Component> l)
    {
        l.Clear();
        if (spareLists.Count < 16) spareLists.Push(l);
    }

    public static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        c.StopAllRoutines();
        if (c.live) GoDead(c);
        EngineLoop.CancelCalls(c);
        c.destroyed = true;
        if (c.created) Invoke(c, Callback.Destroy);
        // A component removed from a list of thousands, one at a time, would make the teardown quadratic.
        if (c.owner is { tearingDown: false } o) o.components.Remove(c);
    }

    public enum Callback { Create, Enable, Start, Update, Late, Gui, Disable, Destroy }

    public static void Invoke(Component c, Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Create: c.RunCreate(); break;
                case Callback.Enable: c.RunEnable(); break;
                case Callback.Start: c.RunStart(); break;
                case Callback.Update: c.RunUpdate(); break;
                case Callback.Late: c.RunLateUpdate(); break;
                case Callback.Gui: c.RunGui(); break;
                case Callback.Disable: c.RunDisable(); break;
                case Callback.Destroy: c.RunDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.CaughtException(e, $"{c.GetType().Name}.On{which} on '{c.owner?.Name}'");
        }
    }
}
