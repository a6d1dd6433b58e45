/*
 * Shows the role's tasks in two collapsible groups and keeps them in step with the game service.
 * OnCreate builds the window, subscribes to TasksChanged and then asks for the catalogue and the
 * task list. OnTasks is where rows are made: it turns tasks into QuestDef objects, stores them in
 * Quests and hands a copy to the scroll view. Heading and row views look up their UIQuestView
 * parent, so a click ends in Toggle or Select, and headings take their counts from Quests.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using test;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    /// <summary>A row of the task list: a task the game server gave the role, grouped under "进行中" or "已完成".</summary>
    public class QuestDef : IClassifyData
    {
        /// <summary>
        /// Both texts are keys as well as captions: Classify groups by them, selectedClassifys
        /// holds them, and the counts compare state with Finished. Use the constants wherever a
        /// group is meant.
        /// </summary>
        public const string Open = "进行中", Finished = "已完成";

        public string? id;
        public string? chapter;
        public string? name;
        public string? state;
        public string? reward;
        public string? description;

        /// <summary>
        /// A null chapter becomes an empty string, so the grouping key is never null.
        /// </summary>
        public string Classify => chapter ?? "";
        public string ID => id ?? "";

        /// <summary>The row of <paramref name="t"/>; <paramref name="itemName"/> names the reward item.</summary>
        public static QuestDef From(net.GameTask t, Func<int, string> itemName)
        {
            // Parts that are zero are left out: 50 silver and two of an item give "银两 50 +
            // name×2", and no reward gives an empty string.
            var reward = new List<string>();
            if (t.RewardSilver > 0) reward.Add("银两 " + t.RewardSilver);
            if (t.RewardItem > 0 && t.RewardCount > 0) reward.Add(itemName(t.RewardItem) + "×" + t.RewardCount);
            // A done task shows "已完成" in place of its numbers; an unfinished one with progress 3
            // of 10 shows "3/10".
            return new QuestDef
            {
                id = t.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), chapter = t.Done ? Finished : Open, name = t.Title,
                state = t.Done ? Finished : $"{t.Progress}/{t.Goal}", reward = string.Join(" + ", reward), description = t.Description,
            };
        }
    }

    /// <summary>
    /// The role's tasks as the game server keeps them, under "进行中" and "已完成": a heading
    /// opens and closes its tasks; open headings and the scroll position survive a refresh, which
    /// asks the server again (and comes by itself when the server says a task moved). A click on a
    /// task selects it; "详情" shows what the selected task asks for.
    /// </summary>
    public class UIQuestView : ListView
    {
        public const string Title = "任务";

        public DynamicClassifyScrollView? List { get; private set; }
        /// <summary>
        /// Replaced as a whole by OnTasks; headings read it while the list is being filled.
        /// </summary>
        public List<QuestDef> Quests { get; private set; } = new();
        public QuestDef? Selected { get; private set; }

        TextLabel? status;

        protected override UIViewData MakeViewData() => new() { id = UIViewID.UIQuestView, type = UIViewType.Fixed };

        protected override void OnCreate()
        {
            // Without a body nothing is built or subscribed and List stays null, which OnTasks and
            // Refresh check for.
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
            BuildDetails(window);

            // The tasks under way start open.
            list.selectedClassifys.Add(QuestDef.Open);
            // Subscribed before the request goes out, so a change raised while the answer is under
            // way still reaches OnTasks.
            net.GameService.TasksChanged += OnTasks;
            // The list is asked for from the catalogue's callback because ItemName reads Items as
            // rows are built; a row made before its item is known keeps the fallback name until
            // the next OnTasks. The callback below reports the outcome and does not fill rows.
            net.GameService.Catalogue(_ => net.GameService.TaskList(a =>
            {
                // The answer can come after the window is destroyed, when its labels must not be
                // touched.
                if (!EngineObject.Exists(this)) return;
                if (!a.Ok) { if (status != null) status.Text = a.Reason; return; }
                Log.InfoFormat("[quest] 任务列表已打开: {0} 个任务, {1} 章", Quests.Count, list.classifyItemRects?.Count ?? 0);
            }));
        }

        /// <summary>
        /// Without this the service would go on calling a destroyed view. Removing a handler that
        /// was never added does nothing, so an early return from OnCreate is harmless here.
        /// </summary>
        protected override void OnDestroy() => net.GameService.TasksChanged -= OnTasks;

        void OnTasks(List<net.GameTask> tasks)
        {
            if (List == null) return;
            var rows = new List<QuestDef>();
            // Two passes put unfinished tasks first and keep the incoming order within each group:
            // A done, B open, C open becomes B, C, A.
            foreach (var t in tasks) if (!t.Done) rows.Add(QuestDef.From(t, ItemName));
            foreach (var t in tasks) if (t.Done) rows.Add(QuestDef.From(t, ItemName));
            // Must be set before SetData, since a heading counts its tasks from Quests when it
            // receives its data. The list gets its own copy, so reordering there leaves Quests
            // alone.
            Quests = rows;
            List.SetData(Quests.ToList());
            ShowCount();
        }

        /// <summary>
        /// An id missing from Items still gets a readable name: 7 becomes "物品7".
        /// </summary>
        static string ItemName(int id) => net.GameService.Items.TryGetValue(id, out var i) ? i.Name : "物品" + id;

        TextLabel? details;

        /// <summary>"详情": a toggle whose expansion shows the selected task's description over the list's foot and hides the count.</summary>
        void BuildDetails(SceneObject window)
        {
            // The offset is 160 further left than the refresh button's: its width of 140 plus a
            // gap of 20.
            var rt = ListUi.Child(window, "DetailToggle", new Vector2(-176, 12), new Vector2(140, 44), new Vector2(1, 0));
            var face = rt.AddComponent<Image>();
            face.Color = ListUi.Row;
            var mark = ListUi.Box(rt.SceneObject, "On", Vector2.Zero, new Vector2(140, 44), ListUi.RowLit);
            ListUi.Label(rt.SceneObject, "Text", Vector2.Zero, new Vector2(140, 44), "详情", 24, ListUi.Gold, TextAnchor.MiddleCenter);
            var panel = ListUi.Box(window, "Details", new Vector2(24, 12), new Vector2(560, 44), ListUi.Ink, new Vector2(0, 0));
            details = ListUi.Label(panel.SceneObject, "Text", new Vector2(12, 0), new Vector2(540, 44), "先选中一个任务", 22, ListUi.Gold, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
            rt.SceneObject.SetActive(false);  // wired before the expansion reads its toggle
            var toggle = rt.AddComponent<Toggle>();
            toggle.Graphic = mark;
            toggle.TargetGraphic = face;
            // Set before the listener is added, so the initial closed state is not logged as a
            // click.
            toggle.IsOn = false;
            var expansion = rt.AddComponent<ToggleExpansion>();
            expansion.Activate = [panel.SceneObject];
            expansion.Deactivate = [Status?.SceneObject];
            toggle.OnValueChanged.AddListener(on => Log.InfoFormat("[quest] 详情 {0}", on ? "展开" : "收起"));
            rt.SceneObject.SetActive(true);
        }

        void ShowCount()
        {
            // Counting by text works because From writes Finished into state exactly when a task
            // is done; "3/10" cannot match.
            int done = Quests.Count(q => q.state == QuestDef.Finished);
            if (status != null) status.Text = string.Format("共 {0} 个任务，已完成 {1} 个", Quests.Count, done);
        }

        /// <summary>The server's list again: open headings and the scroll position stay.</summary>
        public void Refresh()
        {
            if (List == null) return;
            net.GameService.TaskList(a =>
            {
                if (!EngineObject.Exists(this) || List == null) return;
                // A failure shows a tip and leaves the rows and the count line as they were.
                if (!a.Ok) { vessa.platform.PlatformTools.instance.ShowTips(a.Reason); return; }
                Log.InfoFormat("[quest] 任务列表已刷新, 展开: {0}", string.Join(",", List.selectedClassifys));
            });
        }

        public void Toggle(string chapter)
        {
            // Expanding comes first because the log line reads selectedClassifys to tell the state
            // after the click.
            List?.ExpandClassify(chapter);
            Log.InfoFormat("[quest] {0} {1}", chapter, List?.selectedClassifys.Contains(chapter) == true ? "展开" : "收起");
        }

        public void Select(QuestDef quest)
        {
            Selected = quest;
            List!.SetSelectedData(quest);
            // Rows are matched by reference, and OnTasks builds new objects each time, so the
            // quest passed in must be one the list holds now. Going over the active rows also
            // unlights the previous choice.
            List.itemPool?.ForEachActive<QuestEntryView>(v => v.OnSelected(ReferenceEquals(v.Data, quest)));
            if (details != null) details.Text = $"{quest.name}：{quest.description}";
            Log.InfoFormat("[quest] 选中任务 {0} {1}", quest.id, quest.name);
        }
    }

    /// <summary>A chapter heading: its name, how far it has got, and whether it is open.</summary>
    public class QuestChapterView : BaseItemView
    {
        string? chapter;
        TextLabel? title, mark;

        /// <summary>
        /// The child names "Title" and "Mark" must match those looked up in OnCreate; a mismatch
        /// leaves the label null and its text is silently skipped. The template ends inactive so
        /// that it does not show as a heading itself.
        /// </summary>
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
            // Added once per view; the handler reads the chapter at click time, so it follows
            // whatever SetData last stored.
            GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                if (chapter != null) GetComponentInParent<UIQuestView>()?.Toggle(chapter);
            });
        }

        public override void SetData(object? data)
        {
            // Anything but a string gives null, which matches no task and makes the heading ignore
            // clicks.
            chapter = data as string;
            var view = GetComponentInParent<UIQuestView>();
            int all = 0, done = 0;
            // Counted afresh on each call. As the group itself follows from being done, three open
            // tasks give "进行中  (0/3)" and two finished ones "已完成  (2/2)".
            if (view != null)
                foreach (var q in view.Quests)
                    if (q.Classify == chapter) { all++; if (q.state == QuestDef.Finished) done++; }
            if (title != null) title.Text = string.Format("{0}  ({1}/{2})", chapter, done, all);
            // Resets the mark to closed, so an open heading needs OnSelected(true) after this
            // call.
            OnSelected(false);
        }

        public override void OnSelected(bool isSelected)
        {
            // Selected means open here, and the mark names what a click will do, not the present
            // state.
            if (mark != null) mark.Text = isSelected ? "收起" : "展开";
        }
    }

    /// <summary>A task row: name, state and reward; lit when selected.</summary>
    public class QuestEntryView : ListEntryView<QuestDef>
    {
        TextLabel? name, state, reward;

        public static UIRect Template(SceneObject content)
        {
            // 40 narrower than the 912 of a heading.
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
            // These names must match the children made in Template.
            name = SceneObject.FindChild("Name")?.GetComponent<TextLabel>();
            state = SceneObject.FindChild("State")?.GetComponent<TextLabel>();
            reward = SceneObject.FindChild("Reward")?.GetComponent<TextLabel>();
        }

        protected override void Show(QuestDef? quest)
        {
            // A null quest blanks the labels, so a view given new data keeps no old text.
            if (name != null) name.Text = quest?.name ?? "";
            if (state != null)
            {
                state.Text = quest?.state ?? "";
                // The colour is set in both cases; otherwise a view that once showed a finished
                // task would stay green.
                state.Color = quest?.state == QuestDef.Finished ? new Color(0.5f, 0.8f, 0.5f, 1) : ListUi.Gold;
            }
            if (reward != null) reward.Text = quest?.reward ?? "";
        }

        /// <summary>
        /// The row does not light itself: Select has to update the other rows and the details text
        /// too.
        /// </summary>
        protected override void Clicked(QuestDef quest) => GetComponentInParent<UIQuestView>()?.Select(quest);
    }
}
