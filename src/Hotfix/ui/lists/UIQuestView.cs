using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using test;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    public class QuestTable { public QuestDef[]? quests; }

    /// <summary>A task of the task table, grouped by its chapter.</summary>
    public class QuestDef : IClassifyData
    {
        public string? id;
        public string? chapter;
        public string? name;
        public string? state;
        public string? reward;

        public string Classify => chapter ?? "";
        public string ID => id ?? "";
    }

    /// <summary>
    /// The tasks, grouped by chapter: a heading per chapter opens and closes its tasks; open
    /// chapters and the scroll position survive a refresh. A click on a task selects it.
    /// </summary>
    public class UIQuestView : ListView
    {
        public const string Title = "任务";

        public DynamicClassifyScrollView? List { get; private set; }
        public List<QuestDef> Quests { get; private set; } = new();
        public QuestDef? Selected { get; private set; }

        TextLabel? status;

        protected override UIViewData MakeViewData() => new() { id = UIViewID.UIQuestView, type = UIViewType.Fixed };

        protected override void OnCreate()
        {
            if (Body() is not { } window) return;
            var area = ListUi.ScrollArea(window, "QuestScroll", new Vector2(24, -76), new Vector2(912, 500));
            area.SceneObject.SetActive(false);  // wired before the list's set-up runs
            var content = area.Content!.SceneObject;
            var list = area.SceneObject.AddComponent<DynamicClassifyScrollView>();
            list.classifyTemplate = QuestChapterView.Template(content);
            list.itemTemplate = QuestEntryView.Template(content);
            list.spacing = 6;
            area.SceneObject.SetActive(true);
            List = list;
            status = Status;
            ListUi.Button(window, "RefreshButton", new Vector2(-16, 12), new Vector2(140, 44), "刷新", Refresh, new Vector2(1, 0));

            ListUi.LoadTable<QuestTable>("Quests.json", table =>
            {
                if (!EngineObject.Exists(this)) return;
                if (table?.quests == null) { if (status != null) status.Text = "任务数据加载失败"; return; }
                Quests = table.quests.ToList();
                // The chapter under way starts open.
                var current = Quests.FirstOrDefault(q => q.state == "进行中")?.Classify;
                if (current != null && !list.selectedClassifys.Contains(current)) list.selectedClassifys.Add(current);
                list.SetData(Quests);
                ShowCount();
                Log.InfoFormat("[quest] 任务列表已打开: {0} 个任务, {1} 章", Quests.Count, list.classifyItemRects!.Count);
            });
        }

        void ShowCount()
        {
            int done = Quests.Count(q => q.state == "已完成");
            if (status != null) status.Text = string.Format("共 {0} 个任务，已完成 {1} 个", Quests.Count, done);
        }

        /// <summary>New data with the same tasks: open chapters and the scroll position stay.</summary>
        public void Refresh()
        {
            if (List == null || Quests.Count == 0) return;
            List.SetData(Quests.ToList());
            ShowCount();
            Log.InfoFormat("[quest] 任务列表已刷新, 展开: {0}", string.Join(",", List.selectedClassifys));
        }

        public void Toggle(string chapter)
        {
            List?.ExpandClassify(chapter);
            Log.InfoFormat("[quest] {0} {1}", chapter, List?.selectedClassifys.Contains(chapter) == true ? "展开" : "收起");
        }

        public void Select(QuestDef quest)
        {
            Selected = quest;
            List!.SetSelectedData(quest);
            List.itemPool?.ForEachActive<QuestEntryView>(v => v.OnSelected(ReferenceEquals(v.Data, quest)));
            Log.InfoFormat("[quest] 选中任务 {0} {1}", quest.id, quest.name);
        }
    }

    /// <summary>A chapter heading: its name, how far it has got, and whether it is open.</summary>
    public class QuestChapterView : BaseItemView
    {
        string? chapter;
        TextLabel? title, mark;

        public static UIRect Template(SceneObject content)
        {
            var rt = ListUi.Child(content, "QuestChapter", Vector2.Zero, new Vector2(912, 56));
            var back = rt.AddComponent<Image>();
            back.Color = ListUi.Crimson;
            rt.AddComponent<Button>().TargetGraphic = back;
            ListUi.Label(rt.SceneObject, "Title", new Vector2(20, 0), new Vector2(700, 56), "", 28, ListUi.Gold, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
            ListUi.Label(rt.SceneObject, "Mark", new Vector2(-20, 0), new Vector2(200, 56), "", 24, ListUi.Gold, TextAnchor.MiddleRight, new Vector2(1, 0.5f));
            rt.AddComponent<QuestChapterView>();
            rt.SceneObject.SetActive(false);
            return rt;
        }

        protected override void OnCreate()
        {
            title = SceneObject.FindChild("Title")?.GetComponent<TextLabel>();
            mark = SceneObject.FindChild("Mark")?.GetComponent<TextLabel>();
            GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                if (chapter != null) GetComponentInParent<UIQuestView>()?.Toggle(chapter);
            });
        }

        public override void SetData(object? data)
        {
            chapter = data as string;
            var view = GetComponentInParent<UIQuestView>();
            int all = 0, done = 0;
            if (view != null)
                foreach (var q in view.Quests)
                    if (q.Classify == chapter) { all++; if (q.state == "已完成") done++; }
            if (title != null) title.Text = string.Format("{0}  ({1}/{2})", chapter, done, all);
            OnSelected(false);
        }

        public override void OnSelected(bool isSelected)
        {
            if (mark != null) mark.Text = isSelected ? "收起" : "展开";
        }
    }

    /// <summary>A task row: name, state and reward; lit when selected.</summary>
    public class QuestEntryView : ListEntryView<QuestDef>
    {
        TextLabel? name, state, reward;

        public static UIRect Template(SceneObject content)
        {
            var rt = ListUi.Child(content, "QuestEntry", Vector2.Zero, new Vector2(872, 60));
            var img = rt.AddComponent<Image>();
            img.Color = ListUi.Row;
            rt.AddComponent<Button>().TargetGraphic = img;
            ListUi.Label(rt.SceneObject, "Name", new Vector2(60, 0), new Vector2(360, 60), "", 26, Color.White, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
            ListUi.Label(rt.SceneObject, "State", new Vector2(440, 0), new Vector2(140, 60), "", 22, ListUi.Dim, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
            ListUi.Label(rt.SceneObject, "Reward", new Vector2(-20, 0), new Vector2(240, 60), "", 22, ListUi.Gold, TextAnchor.MiddleRight, new Vector2(1, 0.5f));
            rt.AddComponent<QuestEntryView>();
            rt.SceneObject.SetActive(false);
            return rt;
        }

        protected override void FindParts()
        {
            name = SceneObject.FindChild("Name")?.GetComponent<TextLabel>();
            state = SceneObject.FindChild("State")?.GetComponent<TextLabel>();
            reward = SceneObject.FindChild("Reward")?.GetComponent<TextLabel>();
        }

        protected override void Show(QuestDef? quest)
        {
            if (name != null) name.Text = quest?.name ?? "";
            if (state != null)
            {
                state.Text = quest?.state ?? "";
                state.Color = quest?.state switch { "已完成" => new Color(0.5f, 0.8f, 0.5f, 1), "进行中" => ListUi.Gold, _ => ListUi.Dim };
            }
            if (reward != null) reward.Text = quest?.reward ?? "";
        }

        protected override void Clicked(QuestDef quest) => GetComponentInParent<UIQuestView>()?.Select(quest);
    }
}
