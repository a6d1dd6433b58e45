using System.Numerics;
using System.Text.Json.Serialization;
using Engine;
using Engine.Text;
using Engine.UI;
using test;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    public class RoleTable { public RoleDef[]? roles; }

    public class RoleDef
    {
        public int id;
        public string? name;
        public string? icon;
        public string? motto;

        // Filled in from the atlas when the table is read.
        [JsonIgnore] public Sprite? sprite;
    }

    /// <summary>
    /// The sects of the story: cards in a strip that, after every drag, glides the nearest card
    /// onto the frame in the middle and shows its motto. The player's own sect (chosen in the
    /// role-creation story) is named on top and is the card the strip opens on.
    /// </summary>
    public class UISelectRoleView : ListView
    {
        public const string Title = "选择门派";
        public const string ChosenFormat = "{0} — {1}";
        public const string OwnFormat = "当前门派：{0}";
        public const string NoSect = "尚未拜入门派";
        static readonly Vector2 Viewport = new(1000, 320);

        public AutoScrollView? Picker { get; private set; }
        public RoleDef? Chosen { get; private set; }

        TextLabel? chosenLine, ownLine;

        // A pop-up over the main view; it is not one of the views that make up back navigation's
        // full screens, so the main view stays open under it.
        protected override UIViewData MakeViewData() => new() { id = UIViewID.UIRoleView, type = UIViewType.PopUp, showMode = UIViewShowMode.DoNothing };

        protected override void OnCreate()
        {
            if (Body() is not { } window) return;
            Status?.SceneObject.SetActive(false);
            var area = ListUi.ScrollArea(window, "RoleScroll", new Vector2(40, -110), Viewport);
            area.SceneObject.SetActive(false);  // wired before the list's set-up runs
            var template = RoleCardView.Template(area.Content!.SceneObject);
            // The marker: a gold frame in the middle of the strip, drawn over the cards.
            var marker = ListUi.Child(area.SceneObject, "Center", new Vector2(Viewport.X / 2, 0), new Vector2(212, 276), new Vector2(0, 0.5f));
            marker.Pivot = new Vector2(0.5f, 0.5f);
            var edges = new[] { (new Vector2(0, 135), new Vector2(212, 6)), (new Vector2(0, -135), new Vector2(212, 6)), (new Vector2(-103, 0), new Vector2(6, 276)), (new Vector2(103, 0), new Vector2(6, 276)) };
            foreach (var (at, size) in edges) ListUi.Box(marker.SceneObject, "Edge", at, size, ListUi.Gold);

            var picker = area.SceneObject.AddComponent<AutoScrollView>();
            picker.itemTemplate = template;
            picker.center = marker;
            picker.spacing = 24;
            picker.direction = AutoScrollView.Direction.Horizontal;
            area.SceneObject.SetActive(true);
            marker.SceneObject.SetAsLastSibling();
            Picker = picker;
            picker.onSelected.AddListener(OnChosen);

            ownLine = ListUi.Label(window, "Own", new Vector2(0, -70), new Vector2(900, 40), "", 28, ListUi.Gold, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
            chosenLine = ListUi.Label(window, "Chosen", new Vector2(0, 60), new Vector2(900, 50), "加载中…", 30, ListUi.Gold, TextAnchor.MiddleCenter, new Vector2(0.5f, 0));
            ListUi.Label(window, "Hint", new Vector2(0, 20), new Vector2(900, 36), "左右拖动或点击卡片挑选门派", 22, ListUi.Dim, TextAnchor.MiddleCenter, new Vector2(0.5f, 0));

            ListUi.LoadAtlas(atlas => ListUi.LoadTable<RoleTable>("Roles.json", table =>
            {
                if (!EngineObject.Exists(this)) return;
                if (atlas == null || table?.roles == null) { chosenLine.Text = "门派数据加载失败"; return; }
                foreach (var r in table.roles) r.sprite = r.icon != null ? atlas.GetSprite(r.icon) : null;
                RoleDef? own = null;
                foreach (var r in table.roles) if (r.name == Sects.Current) own = r;
                ownLine.Text = own != null ? string.Format(OwnFormat, own.name) : NoSect;
                Log.InfoFormat("[role] {0}", ownLine.Text);
                picker.SetData(table.roles.ToList());
                if (own != null) Pick(own);
            }));
        }

        void OnChosen(BaseItemView view)
        {
            if ((view as RoleCardView)?.Data is not { } role) return;
            Chosen = role;
            // A click moves the choice without a drag, which would have withdrawn the old one.
            Picker!.itemPool?.ForEachActive<RoleCardView>(v => { if (v != view) v.OnSelected(false); });
            chosenLine!.Text = string.Format(ChosenFormat, role.name, role.motto) + (role.name == Sects.Current ? "（本门）" : "");
            Log.InfoFormat("[role] 选中门派 {0}", role.name);
        }

        /// <summary>Glides the card of <paramref name="role"/> onto the frame.</summary>
        public void Pick(RoleDef role)
        {
            var list = Picker?.itemDatas;
            if (list == null) return;
            for (int i = 0; i < list.Count; i++)
                if (ReferenceEquals(list[i].data, role)) { Picker!.SetSelected(i); return; }
        }
    }

    /// <summary>A sect card: emblem, name and motto; brighter while it is the choice.</summary>
    public class RoleCardView : ListEntryView<RoleDef>
    {
        Image? icon;
        TextLabel? title, motto;

        public static UIRect Template(SceneObject content)
        {
            var rt = ListUi.Child(content, "RoleCard", Vector2.Zero, new Vector2(190, 250));
            var img = rt.AddComponent<Image>();
            img.Color = ListUi.Row;
            rt.AddComponent<Button>().TargetGraphic = img;
            ListUi.Box(rt.SceneObject, "Icon", new Vector2(0, -20), new Vector2(96, 96), Color.White, new Vector2(0.5f, 1));
            ListUi.Label(rt.SceneObject, "Name", new Vector2(0, -126), new Vector2(170, 48), "", 34, ListUi.Gold, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
            var m = ListUi.Label(rt.SceneObject, "Motto", new Vector2(0, -178), new Vector2(160, 64), "", 20, ListUi.Dim, TextAnchor.UpperCenter, new Vector2(0.5f, 1));
            m.Wrap = true;
            rt.AddComponent<RoleCardView>();
            rt.SceneObject.SetActive(false);
            return rt;
        }

        protected override void FindParts()
        {
            icon = SceneObject.FindChild("Icon")?.GetComponent<Image>();
            title = SceneObject.FindChild("Name")?.GetComponent<TextLabel>();
            motto = SceneObject.FindChild("Motto")?.GetComponent<TextLabel>();
        }

        protected override void Show(RoleDef? role)
        {
            if (icon != null) { icon.Sprite = role?.sprite; icon.Enabled = role?.sprite != null; }
            if (title != null) title.Text = role?.name ?? "";
            if (motto != null) motto.Text = role?.motto ?? "";
        }

        protected override void Clicked(RoleDef role) => GetComponentInParent<UISelectRoleView>()?.Pick(role);
    }
}
