namespace KelmGame.net;

/// <summary>A received game message: its id and the payload after the id.</summary>
public class NetMessage
{
    public NetMessage(int msgId, byte[] data)
    {
        MsgId = msgId;
        Data = data;
    }

    public int MsgId { get; set; }

    public byte[] Data { get; set; }
}

/// <summary>Listener for received game messages; called on the main thread.</summary>
public delegate void NetMsgHander(NetMessage msg);
