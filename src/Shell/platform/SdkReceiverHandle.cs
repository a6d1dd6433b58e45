using Engine;

/// <summary>A scene object that receives text messages from a platform plug-in by its name.</summary>
public class SdkReceiverHandle : Component
{
    public event Action<string>? OnReceiverMsg;

    public static SdkReceiverHandle Create(string name, Action<string> OnReceiver)
    {
        var o = new SceneObject(name);
        o.KeepAcrossScenes();
        var c = o.AddComponent<SdkReceiverHandle>();
        c.OnReceiverMsg += OnReceiver;
        return c;
    }

    public void OnReceiverHandle(string content) => OnReceiverMsg?.Invoke(content);
}
