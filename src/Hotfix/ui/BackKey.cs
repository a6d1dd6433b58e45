using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using test;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// The one back key: Escape on the desktop, the device's back button on a phone. Each press goes
    /// back one step, in this order: what lies over the window manager's views (the quit question,
    /// the shop and the world overview, the intro clip, the log console) closes first, newest first;
    /// then the window manager's track stack goes back one view; then the scene's own way back (the
    /// map's return home); and where nothing is left to go back to (the main view, the first screen)
    /// the quit question comes up. Each step is logged as "[game] 返回键 ...".
    /// </summary>
    public class BackKey : Component
    {
        /// <summary>What closes on a back press: <c>Close</c> says whether it had anything to close.</summary>
        sealed record Step(SceneObject Owner, string Name, Func<bool> Close);

        static readonly List<Step> overViews = new();
        static readonly List<Step> underViews = new();

        /// <summary>Something over the views that a back press closes while <paramref name="owner"/> is alive and shown.</summary>
        public static void OverViews(SceneObject owner, string name, Func<bool> close) => Add(overViews, owner, name, close);

        /// <summary>The scene's own way back, taken when the window manager has no view left to go back from.</summary>
        public static void UnderViews(SceneObject owner, string name, Func<bool> close) => Add(underViews, owner, name, close);

        static void Add(List<Step> steps, SceneObject owner, string name, Func<bool> close)
        {
            steps.RemoveAll(s => s.Owner == owner && s.Name == name);
            steps.Add(new Step(owner, name, close));
        }

        /// <summary>Makes sure the game's root has the key's component (once).</summary>
        public static void Attach(SceneObject root)
        {
            if (root.GetComponent<BackKey>() == null) root.AddComponent<BackKey>();
        }

        protected override void OnUpdate()
        {
            if (Input.GetKeyDown(Key.Escape)) Back();
        }

        /// <summary>Goes back one step; returns what it did, as logged.</summary>
        public static string Back()
        {
            if (SceneChanger.Busy) return Report("忙");
            if (TryClose(overViews) is { } over) return Report("关闭 " + over);
            var ui = TestUIManager.Instance;
            // Views on the move hold the window manager's lock; a press then would land half way.
            if (ui.OperationLockDepth > 0) return Report("忙");
            if (ui.ReturnToLastWindow()) return Report("True");
            if (TryClose(underViews) is { } under) return Report("关闭 " + under);
            QuitDialog.Show();
            return Report("退出确认");
        }

        static string? TryClose(List<Step> steps)
        {
            steps.RemoveAll(s => !EngineObject.Exists(s.Owner));
            for (int i = steps.Count - 1; i >= 0; i--)
            {
                var s = steps[i];
                if (!s.Owner.ActiveInHierarchy) continue;
                bool closed;
                try { closed = s.Close(); }
                catch (Exception e)
                {
                    Log.CaughtException(e, "back key: " + s.Name);
                    closed = false;
                }
                if (closed) return s.Name;
            }
            return null;
        }

        static string Report(string what)
        {
            Log.InfoFormat("[game] 返回键 {0}", what);
            return what;
        }
    }

    /// <summary>"退出游戏？" over everything of the game: "退出" ends the game (the gateway closed first), "取消" and the back key go back.</summary>
    public static class QuitDialog
    {
        public const string Question = "退出游戏？";
        public const string QuitText = "退出";
        public const string CancelText = "取消";

        static SceneObject? shown;

        public static bool IsOpen => EngineObject.Exists(shown);

        public static void Show()
        {
            if (IsOpen || GameMainManager.instance.Root is not { } root) return;
            var o = new SceneObject("QuitDialog") { Layer = root.Layer };
            o.SetParent(root);
            var screen = o.AddComponent<UIRect>();
            screen.StretchToParent();
            var shade = o.AddComponent<Image>();
            shade.Color = new Color(0, 0, 0, 0.6f);
            shade.RaycastTarget = true;  // nothing under the question takes clicks
            var frame = ListUi.Box(o, "Window", Vector2.Zero, new Vector2(488, 248), ListUi.Gold).SceneObject;
            var panel = ListUi.Box(frame, "Body", Vector2.Zero, new Vector2(480, 240), ListUi.Panel).SceneObject;
            ListUi.Label(panel, "Question", new Vector2(0, 50), new Vector2(440, 60), Question, 36, ListUi.Gold, TextAnchor.MiddleCenter);
            ListUi.Button(panel, "QuitButton", new Vector2(-105, -50), new Vector2(180, 60), QuitText, Quit);
            ListUi.Button(panel, "CancelButton", new Vector2(105, -50), new Vector2(180, 60), CancelText, Close);
            o.SetAsLastSibling();
            shown = o;
            BackKey.OverViews(o, "退出确认", () => { Close(); return true; });
            Log.Info("[game] 询问是否退出");
        }

        public static void Close()
        {
            if (!IsOpen) return;
            EngineObject.Destroy(shown!);
            shown = null;
            Log.Info("[game] 取消退出");
        }

        static void Quit()
        {
            Log.Info("[game] 退出游戏");
            GameFlow.CloseGateway();
            App.Quit();
        }
    }
}
