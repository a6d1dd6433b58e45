/*
 * Runs the opening story in which a new player names a role, from building the screen to handing
 * over to the main view. RoleStory.Begin creates the object, OnCreate builds the widgets and
 * starts the content loads, and the last load to report back parses the flowchart and executes its
 * first block. From then on the flowchart drives: its commands reach the screen through
 * RoleStory.Current, and NameInputCommand holds its block until NamePanel reports a choice. A
 * changed story file is parsed again and replaces the running flowchart, while FinishStoryCommand
 * ends everything through Finish.
 */
using System.Numerics;
using Engine;
using Engine.Story;
using Engine.Text;
using Engine.UI;
using vessa.platform;
using static vessa.hotfix.story.StoryWidgets;

namespace vessa.hotfix.story
{
    /// <summary>
    /// The role-creation story of a new player: the screen it plays on (backdrop, stage with three
    /// positions, say dialog with a name plate and a jump button, menu, name panel, video screen)
    /// and the flowchart loaded from content. When the story finishes, the main view takes over.
    /// </summary>
    public partial class RoleStory : Component
    {
        public const string FlowchartAddress = "Assets/Export/Story/CreateRole.json";
        public const string PortraitFolder = "Assets/Export/Sprites/Story/";
        /// <summary>
        /// Each entry is both a file name under PortraitFolder and the key of the loaded sprite. A
        /// new portrait needs just an entry here, because the load counter is computed from this
        /// array's length.
        /// </summary>
        public static readonly string[] PortraitNames = ["master_normal", "master_smile", "hero_normal", "hero_smile", "bandit_normal"];

        /// <summary>
        /// Set in OnCreate and cleared in OnDestroy, this is how the commands below find the
        /// screen; they use null checks because a command may run when no story exists.
        /// </summary>
        public static RoleStory? Current { get; private set; }

        public CustomStage? Stage { get; private set; }
        public CustomSayDialog? Dialog { get; private set; }
        public MenuDialog? Menu { get; private set; }
        public NamePanel? Names { get; private set; }
        /// <summary>
        /// Stays null until every load has reported and the file has parsed, so a null here means
        /// the story has not started. Restart swaps in a new instance, so don't hold on to an old
        /// one.
        /// </summary>
        public Flowchart? Flowchart { get; private set; }

        /// <summary>The block names run so far, for logs and tests.</summary>
        public readonly List<string> BlocksRun = new();

        /// <summary>
        /// Keyed by bare portrait name such as "hero_normal", without folder or extension. A
        /// portrait that failed to load has no entry, and lookups then give null.
        /// </summary>
        readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
        /// <summary>
        /// Kept as a field because the picture arrives later than the image, and the video screen
        /// hides it while a clip plays.
        /// </summary>
        Image? backdrop;
        string? flowchartText;
        /// <summary>
        /// Loads still to report back; the story starts when this reaches zero.
        /// </summary>
        int pending;

        /// <summary>The player creating a role.</summary>
        public long PlayerId { get; private set; }

        /// <summary>Starts the story on the game's root canvas for <paramref name="playerId"/>.</summary>
        public static RoleStory Begin(SceneObject root, long playerId)
        {
            var o = new SceneObject("RoleStory") { Layer = root.Layer };
            o.SetParent(root);
            // The rect is stretched before RoleStory is added, since OnCreate builds full-size
            // children inside it.
            o.AddComponent<UIRect>().StretchToParent();
            var story = o.AddComponent<RoleStory>();
            // Assigned after AddComponent, so OnCreate must not count on it; Finish reads it at
            // the end.
            story.PlayerId = playerId;
            return story;
        }

        protected override void OnCreate()
        {
            Current = this;
            var root = SceneObject;
            backdrop = Panel(Full(root, "Backdrop"), new Color(0.1f, 0.1f, 0.13f, 1), raycast: true);

            // Stage: portraits stand on three named positions.
            var stageRect = Full(root, "Stage");
            Stage = stageRect.AddComponent<CustomStage>();
            Stage.BG = backdrop;
            Stage.PortraitSize = new Vector2(300, 450);
            Stage.FadeDuration = 0.3f;
            Stage.AddPosition("left", new Vector2(-380, 10));
            Stage.AddPosition("middle", new Vector2(0, 10));
            Stage.AddPosition("right", new Vector2(380, 10));

            // Build order matters for clicks: the dialog's area fills the screen, so the menu,
            // name panel and video screen are created after it in order to lie on top.
            BuildDialog(root);
            var menuRect = Rect(root, "Menu", new Vector2(0, 60), new Vector2(480, 300));
            Menu = menuRect.AddComponent<MenuDialog>();
            menuRect.SceneObject.SetActive(false);
            Names = NamePanel.Build(root);
            // Has to come before Load, because AddBindings passes the Video built here to the
            // flowchart.
            BuildVideoScreen(root);

            // Both assemblies are registered ahead of Load, so their commands are known when the
            // file is parsed, even if the content arrives at once.
            FlowchartLoader.RegisterCommands(typeof(CustomSay).Assembly);  // the shell's story commands
            FlowchartLoader.RegisterCommands(typeof(RoleStory).Assembly);
            // Both are static events that outlive this object, so OnDestroy must remove the same
            // handlers. Subscribing before Load means the very first block is recorded too.
            BlockSignals.OnCommandExecute += OnCommand;
            ReloadListener.AssetChanged += OnAssetChanged;
            Load();
        }

        protected override void OnDestroy()
        {
            BlockSignals.OnCommandExecute -= OnCommand;
            ReloadListener.AssetChanged -= OnAssetChanged;
            // The check keeps a newer story in place if one was begun before this one was
            // destroyed.
            if (Current == this) Current = null;
        }

        void OnCommand(Block block, Command command, int index, int max)
        {
            // Index 0 is a block's first command, so a block is noted once per start and a block
            // run twice is listed twice. The owner check leaves out blocks of other flowcharts,
            // including one that Restart has replaced.
            if (index == 0 && block.Owner == Flowchart)
            {
                BlocksRun.Add(block.BlockName);
                Log.InfoFormat("[story] 执行 {0}", block.BlockName);
            }
        }

        void BuildDialog(SceneObject root)
        {
            // The whole screen takes the click that moves the story on; the menu and panels lie above it.
            var area = Full(root, "SayDialog");
            Panel(area, new Color(0, 0, 0, 0), raycast: true);
            var panel = Rect(area.SceneObject, "Panel", new Vector2(0, 15), new Vector2(1180, 190), new Vector2(0.5f, 0));
            Panel(panel, Ink);
            var frame = Rect(panel.SceneObject, "NameFrame", new Vector2(-250, 115), new Vector2(240, 54));
            Panel(frame, Crimson);
            var name = Full(frame.SceneObject, "Name").AddComponent<TextLabel>();
            name.FontSize = 28;
            name.Alignment = TextAnchor.MiddleCenter;
            // The label gives up raycasts, so a click on the words is not caught by the text
            // instead of the dialog.
            name.RaycastTarget = false;
            var text = Rect(panel.SceneObject, "Text", new Vector2(0, -10), new Vector2(1100, 140)).AddComponent<TextLabel>();
            text.FontSize = 30;
            text.Color = new Color(0.94f, 0.92f, 0.88f, 1);
            text.Alignment = TextAnchor.UpperLeft;
            text.Wrap = true;
            text.RaycastTarget = false;

            // The component sits on the full-screen area, so switching off Dialog's scene object
            // also removes the click catcher, panel, name plate and jump button.
            Dialog = area.AddComponent<CustomSayDialog>();
            Dialog.NameText = name;
            Dialog.StoryText = text;
            Dialog.nameFrame = frame;
            Dialog.nameLeft = new Vector2(-380, 115);
            Dialog.nameRight = new Vector2(380, 115);
            Dialog.nameMiddle = new Vector2(0, 115);
            Dialog.OnJumpDialog += SkipConversation;
            Dialog.OnShowDialog += line => Log.InfoFormat("[story] 台词 {0}: {1}", name.Text, line);
            Button(area.SceneObject, "JumpButton", new Vector2(-24, -24), new Vector2(130, 52), "跳过", Dialog.OnClickJumpToNextCommand, new Vector2(1, 1));
            area.SceneObject.SetActive(false);
        }

        /// <summary>The jump button ends the conversation being played and goes on with the next command.</summary>
        void SkipConversation()
        {
            // Acts on the first block whose active command is a conversation; with none playing,
            // the jump does nothing.
            if (Flowchart == null) return;
            foreach (var b in Flowchart.Blocks)
                if (b.ActiveCommand is CustomConversation c) { c.StopAndContinue(); return; }
        }

        /// <summary>The full-screen video screen, where the engine's video player is there.</summary>
        partial void BuildVideoScreen(SceneObject root);

        /// <summary>Scene objects the flowchart file may name besides the stage, dialog and menu.</summary>
        partial void AddBindings(FlowchartContext context);

        void Load()
        {
            // Five portraits plus the mountain picture, the name table and the flowchart make 8.
            // The count is set before any request, so a callback that runs immediately cannot
            // bring it to zero early.
            pending = PortraitNames.Length + 3;
            foreach (var n in PortraitNames)
            {
                string key = n;
                Content.LoadAsync<Sprite>(PortraitFolder + n + ".png", s => { if (s != null) sprites[key] = s; Loaded(); });
            }
            Content.LoadAsync<Sprite>(PortraitFolder + "mountain.png", s =>
            {
                // If the picture is missing, the plain dark colour from OnCreate stays, and the
                // load still counts as finished.
                if (s != null && backdrop != null) { backdrop.Sprite = s; backdrop.Color = new Color(0.8f, 0.8f, 0.85f, 1); }
                Loaded();
            });
            Content.LoadAsync<TextAsset>(ConfigTools.NameTableAddress, t => { if (t != null) ConfigTools.SetNameTable(t.Text); Loaded(); });
            Content.LoadAsync<TextAsset>(FlowchartAddress, t => { flowchartText = t?.Text; Loaded(); });
        }

        void Loaded()
        {
            // Failed loads count as well, so the story cannot hang on a missing file: with 8
            // requests the first seven calls return here and the eighth goes on. Of all the
            // content, a missing flowchart alone stops the start.
            if (--pending > 0) return;
            if (flowchartText == null)
            {
                Log.Error("[story] 找不到剧情: " + FlowchartAddress);
                PlatformTools.instance.ShowTips("剧情加载失败");
                return;
            }
            try
            {
                Flowchart = FlowchartLoader.Load(flowchartText, FlowchartAddress, Context());
            }
            catch (FlowchartFormatException e)
            {
                // A refused file starts nothing: the player stays on a calm screen and the log says why.
                Log.Error("[story] " + e.Message);
                PlatformTools.instance.ShowTips("剧情文件有误");
                return;
            }
            // Must precede ExecuteBlock, so the first block already finds this dialog as the
            // active one.
            SayDialog.ActiveSayDialog = Dialog;
            Log.Info("[story] 创建角色剧情开始");
            Flowchart.ExecuteBlock(Flowchart.StartBlockName ?? Flowchart.Blocks[0].BlockName);
        }

        FlowchartContext Context()
        {
            // Built afresh for the first load and for each reload. Parenting to this scene object
            // makes the flowchart go when the story is destroyed, and the sprite lookup returns
            // null for an unknown name.
            var context = new FlowchartContext { Parent = SceneObject, CharacterType = typeof(CustomCharacter), Sprites = n => sprites.GetValueOrDefault(n) };
            context.Bindings["stage"] = Stage!;
            context.Bindings["dialog"] = Dialog!;
            context.Bindings["menu"] = Menu!;
            AddBindings(context);
            return context;
        }

        /// <summary>The edit loop changed the story file: the running block starts again from the new file, with the story's variables kept.</summary>
        void OnAssetChanged(string address)
        {
            // Before the first start there is nothing to restart, so a change is ignored. The
            // running block's name is noted now, ahead of the asynchronous load.
            if (address != FlowchartAddress || Flowchart == null) return;
            string? running = null;
            foreach (var b in Flowchart.Blocks)
                if (b.IsExecuting) { running = b.BlockName; break; }
            Content.LoadAsync<TextAsset>(FlowchartAddress, t => Restart(t?.Text, running));
        }

        void Restart(string? text, string? block)
        {
            var old = Flowchart;
            // The story may have ended while the text was loading, hence the check that this
            // component still exists.
            if (text == null || old == null || !EngineObject.Exists(this)) return;
            Flowchart next;
            // Parsed before the old flowchart is touched, so a refused file leaves the current
            // story playing.
            try { next = FlowchartLoader.Load(text, FlowchartAddress, Context()); }
            catch (FlowchartFormatException e)
            {
                // The story runs on as it was.
                Log.Error("[story] " + e.Message);
                PlatformTools.instance.ShowTips("剧情文件有误");
                return;
            }
            // Values move over by key for strings, integers and booleans; a variable of another
            // type starts with what the new file gives it.
            foreach (var v in old.Variables)
                switch (v)
                {
                    case StringVariable sv: next.SetStringVariable(sv.Key, sv.Value); break;
                    case IntegerVariable iv: next.SetIntegerVariable(iv.Key, iv.Value); break;
                    case BooleanVariable bv: next.SetBooleanVariable(bv.Key, bv.Value); break;
                }
            old.StopAllBlocks();
            EngineObject.Destroy(old.SceneObject);
            Menu?.SceneObject.SetActive(false);
            // Assigned before ExecuteBlock because OnCommand compares a block's owner with this
            // property; otherwise the restarted block would go unrecorded.
            Flowchart = next;
            // A block renamed or removed in the new file cannot be resumed, so the story falls
            // back to the start block, or to the first block if none is named.
            block = next.FindBlock(block) != null ? block : next.StartBlockName ?? next.Blocks[0].BlockName;
            Log.InfoFormat("[story] 剧情已重载，从 {0} 重新开始", block);
            next.ExecuteBlock(block!);
        }

        /// <summary>Runs the story block "Dialog{id}" (what a battle's end dialogue id names).</summary>
        public void RunDialog(int dialogId)
        {
            if (Flowchart == null) return;
            // EnterBattle hid the dialog, so it has to be shown again before the block speaks; id
            // 3 runs "Dialog3".
            Dialog!.SceneObject.SetActive(true);
            Flowchart.ExecuteBlock("Dialog" + dialogId);
        }

        /// <summary>
        /// Hides the dialog, then leaves control to the battle; its end callback resumes the story
        /// through RunDialog with endDialogueId.
        /// </summary>
        public void EnterBattle(int friendActorId, int enemyActorId, int endDialogueId)
        {
            Dialog!.SceneObject.SetActive(false);
            CreateRoleBattle.Start(SceneObject, sprites.GetValueOrDefault("hero_normal"), sprites.GetValueOrDefault("bandit_normal"),
                friendActorId, enemyActorId, () => RunDialog(endDialogueId));
        }

        /// <summary>The story is over: the main view takes over and the story's objects go.</summary>
        public void Finish()
        {
            Log.InfoFormat("[story] 创建角色剧情结束 {0}", net.LoginService.RoleName);
            // Destroying the root takes the stage, dialog, panels and flowchart along. PlayerId is
            // a plain value on this object and can still be read on the next line.
            EngineObject.Destroy(SceneObject);
            ui.GameFlow.EnterGame(PlayerId);
        }
    }

    /// <summary>Shows the name panel and waits for the player: "random" or "confirm" lands in <see cref="action"/>.</summary>
    public class NameInputCommand : Command
    {
        public StringVariable? playerName;
        public IntegerVariable? error;
        public StringVariable? action;

        public override void OnEnter()
        {
            var panel = RoleStory.Current?.Names;
            // Without a panel nobody could answer, so the block goes on at once rather than
            // waiting forever.
            if (panel == null) { Continue(); return; }
            int code = error?.Value ?? 0;
            // Continue is called from this callback, which is what makes the block wait. A
            // positive error code left by an earlier check is shown as a message, while 0 opens
            // the panel with none.
            panel.Open(playerName?.Value ?? "", code > 0 ? net.RoleService.Describe(code) : "", choice =>
            {
                if (action != null) action.Value = choice;
                // Confirming stores the typed text; "random" leaves playerName as it was. Both
                // variables are written before Continue, so the following commands see the new
                // values.
                if (choice == NamePanel.Confirm && playerName != null) playerName.Value = panel.Field!.Text;
                Continue();
            });
        }
    }

    /// <summary>The end of the role-creation story.</summary>
    public class FinishStoryCommand : Command
    {
        public override void OnEnter()
        {
            // Continue comes first because Finish destroys the objects the flowchart lives under,
            // after which there would be no block to move on.
            Continue();
            RoleStory.Current?.Finish();
        }
    }

    /// <summary>Shows or hides the say dialog (it stays off while the video or the battle is on screen).</summary>
    public class ShowDialogCommand : Command
    {
        public bool visible = true;

        public override void OnEnter()
        {
            RoleStory.Current?.Dialog?.SceneObject.SetActive(visible);
            Continue();
        }
    }

    /// <summary>The name entry: a field (Chinese by input method or paste, at most seven characters), a random name and a confirm button.</summary>
    public class NamePanel : Component
    {
        /// <summary>
        /// These words are written to the story's action variable, so changing one changes what the
        /// flowchart receives.
        /// </summary>
        public const string Random = "random", Confirm = "confirm";

        public InputField? Field { get; private set; }
        public TextLabel? Message { get; private set; }
        /// <summary>
        /// Non-null just while the panel waits for an answer.
        /// </summary>
        Action<string>? pending;

        public static NamePanel Build(SceneObject root)
        {
            var rt = Rect(root, "NamePanel", new Vector2(0, 40), new Vector2(640, 340));
            Panel(rt, Ink, raycast: true);
            var panel = rt.AddComponent<NamePanel>();
            var o = rt.SceneObject;
            Label(o, "Title", new Vector2(0, 120), new Vector2(600, 50), "请输入你的名号", 34, Gold);
            var fieldRect = Rect(o, "NameField", new Vector2(0, 40), new Vector2(440, 64));
            Panel(fieldRect, new Color(0.95f, 0.93f, 0.88f, 1), raycast: true);
            // The anchors set below span the field, so this size is relative to it: 440 - 24
            // leaves text 416 wide at full height.
            var text = Rect(fieldRect.SceneObject, "Text", Vector2.Zero, new Vector2(-24, 0)).AddComponent<TextLabel>();
            text.UIRect.AnchorMin = Vector2.Zero;
            text.UIRect.AnchorMax = Vector2.One;
            text.FontSize = 32;
            text.Color = new Color(0.1f, 0.08f, 0.08f, 1);
            text.Alignment = TextAnchor.MiddleCenter;
            text.RaycastTarget = false;
            panel.Field = fieldRect.AddComponent<InputField>();
            panel.Field.TextComponent = text;
            panel.Field.CharacterLimit = net.RoleService.MaxNameLength;
            panel.Field.OnValueChanged.AddListener(t => Log.InfoFormat("[game] 名字输入: {0}", t));
            panel.Message = Label(o, "Message", new Vector2(0, -30), new Vector2(600, 40), "", 24, new Color(1, 0.55f, 0.45f, 1));
            Button(o, "RandomButton", new Vector2(-120, -110), new Vector2(200, 64), "随机", () => panel.Choose(Random));
            Button(o, "ConfirmButton", new Vector2(120, -110), new Vector2(200, 64), "确定", () => panel.Choose(Confirm));
            o.SetActive(false);
            return panel;
        }

        /// <summary>
        /// Opening again before a choice replaces the waiting callback, and the earlier one is then
        /// never called. The field is selected so that typing goes straight into it.
        /// </summary>
        public void Open(string name, string message, Action<string> onChoice)
        {
            SceneObject.SetActive(true);
            Field!.Text = name;
            Message!.Text = message;
            pending = onChoice;
            EventSystem.Current?.SetSelected(Field.SceneObject);
        }

        public void Choose(string choice)
        {
            var done = pending;
            if (done == null) return;
            // Cleared and hidden before the callback runs, because that callback continues the
            // story and may open the panel again; doing it afterwards would wipe out the new
            // request. A second click finds null and is ignored.
            pending = null;
            SceneObject.SetActive(false);
            done(choice);
        }
    }
}
