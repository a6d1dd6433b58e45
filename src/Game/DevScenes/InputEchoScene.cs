using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.DevScenes;

/// <summary>
/// Prints what the input backend reports, one line per event, and draws a marker at the mouse
/// and at every touch. A tool for checking a machine's input (and the end-to-end input test,
/// which drives it with synthetic X events). Escape quits.
/// Lines: "ready W H", "mouse-down B X Y", "mouse-up B X Y", "key-down K", "key-up K",
/// "text T", "scroll DX DY", "touch ID PHASE X Y" (positions in pixels from the bottom left).
/// </summary>
public static class InputEchoScene
{
    public static void Build() => new SceneObject("InputEcho").AddComponent<InputEcho>();
}

public sealed class InputEcho : SmokeDrawable
{
    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    bool announced;

    protected override void OnUpdate()
    {
        if (!announced)
        {
            announced = true;
            Print($"ready {Screen.Width} {Screen.Height}");
        }
        var m = Input.MousePosition;
        for (int b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonDown(b)) Print($"mouse-down {b} {P(m)}");
            if (Input.GetMouseButtonUp(b)) Print($"mouse-up {b} {P(m)}");
        }
        foreach (var k in AllKeys)
        {
            if (Input.GetKeyDown(k)) Print($"key-down {k}");
            if (Input.GetKeyUp(k)) Print($"key-up {k}");
        }
        if (Input.InputString.Length > 0) Print("text " + Input.InputString);
        var s = Input.MouseScrollDelta;
        if (s != Vector2.Zero) Print($"scroll {F(s.X)} {F(s.Y)}");
        foreach (var t in Input.Touches)
            if (t.Phase != TouchPhase.Stationary) Print($"touch {t.FingerId} {t.Phase} {P(t.Position)}");
        if (Input.GetKeyDown(Key.Escape)) App.Quit();
    }

    protected override void Draw()
    {
        Marker(Input.MousePosition, new Color32(255, 255, 255, 255));
        foreach (var t in Input.Touches) Marker(t.Position, new Color32(255, 160, 40, 255));
    }

    void Marker(Vector2 at, Color32 color) => DrawRect(new Rect(at.X - 6, at.Y - 6, 12, 12), color);

    static void Print(string line) => Console.Out.WriteLine(line);
    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    static string P(Vector2 p) => F(p.X) + " " + F(p.Y);
}
