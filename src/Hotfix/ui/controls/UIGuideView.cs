using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// The first-login guide: a dark cover with a round hole over one button of the menu row.
    /// Clicks reach the button only through the hole; anywhere else the cover takes them and
    /// points at the hole again. Shown once per account (a role-scoped local preference), and
    /// done when the spotlit button is pressed.
    /// </summary>
    public class UIGuideView : Component
    {
        public const string DoneKey = "GUIDE_SHOP_DONE";
        public const string HintText = "初入江湖，先去「商店」备些干粮吧";

        public HollowOutMask? Mask { get; private set; }
        public Button? Target { get; private set; }

        /// <summary>Shows the guide over <paramref name="target"/> unless this account has finished it.</summary>
        public static UIGuideView? ShowOnce(SceneObject root, Button target)
        {
            // Without a logged-in role there is no account to remember the guide for.
            if (string.IsNullOrEmpty(LocalPrefs.CurrentRoleID)) return null;
            if (LocalPrefs.GetBoolValue(DoneKey, out bool done, LocalPrefs.PrefixType.RoleID) && done) return null;
            if (root.FindChild(nameof(UIGuideView)) != null) return null;
            var o = new SceneObject(nameof(UIGuideView)) { Layer = root.Layer };
            o.SetActive(false);
            o.SetParent(root);
            o.AddComponent<UIRect>().StretchToParent();
            var guide = o.AddComponent<UIGuideView>();
            guide.Target = target;
            o.SetActive(true);
            return guide;
        }

        protected override void OnCreate()
        {
            var mask = SceneObject.AddComponent<HollowOutMask>();
            mask.Color = new Color(0, 0, 0, 0.72f);
            mask.mesh = HollowOutMask.MeshType.Circle;
            mask.target = Target?.GetComponent<UIRect>();
            Mask = mask;
            // Clicks the cover catches (everything outside the hole).
            var catcher = SceneObject.AddComponent<Button>();
            catcher.Transition = Transition.None;
            catcher.OnClick.AddListener(() => Log.Info("[guide] 点击被遮罩拦下"));

            var hint = ListUi.Label(SceneObject, "Hint", Vector2.Zero, new Vector2(720, 48), HintText, 30, ListUi.Gold, TextAnchor.MiddleCenter);
            if (Target != null)
            {
                var r = Target.GetComponent<UIRect>()!;
                var at = UIUtility.RelativeBounds(SceneObject.GetComponent<UIRect>()!, r);
                hint.UIRect.AnchoredPosition = new Vector2(Math.Clamp(at.center.X, -280, 280), at.yMax + 110);
                Target.OnClick.AddListener(Finish);
            }
            // The hint comes in a beat after the cover, so the eye goes to the hole first.
            hint.SceneObject.AddComponent<DelayShow>().delay = 0.4f;
            Log.InfoFormat("[guide] 引导已显示: {0}", Target?.Name);
        }

        void Finish()
        {
            if (!EngineObject.Exists(this)) return;
            LocalPrefs.WriteValue(DoneKey, true, LocalPrefs.PrefixType.RoleID);
            Target?.OnClick.RemoveListener(Finish);
            Log.Info("[guide] 引导完成");
            EngineObject.Destroy(SceneObject);
        }

        protected override void OnDestroy() => Target?.OnClick.RemoveListener(Finish);
    }
}
