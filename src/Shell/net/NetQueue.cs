namespace KelmGame.net;

/// <summary>
/// FIFO of received messages between the per-frame receive step and the next frame's dispatch.
/// Not synchronised itself: the manager takes the queue object's lock around pushes and pops.
/// </summary>
public class NetQueue
{
    public readonly Queue<NetMessage> Queue_ = new();

    public void Enqueue(NetMessage? netMsg)
    {
        if (netMsg != null) Queue_.Enqueue(netMsg);
    }

    public NetMessage Dequeue() => Queue_.Dequeue();

    public int GetLength() => Queue_.Count;

    public void ClearQueue() => Queue_.Clear();

    public List<NetMessage> ExtractMessage()
    {
        var all = new List<NetMessage>(Queue_.Count);
        while (Queue_.Count > 0) all.Add(Queue_.Dequeue());
        return all;
    }
}
