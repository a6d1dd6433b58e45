/*
 * Checks that a tree of scene objects survives being written to JSON and built again. BuildSample
 * makes a tree whose Panel carries many kinds of field; SavedTreeWriter turns it into text,
 * SavedTreeDocument parses that, and SavedTreeReader.Instantiate creates the objects. Other tests
 * feed hand-written JSON to the same reader to pin down what happens with unknown types, missing
 * assets, late atlases and script components. Each test that builds objects first opens a
 * HeadlessHost and keeps it until the end.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Assets;

public enum PanelMode { Closed, Open, Locked }

/// <summary>
/// Not a component, so it is saved as a nested value inside Panel, while its part must still come
/// back as a reference to the component in the loaded tree.
/// </summary>
[Serializable]
public class PanelEntry
{
    public string label = "";
    public int weight;
    public PanelPart? part;
}

/// <summary>
/// Receives the calls wired into Panel.onClick. Clicks and lastArgument record that a call arrived,
/// and as public fields they are also part of the saved state, so invoking the event changes what
/// would be written.
/// </summary>
public class PanelPart : Component
{
    public string caption = "";
    public int clicks;
    public string? lastArgument;
    public void Clicked() => clicks++;
    public void Named(string s) => lastArgument = s;
}

/// <summary>
/// Holds one field for each kind of value the format has to carry. Some initial values differ from
/// the type's default, such as count = 7, so a test can tell a field the reader left alone from one
/// it set to zero.
/// </summary>
public class Panel : Component
{
    public string title = "default";
    public int count = 7;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public PanelMode mode;
    public Vector2 offset;
    public Vector3 position;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Color32 tint32;
    public Rect area;
    public int[] numbers = [];
    public List<string> tags = new();
    public PanelPart? part;
    public SceneObject? target;
    public Sprite? icon;
    public PanelEntry entry = new();
    public List<PanelEntry> entries = new();
    public EngineEvent onClick = new();
    public AnimationCurve curve = new();
    /// <summary>
    /// The attribute brings a private field into the saved data; the private field below has none
    /// and stays out of it.
    /// </summary>
    [Saved] int secret;
    int notSaved = 3;
    [NonSerialized] public int runtimeOnly;

    /// <summary>
    /// Copies title at the moment OnCreate runs. It would read "default" if the component woke
    /// before its fields were filled in.
    /// </summary>
    [NonSerialized] public string? titleSeenAtCreate;

    public int Secret { get => secret; set => secret = value; }
    public int NotSaved { get => notSaved; set => notSaved = value; }

    protected override void OnCreate() => titleSeenAtCreate = title;
}

public class SavedTreeTests
{
    /// <summary>
    /// Builds View, which holds a UIRect and the Panel, with two children: Button, which carries
    /// the PanelPart, and the inactive Hidden. Panel refers to both children, so references across
    /// the tree are covered. The values differ from the initial ones, so a field that is lost on
    /// the way shows up.
    /// </summary>
    static SceneObject BuildSample(Sprite? icon = null)
    {
        var root = new SceneObject("View") { Layer = 5 };
        root.AddComponent<UIRect>().AnchorMin = new Vector2(0, 0.25f);
        var panel = root.AddComponent<Panel>();
        var child = new SceneObject("Button");
        child.SetParent(root);
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalScale = new Vector3(2, 2, 1);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var part = child.AddComponent<PanelPart>();
        part.caption = "确定";
        var hidden = new SceneObject("Hidden");
        hidden.SetParent(root);
        hidden.SetActive(false);
        hidden.Layer = 3;

        panel.title = "江湖 \"quoted\"";
        panel.count = -42;
        panel.big = long.MaxValue;
        panel.speed = 0.1f;
        panel.precise = Math.PI;
        panel.flag = true;
        panel.mode = PanelMode.Locked;
        panel.offset = new Vector2(1.5f, -2);
        panel.position = new Vector3(1, 2, 3);
        panel.turn = new Quaternion(0, 0, 0.7071f, 0.7071f);
        panel.tint = new Color(0.25f, 0.5f, 0.75f, 1);
        panel.tint32 = new Color32(1, 2, 3, 4);
        panel.area = new Rect(1, 2, 30, 40);
        panel.numbers = [3, 1, 4];
        panel.tags = ["a", "b"];
        panel.part = part;
        panel.target = hidden;
        panel.icon = icon;
        panel.entry = new PanelEntry { label = "one", weight = 1, part = part };
        panel.entries = [new PanelEntry { label = "x", weight = 2 }, new PanelEntry { label = "y", part = part }];
        // JSON has no number literal for infinity, so the first key checks that such a tangent
        // still gets through the text.
        panel.curve = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(2, 3));
        panel.Secret = 99;
        // Neither this value nor runtimeOnly may be saved. After loading they must read 3 and 0,
        // the values a new Panel starts with, not 100 and 5.
        panel.NotSaved = 100;
        panel.runtimeOnly = 5;
        // Two persistent calls go to the same part, one without an argument and one with a string.
        // The lambda added after them is a runtime listener with no saved form, so the loaded
        // event must report a ListenerCount of 0 and still make both persistent calls.
        panel.onClick.AddPersistentCall(part, nameof(PanelPart.Clicked));
        panel.onClick.PersistentCalls.Add(new PersistentCall { Target = part, Method = nameof(PanelPart.Named), ArgumentKind = "string", Argument = "arg" });
        panel.onClick.AddListener(() => { });
        return root;
    }

    [Fact]
    public void RoundTripKeepsFieldsReferencesAndWiredCalls_AndCopiesStayWired()
    {
        using var host = new HeadlessHost();
        var json = SavedTreeWriter.Write(BuildSample(), _ => null);
        using var doc = SavedTreeDocument.Parse(json);

        var scene = new Scene("Loaded");
        // The tree is built in a scene that is not loaded yet, and the load on the next line
        // brings that scene in beside the current one.
        var root = Assert.Single(SavedTreeReader.Instantiate(doc, scene, null, null, "test"));
        Scenes.Load(scene, LoadSceneMode.Additive);

        var panel = root.GetComponent<Panel>()!;
        var button = root.FindChild("Button")!;
        var part = button.GetComponent<PanelPart>()!;
        var hidden = root.FindChild("Hidden")!;
        Assert.Equal(5, root.Layer);
        Assert.Equal(new Vector2(0, 0.25f), root.GetComponent<UIRect>()!.AnchorMin);
        Assert.Equal(new Vector3(1, 2, 3), button.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), button.LocalScale);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f), button.LocalRotation);
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(3, hidden.Layer);
        Assert.Equal("确定", part.caption);

        Assert.Equal("江湖 \"quoted\"", panel.title);
        Assert.Equal(-42, panel.count);
        Assert.Equal(long.MaxValue, panel.big);
        Assert.Equal(0.1f, panel.speed);
        Assert.Equal(Math.PI, panel.precise);
        Assert.True(panel.flag);
        Assert.Equal(PanelMode.Locked, panel.mode);
        Assert.Equal(new Vector2(1.5f, -2), panel.offset);
        Assert.Equal(new Quaternion(0, 0, 0.7071f, 0.7071f), panel.turn);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1), panel.tint);
        Assert.Equal(new Color32(1, 2, 3, 4), panel.tint32);
        Assert.Equal(new Rect(1, 2, 30, 40), panel.area);
        Assert.Equal([3, 1, 4], panel.numbers);
        Assert.Equal(["a", "b"], panel.tags);
        // Same rather than Equal: the reference must lead to the very component on the loaded
        // Button, also from inside the nested entry and the list below.
        Assert.Same(part, panel.part);
        Assert.Same(hidden, panel.target);
        Assert.Same(part, panel.entry.part);
        Assert.Equal("y", panel.entries[1].label);
        Assert.Same(part, panel.entries[1].part);
        Assert.Null(panel.entries[0].part);
        Assert.Equal(2, panel.curve.Length);
        Assert.Equal(float.PositiveInfinity, panel.curve[0].OutTangent);
        Assert.Equal(1f, panel.curve.Evaluate(1.5f)); // the infinite tangent holds the step
        Assert.Equal(99, panel.Secret);
        Assert.Equal(3, panel.NotSaved);
        Assert.Equal(0, panel.runtimeOnly);
        Assert.Equal(0, panel.onClick.ListenerCount);
        // Fields are in place before the component wakes up.
        Assert.Equal("江湖 \"quoted\"", panel.titleSeenAtCreate);

        // Writing the loaded tree again gives the same text: the format is stable for diffs.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(json), System.Text.Encoding.UTF8.GetString(SavedTreeWriter.Write(root, _ => null)));

        // This has to follow the text comparison above, since it raises part.clicks from 0 to 1
        // and sets lastArgument, and both would then appear in the written tree.
        panel.onClick.Invoke();
        Assert.Equal(1, part.clicks);
        Assert.Equal("arg", part.lastArgument);

        // References that point inside the copied tree must move to the copy's own objects, and so
        // must the targets of the wired calls. Otherwise the click below would land on the
        // original part and raise its count to 2.
        var copy = EngineObject.Instantiate(root);
        var copyPanel = copy.GetComponent<Panel>()!;
        var copyPart = copy.FindChild("Button")!.GetComponent<PanelPart>()!;
        Assert.NotSame(part, copyPart);
        Assert.Same(copyPart, copyPanel.part);
        copyPanel.onClick.Invoke();
        Assert.Equal(2, copyPart.clicks); // the copy started from the original's saved count
        Assert.Equal(1, part.clicks);

    }

    [Fact]
    public void UnknownComponentTypeIsLoggedAndSkipped_TheRestLoads()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // The first component cannot be created, so the reference to id 2 in the second has
        // nothing to point at and part stays null. The values for mode and count cannot be read
        // either, and those fields keep what a new Panel has, Closed and 7. The object itself, its
        // title and its child still load.
        var json = """
        { "format": 1, "roots": [ { "name": "R", "id": 1, "components": [
            { "type": "Nowhere.Missing", "id": 2, "fields": { "x": 1 } },
            { "type": "Engine.Tests.Assets.Panel", "id": 3, "fields": { "title": "kept", "part": { "ref": 2 }, "mode": "NoSuchMode", "count": "not a number" } } ],
          "children": [ { "name": "C", "id": 4 } ] } ] }
        """;
        using var doc = SavedTreeDocument.Parse(json);
        var root = Assert.Single(SavedTreeReader.Instantiate(doc, null, null, null, "broken.prefab"));
        var panel = root.GetComponent<Panel>()!;
        Assert.Single(root.Components);
        Assert.Equal("kept", panel.title);
        Assert.Null(panel.part);
        Assert.Equal(PanelMode.Closed, panel.mode);
        Assert.Equal(7, panel.count);
        Assert.NotNull(root.FindChild("C"));
        // The name given to Instantiate appears in the message, which lets a reader of the log
        // find the broken document.
        Assert.Contains(log.Errors, e => e.Contains("broken.prefab") && e.Contains("unknown component type 'Nowhere.Missing'"));
        Assert.Contains(log.Errors, e => e.Contains("NoSuchMode"));
    }

    /// <summary>
    /// Looks an asset up by address in a dictionary. With a sub name it returns that sprite from
    /// the atlas, or null if the asset is not an atlas; an unknown address also gives null. The
    /// field type plays no part.
    /// </summary>
    sealed class MapResolver(Dictionary<string, EngineObject> assets) : ISavedAssetResolver
    {
        public EngineObject? Resolve(string address, string? sub, Type fieldType) =>
            assets.TryGetValue(address, out var a) ? sub != null ? (a as SpriteAtlas)?.GetSprite(sub) : a : null;
    }

    [Fact]
    public void AssetReferencesResolveByAddress_MissingOnesAreLoggedAndLeftEmpty()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var tex = new Texture2D(4, 4, "t");
        var icon = new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100, "icon");
        var atlasSprite = new Sprite(tex, new Rect(0, 0, 2, 2), Vector2.Zero, 100, "a");
        var atlas = new SpriteAtlas("Atlas", [atlasSprite]);

        var root = BuildSample(icon);
        // The callback gives the writer an address for an asset. Here only the icon has one, and
        // null is returned for anything else it asks about.
        var json = SavedTreeWriter.Write(root, o => o == icon ? new SavedAssetRef("Assets/icon.png") : null);
        using var doc = SavedTreeDocument.Parse(json);
        Assert.Equal(["Assets/icon.png"], doc.AssetAddresses);

        var loaded = Assert.Single(SavedTreeReader.Instantiate(doc, null, null, new MapResolver(new() { ["Assets/icon.png"] = icon }), "t"));
        Assert.Same(icon, loaded.GetComponent<Panel>()!.icon);

        // The address names the atlas and "sub" the sprite inside it. This text leaves out
        // "format" and the ids, and the reader accepts it without them.
        var withSub = """{ "roots": [ { "name": "R", "components": [ { "type": "Engine.Tests.Assets.Panel", "fields": { "icon": { "asset": "Assets/a.spriteatlas", "sub": "a" } } } ] } ] }""";
        using var d2 = SavedTreeDocument.Parse(withSub);
        var r2 = SavedTreeReader.Instantiate(d2, null, null, new MapResolver(new() { ["Assets/a.spriteatlas"] = atlas }), "t")[0];
        Assert.Same(atlasSprite, r2.GetComponent<Panel>()!.icon);

        // The same text is read again with an empty resolver. The icon stays null and the error
        // names both the document and the address, while the rest of the tree, such as the
        // caption, loads as before.
        using var d3 = SavedTreeDocument.Parse(json);
        var r3 = SavedTreeReader.Instantiate(d3, null, null, new MapResolver(new()), "view.prefab")[0];
        Assert.Null(r3.GetComponent<Panel>()!.icon);
        Assert.Equal("确定", r3.FindChild("Button")!.GetComponent<PanelPart>()!.caption);
        Assert.Contains(log.Errors, e => e.Contains("view.prefab") && e.Contains("missing asset 'Assets/icon.png'"));
    }

    [Fact]
    public void LateBoundAtlasSpriteIsAskedForThroughTheAtlasRequest()
    {
        using var host = new HeadlessHost();
        var tex = new Texture2D(4, 4, "t");
        var sword = new Sprite(tex, new Rect(0, 0, 2, 2), Vector2.Zero, 100, "sword");
        var asked = new List<string>();
        Action<SpriteAtlas>? answer = null;
        // The handler keeps the callback instead of answering at once, which imitates an atlas
        // that arrives some time after the tree was built.
        SpriteAtlas.AtlasRequested += (tag, cb) => { asked.Add(tag); answer = cb; };
        var json = """{ "roots": [ { "name": "R", "components": [ { "type": "Engine.Tests.Assets.Panel", "fields": { "icon": { "atlas": "Common", "sprite": "sword" } } } ] } ] }""";
        using var doc = SavedTreeDocument.Parse(json);
        var root = SavedTreeReader.Instantiate(doc, null, null, null, "t")[0];
        Assert.Equal(["Common"], asked);
        Assert.Null(root.GetComponent<Panel>()!.icon);
        // Instantiate has long returned by now, so the answer must reach the icon field of the
        // panel that already exists.
        answer!(new SpriteAtlas("Common", [sword]));
        Assert.Same(sword, root.GetComponent<Panel>()!.icon);
    }

    /// <summary>
    /// The four texts fail for different reasons: not JSON at all, an array at the top, an object
    /// without "roots", and a format number that is not accepted. Assert.Throws wants exactly
    /// FormatException, so a JSON parser's own exception must not come through for the first one.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"objects\": []}")]
    [InlineData("{\"format\": 99, \"roots\": []}")]
    public void DocumentsThatAreNotSavedTreesAreRefused(string text)
    {
        Assert.Throws<FormatException>(() => SavedTreeDocument.Parse(text));
    }

    [Fact]
    public void ComponentsOfScriptTypesLoadAndSaveByTheirName()
    {
        using var host = new HeadlessHost();
        var (dll, _) = ScriptCompiler.Compile("""
            public class ScriptBadge : Engine.Component { public string caption = ""; public int level; public Engine.SceneObject? owner; }
            """, "SavedTreeScript");
        using var domain = new Engine.Scripting.ScriptDomain();
        // Loading has to come before Instantiate, because the document gives only the bare name
        // ScriptBadge. Without a type of that name the component would be skipped as unknown.
        domain.LoadAssembly(dll);
        Assert.NotNull(domain.GetType("ScriptBadge"));
        var json = """{ "roots": [ { "name": "R", "id": 1, "components": [ { "type": "ScriptBadge", "id": 2, "fields": { "caption": "掌门", "level": 9, "owner": { "ref": 1 } } } ] } ] }""";
        using var doc = SavedTreeDocument.Parse(json);
        var root = SavedTreeReader.Instantiate(doc, null, null, null, "t")[0];
        var badge = Assert.Single(root.Components);
        Assert.Equal("ScriptBadge", badge.GetType().FullName);
        // A collectible assembly is one that can be unloaded, so this shows that the type came
        // from the script domain. The fields are read by reflection because the test project has
        // no such type at compile time.
        Assert.True(badge.GetType().Assembly.IsCollectible);
        Assert.Equal("掌门", badge.GetType().GetField("caption")!.GetValue(badge));
        Assert.Same(root, badge.GetType().GetField("owner")!.GetValue(badge));
        Assert.Contains("\"type\": \"ScriptBadge\"", SavedTreeWriter.WriteString(root, _ => null));
    }
}
