using System.Numerics;
using Engine;
using Engine.Story;
using Engine.Text;
using Engine.UI;
using vessa.hotfix.ui;

namespace vessa.hotfix.map
{
    /// <summary>
    /// Talking to a townsperson on the map: a say dialog along the bottom and the townsfolk's
    /// flowchart (<c>Story/Townsfolk.json</c>), one block per person. The words are the game
    /// server's: it says what the person says and whether they give a task now. A click anywhere
    /// on the dialog moves it on; the last line closes it.
    /// </summary>
    public class TownsfolkTalk : Component
    {
        public const string FlowchartAddress = "Assets/Export/Story/Townsfolk.json";

        public static TownsfolkTalk? Current { get; private set; }

        public SayDialog? Dialog { get; private set; }
        public Flowchart? Flowchart { get; private set; }
        public bool Talking { get; private set; }

        string? pendingNpc;

        /// <summary>The townsfolk's figures by id (bound as "@id" in the flowchart).</summary>
        public List<(string Id, SceneObject Figure)> Figures { get; } = new();
        bool loading;

        public static TownsfolkTalk Attach(SceneObject parent)
        {
            var rt = ListUi.Child(parent, "TownsfolkTalk", Vector2.Zero, Vector2.Zero);
            rt.StretchToParent();
            var talk = rt.AddComponent<TownsfolkTalk>();
            return talk;
        }

        protected override void OnCreate()
        {
            Current = this;
            // The whole screen takes the click that moves the talk on, so the map under it stays still.
            var catcher = SceneObject.AddComponent<Image>();
            catcher.Color = new Color(0, 0, 0, 0.25f);
            catcher.RaycastTarget = true;
            var panel = ListUi.Box(SceneObject, "Panel", new Vector2(0, 110), new Vector2(1000, 170), new Color(0.07f, 0.06f, 0.08f, 0.92f), new Vector2(0.5f, 0));
            var plate = ListUi.Box(panel.SceneObject, "NameFrame", new Vector2(-380, 100), new Vector2(200, 48), ListUi.Crimson);
            var name = ListUi.Label(plate.SceneObject, "Name", Vector2.Zero, new Vector2(200, 48), "", 26, ListUi.Gold, TextAnchor.MiddleCenter);
            var text = ListUi.Label(panel.SceneObject, "Text", new Vector2(0, -10), new Vector2(940, 120), "", 28, new Color(0.94f, 0.92f, 0.88f, 1), TextAnchor.UpperLeft);
            text.Wrap = true;
            Dialog = SceneObject.AddComponent<SayDialog>();
            Dialog.NameText = name;
            Dialog.StoryText = text;
            SceneObject.SetActive(false);
        }

        protected override void OnDestroy()
        {
            if (Current == this) Current = null;
        }

        /// <summary>Talks to <paramref name="npc"/> (a block of the flowchart); ignored while a talk is on.</summary>
        public void Talk(string npc)
        {
            if (Talking) return;
            Talking = true;
            SceneObject.SetActive(true);
            SceneObject.SetAsLastSibling();
            Log.InfoFormat("[map] 与 {0} 交谈", npc);
            if (Flowchart != null) { Run(npc); return; }
            pendingNpc = npc;
            if (loading) return;
            loading = true;
            Content.LoadAsync<TextAsset>(FlowchartAddress, t =>
            {
                loading = false;
                if (!EngineObject.Exists(this)) return;
                if (t == null) { Log.Error("[map] 找不到对话: " + FlowchartAddress); Close(); return; }
                FlowchartLoader.RegisterCommands(typeof(TownsfolkTalk).Assembly);
                try
                {
                    var context = new FlowchartContext { Parent = SceneObject };
                    // Each person's figure on the map, by id: the talk may light it up.
                    foreach (var (id, figure) in Figures) if (figure.GetComponent<SpriteRenderer>() is { } r) context.Bindings[id] = r;
                    Flowchart = FlowchartLoader.Load(t.Text, FlowchartAddress, context);
                }
                catch (FlowchartFormatException e)
                {
                    Log.Error("[map] " + e.Message);
                    Close();
                    return;
                }
                if (pendingNpc != null) Run(pendingNpc);
            });
        }

        void Run(string npc)
        {
            if (Flowchart == null || Flowchart.FindBlock(npc) == null)
            {
                Log.InfoFormat("[map] {0} 没有话说", npc);
                Close();
                return;
            }
            SayDialog.ActiveSayDialog = Dialog;
            Flowchart.ExecuteBlock(npc);
        }

        /// <summary>The talk is over: the map takes clicks again.</summary>
        public void Close()
        {
            Talking = false;
            pendingNpc = null;
            if (EngineObject.Exists(SceneObject)) SceneObject.SetActive(false);
            Log.Info("[map] 交谈结束");
        }
    }

    /// <summary>Asks the game server what a townsperson says; holds the block until it answers (a refusal is said as the line).</summary>
    public class TownsfolkLineCommand : Command
    {
        public string npc = "";
        public StringVariable? line;
        public IntegerVariable? task;

        public override void OnEnter()
        {
            net.GameService.Talk(npc, (a, name, said, given) =>
            {
                if (line != null) line.Value = a.Ok ? said : a.Reason;
                if (task != null) task.Value = a.Ok ? given : 0;
                Log.InfoFormat("[map] {0}: {1}{2}", name.Length > 0 ? name : npc, a.Ok ? said : a.Reason, given > 0 ? $" (任务 {given})" : "");
                Continue();
            });
        }
    }

    /// <summary>The last command of a talk: the dialog goes.</summary>
    public class EndTalkCommand : Command
    {
        public override void OnEnter()
        {
            Continue();
            TownsfolkTalk.Current?.Close();
        }
    }
}
