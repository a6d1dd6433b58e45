namespace KelmGame.net;

/// <summary>
/// Hands every message to every registered listener in registration order. Listeners select by
/// message id themselves. Registration swaps the list atomically, so it is safe from any thread
/// and a listener may add or remove listeners while a message is being dispatched.
/// </summary>
public class NetworkRouter
{
    NetMsgHander[] handler = [];

    /// <summary>Id-to-listener table; nothing fills it and dispatch does not consult it.</summary>
    public readonly Dictionary<int, NetMsgHander> Router_ = new();

    readonly object gate = new();

    public int ListenerCount => Volatile.Read(ref handler).Length;

    public void AddListener(NetMsgHander hander)
    {
        ArgumentNullException.ThrowIfNull(hander);
        lock (gate)
        {
            var old = handler;
            var next = new NetMsgHander[old.Length + 1];
            old.CopyTo(next, 0);
            next[^1] = hander;
            Volatile.Write(ref handler, next);
        }
    }

    public void RemoveListener(NetMsgHander hander)
    {
        if (hander == null) return;
        lock (gate)
        {
            var old = handler;
            int at = Array.LastIndexOf(old, hander);
            if (at < 0) return;
            var next = new NetMsgHander[old.Length - 1];
            Array.Copy(old, 0, next, 0, at);
            Array.Copy(old, at + 1, next, at, old.Length - at - 1);
            Volatile.Write(ref handler, next);
        }
    }

    /// <summary>Empties <see cref="Router_"/> only; registered listeners stay.</summary>
    public void ClearListener()
    {
        lock (gate) Router_.Clear();
    }

    public void DispatchMsg(NetMessage? msg)
    {
        if (msg == null) return;
        // A failing listener ends this message's dispatch; the exception goes to the caller.
        foreach (var h in Volatile.Read(ref handler)) h(msg);
    }
}
