using System.Numerics;
using Engine;
using Engine.UI;

namespace TestSupport;

/// <summary>A headless host with an overlay canvas (scale 1), a ray-caster and an event system.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width: width, height: height);
        var root = new SceneObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    public ScriptedInput Input => Host.Input;

    /// <summary>A child with a rectangle at an anchored position (centre anchors and pivot) and size.</summary>
    public static T Add<T>(SceneObject parent, string name, Vector2 position, Vector2 size) where T : Component
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var rt = o.AddComponent<UIRect>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o.AddComponent<T>();
    }

    public T Add<T>(string name, Vector2 position, Vector2 size) where T : Component => Add<T>(Canvas.SceneObject, name, position, size);

    /// <summary>Screen point of a canvas-local point (the overlay canvas is centred on the screen with scale 1).</summary>
    public Vector2 Screen(Vector2 canvasLocal) => canvasLocal + new Vector2(Host.Renderer.Width / 2f, Host.Renderer.Height / 2f);

    public void Click(Vector2 screen)
    {
        Input.MousePosition = screen;
        Host.Frames(1);
        Input.MouseDown();
        Host.Frames(1);
        Input.MouseUp();
        Host.Frames(1);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true) => Drag(Host, from, to, steps, release);

    /// <summary>The same drag on any headless host: one frame per step, so each move is its own event.</summary>
    public static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        var input = host.Input;
        input.MousePosition = from;
        host.Frames(1);
        input.MouseDown();
        host.Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            input.MousePosition = Vector2.Lerp(from, to, i / (float)steps);
            host.Frames(1);
        }
        if (release)
        {
            input.MouseUp();
            host.Frames(1);
        }
    }

    public void Dispose() => Host.Dispose();
}
