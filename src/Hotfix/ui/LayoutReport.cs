using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using test;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// Where the buttons are, for the window tests (setting <c>UI.ReportLayout</c>). Whenever the
    /// layout has held still for a few frames after a change (a view opened, the window resized),
    /// it prints the window's size and the canvas scale, every live button's rectangle in window
    /// pixels (origin bottom left) with its caption, the panel of each open view and the toast showing:
    /// <code>
    /// [layout] 画面 1280x720 缩放 1.000
    /// [layout] 按钮 UIMainView/ButtonRow/Button0 45 24 185 80 背包
    /// [layout] 面板 UINoticeView/Panel 320 160 960 560
    /// [layout] 提示 Toast0 420 683 860 717
    /// [layout] 完 12
    /// </code>
    /// A click that reaches a reported button prints "[layout] 点击 {path}".
    /// </summary>
    public class LayoutReport : Component
    {
        /// <summary>Frames the layout must hold still before it is printed (pop-ups grow in for 0.2 s).</summary>
        public const int StillFrames = 12;

        public static bool On => Settings.GetBool("UI.ReportLayout", false);

        public static void AttachIfEnabled(SceneObject root)
        {
            if (On && root.GetComponent<LayoutReport>() == null) root.AddComponent<LayoutReport>();
        }

        readonly HashSet<Button> hooked = new();
        readonly StringBuilder text = new();
        string last = "";
        int still;
        bool changed = true;

        // Every change is reported once things hold still, also a return to a layout reported before
        // (a clip that came and went), so a test waiting on the next report always gets one.
        protected override void OnLateUpdate()
        {
            var now = Describe(out int count);
            if (now != last) { last = now; still = 0; changed = true; return; }
            if (!changed || ++still < StillFrames) return;
            changed = false;
            foreach (var line in now.Split('\n')) Log.Info(line);
            Log.Info("[layout] 完 " + count.ToString(CultureInfo.InvariantCulture));
        }

        string Describe(out int count)
        {
            text.Clear();
            count = 0;
            var scale = GameMainManager.instance.Root?.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
            text.Append(CultureInfo.InvariantCulture, $"[layout] 画面 {Screen.Width}x{Screen.Height} 缩放 {scale:0.000}");
            // The window manager is looked for, not made: a report must not change what it reports on.
            var ui = SceneObject.Find("UIRoot")?.GetComponent<TestUIManager>();
            foreach (var button in Scenes.FindComponents<Button>())
            {
                if (!button.IsActiveAndEnabled || !button.Interactable || !TakesPointer(button.SceneObject)) continue;
                if (button.SceneObject.GetComponentInParent<Canvas>(false) == null) continue;
                var path = PathOf(button.SceneObject, null);
                Hook(button, path);
                var caption = button.GetComponentInChildren<TextLabel>(false)?.Text ?? "";
                text.Append("\n[layout] 按钮 ").Append(path).Append(' ').Append(Box(button.GetComponent<UIRect>()!))
                    .Append(' ').Append(caption.Replace('\n', ' '));
                count++;
            }
            // The toast showing, if any: tests check it covers no button.
            if (SceneObject.Find("ToastOverlay") is { } toasts)
                foreach (var strip in toasts.Children)
                    if (strip.ActiveInHierarchy && strip.GetComponent<UIRect>() is { } r)
                        text.Append("\n[layout] 提示 ").Append(strip.Name).Append(' ').Append(Box(r));
            if (ui == null) return text.ToString();
            foreach (var layer in new[] { ui.FixedRoot, ui.PopUpRoot, ui.CoverRoot })
                foreach (var view in layer.SceneObject.Children)
                {
                    if (!view.ActiveInHierarchy || view.GetComponent<UIBaseViewCtr>() is not { isOpen: true }) continue;
                    var panel = view.FindChild("Panel") ?? view.FindChild("Window");
                    if (panel?.GetComponent<UIRect>() is { } rect)
                        text.Append("\n[layout] 面板 ").Append(PathOf(panel, null)).Append(' ').Append(Box(rect));
                }
            return text.ToString();
        }

        /// <summary>False while a canvas group above blocks pointer hits (a view on the move): such a button is not reported yet.</summary>
        static bool TakesPointer(SceneObject o)
        {
            for (var p = o; p != null; p = p.Parent)
                foreach (var g in p.GetComponents<CanvasGroup>())
                {
                    if (!g.IsActiveAndEnabled) continue;
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            return true;
        }

        void Hook(Button button, string path)
        {
            if (!hooked.Add(button)) return;
            button.OnClick.AddListener(() => Log.Info("[layout] 点击 " + path));
        }

        /// <summary>"x0 y0 x1 y1" in window pixels, rounded.</summary>
        static string Box(UIRect rect)
        {
            var cam = rect.SceneObject.GetComponentInParent<Canvas>(false)?.EventCamera;
            var r = rect.Rect;
            var a = UIUtility.LocalPointToScreenPoint(rect, r.min, cam);
            var b = UIUtility.LocalPointToScreenPoint(rect, r.max, cam);
            return string.Format(CultureInfo.InvariantCulture, "{0:0} {1:0} {2:0} {3:0}",
                Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        }

        /// <summary>
        /// The names from below <paramref name="root"/> (or below the top object of the tree) down to
        /// <paramref name="o"/>, the window manager's layer roots left out.
        /// </summary>
        static string PathOf(SceneObject o, SceneObject? root)
        {
            var parts = new List<string>();
            for (var p = o; p != null && p != root && (root != null || p.Parent != null); p = p.Parent)
                if (p.Name is not ("FixedRoot" or "PopUpRoot" or "CoverRoot")) parts.Add(p.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }
}
