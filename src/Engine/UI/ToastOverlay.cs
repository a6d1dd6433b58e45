using System.Numerics;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Draws <see cref="Toasts.Active"/> over everything: a kept overlay canvas with the toast that is
/// showing in one place, a dark strip sized to its text at the top edge's middle. That band is
/// the one the 1280 x 720 layouts leave free: the main view's top bar has no text there, and the
/// framed windows, pop-ups, dialogs and the update screen start lower (below 40 units). Long
/// texts get a smaller type rather than a wider strip. Made on the first toast; passes pointer
/// hits through.
/// </summary>
public sealed class ToastOverlay : Component
{
    public const int SortingOrder = 32000;
    const int Slots = 1;
    /// <summary>The band the toast keeps to, in canvas units: its widest text, its height, its gap to the top edge.</summary>
    public const float MaxTextWidth = 520, Height = 34, Top = 3;
    const float PadX = 20, Gap = 0;
    const int FontSize = 22, SmallestFont = 14;

    readonly TextLabel[] labels = new TextLabel[Slots];
    readonly UIRect[] panels = new UIRect[Slots];
    readonly List<string> active = new(Slots);
    static ToastOverlay? current;

    /// <summary>Hooked to <see cref="Toasts.Shown"/> by the host.</summary>
    internal static void OnToast(string _) => Ensure();

    public static ToastOverlay Ensure()
    {
        if (EngineObject.Exists(current)) return current!;
        var root = new SceneObject("ToastOverlay") { Layer = 5 };
        root.KeepAcrossScenes();
        root.AddComponent<UIRect>().StretchToParent();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        return current = root.AddComponent<ToastOverlay>();
    }

    protected override void OnCreate()
    {
        for (int i = 0; i < Slots; i++)
        {
            var panel = new SceneObject("Toast" + i) { Layer = 5 };
            panel.SetParent(SceneObject);
            var rect = panel.AddComponent<UIRect>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            var back = panel.AddComponent<Image>();
            back.Color = new Color(0.05f, 0.05f, 0.06f, 0.82f);
            back.RaycastTarget = false;

            var text = new SceneObject("Text") { Layer = 5 };
            text.SetParent(panel);
            text.AddComponent<UIRect>().StretchToParent();
            var label = text.AddComponent<TextLabel>();
            label.FontSize = FontSize;
            label.Wrap = false; // one line, the panel follows its length
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = Color.White;
            label.RaycastTarget = false;
            panels[i] = rect;
            labels[i] = label;
            panel.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        // Runs every frame once a toast has been seen: no allocation here.
        Toasts.Fill(active);
        int shown = Math.Min(Slots, active.Count);
        float y = -Top;
        for (int i = 0; i < Slots; i++)
        {
            var panel = panels[i].SceneObject;
            if (i >= shown)
            {
                if (panel.ActiveSelf) panel.SetActive(false);
                continue;
            }
            var label = labels[i];
            var text = active[active.Count - 1 - i];
            if (label.Text != text)
            {
                label.FontSize = FontSize;
                label.Text = text;
                float wide = label.PreferredSize.X;
                if (wide > MaxTextWidth) label.FontSize = Math.Max(SmallestFont, (int)(FontSize * MaxTextWidth / wide));
                if (TestEvents.Enabled) TestEvents.Frame("toast " + text.Replace(' ', '_'));
            }
            float width = Math.Min(MaxTextWidth, label.PreferredSize.X) + 2 * PadX;
            panels[i].SizeDelta = new Vector2(width, Height);
            panels[i].AnchoredPosition = new Vector2(0, y);
            y -= Height + Gap;
            if (!panel.ActiveSelf) panel.SetActive(true);
        }
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }
}
