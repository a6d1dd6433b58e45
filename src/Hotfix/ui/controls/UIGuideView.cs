using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using test;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// The first-login guide: a dark cover with a round hole over one button of the menu row.
    /// Clicks reach the button only through the hole; anywhere else the cover takes them and
    /// points at the hole again. Shown once per account (a role-scoped local preference), and
    /// done when the spotlit button is pressed.
    /// </summary>
    public class UIGuideView : GameView
    {
        public const string DoneKey = "GUIDE_SHOP_DONE";
        public const string HintText = "初入江湖，先去「商店」备些干粮吧";
        /// <summary>The second step, after the first purchase: the bag and the tasks spotlit together.</summary>
        public const string BagPendingKey = "GUIDE_BAG_PENDING", BagDoneKey = "GUIDE_BAG_DONE";
        public const string BagHintText = "买到的东西在「背包」里，完成「任务」可领奖励";

        public HollowOutMask? Mask { get; private set; }
        public Button? Target { get; private set; }
        public Button? Target2 { get; private set; }
        public HollowOutMask2? Mask2 { get; private set; }
        string doneKey = DoneKey;

        TextLabel? hint;
        readonly List<SceneObject> frames = new();

        // Over everything (the cover layer), kept off the back-navigation stack: it belongs to
        // the main view it spotlights and goes when its button is pressed.
        protected override UIViewData MakeViewData() => new() { id = UIViewID.UIGuideView, type = UIViewType.Cover, showMode = UIViewShowMode.DoNothing, isTrack = false };

        /// <summary>Opens the guide over <paramref name="target"/> unless this account has finished it.</summary>
        public static void ShowOnce(Button target)
        {
            // Without a logged-in role there is no account to remember the guide for.
            if (string.IsNullOrEmpty(LocalPrefs.CurrentRoleID)) { Log.Info("[guide] 未登录角色，不显示引导"); return; }
            if (LocalPrefs.GetBoolValue(DoneKey, out bool done, LocalPrefs.PrefixType.RoleID) && done) { Log.Info("[guide] 引导已完成过"); return; }
            // The array form: a scene object alone would read as the "needTransform" flag (engine objects test as bools).
            TestUIManager.Instance.OpenWindow(UIViewID.UIGuideView, new object[] { target });
        }

        /// <summary>After the first purchase, once: the cover over the main view lets clicks through over the bag and the tasks.</summary>
        public static void ShowBagStep(Button bag, Button tasks)
        {
            if (string.IsNullOrEmpty(LocalPrefs.CurrentRoleID)) return;
            if (!LocalPrefs.GetBoolValue(BagPendingKey, out bool pending, LocalPrefs.PrefixType.RoleID) || !pending) return;
            if (LocalPrefs.GetBoolValue(BagDoneKey, out bool done, LocalPrefs.PrefixType.RoleID) && done) return;
            TestUIManager.Instance.OpenWindow(UIViewID.UIGuideView, new object[] { bag, tasks });
        }

        protected override void OnCreate()
        {
            // The second step's cover: two rectangles over the targets let clicks through.
            var cover2 = ListUi.Child(SceneObject, "Cover2", Vector2.Zero, Vector2.Zero);
            cover2.StretchToParent();
            Mask2 = cover2.AddComponent<HollowOutMask2>();
            Mask2.Color = new Color(0, 0, 0, 0.6f);
            cover2.SceneObject.SetActive(false);
            var mask = SceneObject.AddComponent<HollowOutMask>();
            mask.Color = new Color(0, 0, 0, 0.72f);
            mask.mesh = HollowOutMask.MeshType.Circle;
            Mask = mask;
            // Clicks the cover catches (everything outside the hole).
            var catcher = SceneObject.AddComponent<Button>();
            catcher.Transition = Transition.None;
            catcher.OnClick.AddListener(() => Log.Info("[guide] 点击被遮罩拦下"));
            hint = ListUi.Label(SceneObject, "Hint", Vector2.Zero, new Vector2(720, 48), HintText, 30, ListUi.Gold, TextAnchor.MiddleCenter);
            // The hint comes in a beat after the cover, so the eye goes to the hole first.
            hint.SceneObject.AddComponent<DelayShow>().delay = 0.4f;
        }

        protected override void StartShowWindow(object[]? data)
        {
            if (data is not { Length: > 0 } || data[0] is not Button target)
            {
                Log.ErrorFormat("[guide] 引导没有目标按钮: {0}", data is { Length: > 0 } ? data[0]?.GetType().Name ?? "null" : "无");
                return;
            }
            Target?.OnClick.RemoveListener(Finish);
            Target2?.OnClick.RemoveListener(Finish);
            Target = target;
            Target2 = data.Length > 1 ? data[1] as Button : null;
            bool two = Target2 != null;
            doneKey = two ? BagDoneKey : DoneKey;
            if (Mask != null) { Mask.target = target.GetComponent<UIRect>(); Mask.Enabled = !two; }
            if (Mask2 != null)
            {
                Mask2.target = target.GetComponent<UIRect>();
                Mask2.target2 = Target2?.GetComponent<UIRect>();
                Mask2.SceneObject.SetActive(two);
            }
            if (hint != null) hint.Text = two ? BagHintText : HintText;
            // The cover of the second step has no holes to see: a gold frame marks each target.
            foreach (var old in frames) EngineObject.Destroy(old);
            frames.Clear();
            if (two && Mask2 != null)
                foreach (var t in new[] { target, Target2! })
                {
                    var b = UIUtility.RelativeBounds(SceneObject.GetComponent<UIRect>()!, t.GetComponent<UIRect>()!);
                    var frame = ListUi.Box(Mask2.SceneObject, "Frame" + t.Name, b.center, b.size + new Vector2(12, 12), new Color(0.96f, 0.86f, 0.62f, 0.35f));
                    frames.Add(frame.SceneObject);
                }
            Target2?.OnClick.AddListener(Finish);
            var r = target.GetComponent<UIRect>()!;
            var at = UIUtility.RelativeBounds(SceneObject.GetComponent<UIRect>()!, r);
            if (hint != null) hint.UIRect.AnchoredPosition = new Vector2(Math.Clamp(at.center.X, -280, 280), at.yMax + 110);
            target.OnClick.AddListener(Finish);
            Log.InfoFormat("[guide] 引导已显示: {0}", two ? target.Name + "," + Target2!.Name : target.Name);
        }

        void Finish()
        {
            if (!EngineObject.Exists(this)) return;
            LocalPrefs.WriteValue(doneKey, true, LocalPrefs.PrefixType.RoleID);
            Target?.OnClick.RemoveListener(Finish);
            Target2?.OnClick.RemoveListener(Finish);
            Log.Info("[guide] 引导完成");
            Target = Target2 = null;
            Close();
        }

        protected override void OnDestroy()
        {
            Target?.OnClick.RemoveListener(Finish);
            Target2?.OnClick.RemoveListener(Finish);
        }
    }
}
