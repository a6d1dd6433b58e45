/*
 * Builds a demo scene entirely in code and reports what the user does in it. Build makes the world
 * sprites, then the canvas and its controls, and last the probe strip; the private helpers at the
 * end create each control from a rectangle and return its component for Build to wire. Each
 * listener updates a label, prints a line through Report, or both. The click count and the label
 * references live in locals captured by those listeners, so the class keeps no changing static
 * state. Three small components do the work that needs frame or drag callbacks.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;

namespace Game.Gallery;

/// <summary>
/// Every UI control working in the window: buttons, toggle, slider, an integer input field, a
/// clipped scroll list with inertia, rich text with a link, tweens, and world sprites drawn by
/// a camera under the UI. The probe strip on the right (pixels from the bottom-left of a
/// 1280 x 720 window; keep in step with tests/EndToEnd/UiWindowTests.cs) shows Chinese text,
/// canvas-group alpha 0.5 over red, the grey material on red, and clipping, on black.
/// What the controls do is also printed, one line each, for the window tests that drive the
/// gallery with synthetic input: "ready W H", then "gallery: click N", "gallery: toggle on|off",
/// "gallery: slider V", "gallery: input T" (edit ended), "gallery: link ID", "gallery: item N",
/// "gallery: list dragged V" and "gallery: list tween V" (vertical normalised positions), "gallery: tween done".
/// </summary>
public static class GalleryScene
{
    public static readonly Color Panel = new(0.16f, 0.17f, 0.2f, 1);
    public static readonly Color Accent = new(0.25f, 0.55f, 0.9f, 1);
    public static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>Screen rectangles of the probe strip (x, y, width, height).</summary>
    public static readonly Rect ChineseBox = new(700, 600, 520, 60);
    /// <summary>
    /// The three patches sit 50 pixels apart inside the ProbeBack box, which spans x 650 to 1250
    /// and y 80 to 220, so each has black around it. Moving one means checking it still fits there.
    /// </summary>
    public static readonly Rect AlphaPatch = new(700, 100, 100, 100);
    public static readonly Rect GreyPatch = new(850, 100, 100, 100);
    public static readonly Rect ClipViewport = new(1000, 100, 100, 100);
    public const string ChineseText = "中文显示：正在检查更新";

    /// <summary>
    /// Each call creates a fresh set of objects and a click counter that starts at zero; only the
    /// event system is reused when one exists.
    /// </summary>
    public static void Build()
    {
        BuildWorld();

        var root = new SceneObject("GalleryCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        // The reference size equals the window size the probe rectangles are written for, so at
        // 1280 x 720 one canvas unit is one pixel.
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 1f;
        root.AddComponent<GraphicRaycaster>();
        if (EventSystem.Current == null)
        {
            var es = new SceneObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
        }

        var status = Label(root, "Status", new Rect(40, 20, 600, 30), "悬停或点击控件", 20);
        root.AddComponent<Announcer>();
        Label(root, "Title", new Rect(40, 660, 600, 40), "界面示例 UI Gallery", 30);

        // Button with a click counter, and a button that plays tweens.
        int clicks = 0;
        var button = Button(root, "Button", new Rect(40, 590, 180, 50), "点击我");
        var counter = Label(root, "Counter", new Rect(240, 600, 260, 30), "点击次数：0", 22);
        // The captured local is shared by all calls of this listener: the first click makes it 1
        // and prints "gallery: click 1".
        button.OnClick.AddListener(() => { clicks++; counter.Text = "点击次数：" + clicks; Report($"click {clicks}"); });

        var tweenTarget = Box(root, "TweenTarget", new Rect(520, 590, 50, 50), Accent);
        var group = tweenTarget.AddComponent<CanvasGroup>();
        var tweenButton = Button(root, "TweenButton", new Rect(340, 530, 160, 44), "动画");
        tweenButton.OnClick.AddListener(() =>
        {
            // The start values are set before the tweens, so the box jumps to 1.5 times its size
            // and to transparent, then returns. Completion hangs on the fade because it is the
            // longer of the two, 0.4 s against 0.2 s for the scale.
            tweenTarget.SceneObject.LocalScale = new Vector3(1.5f, 1.5f, 1);
            tweenTarget.ScaleTo(Vector3.One, 0.2f).SetEase(Ease.OutCirc);
            group.Alpha = 0;
            group.FadeTo(1, 0.4f).SetEase(Ease.OutCubic).OnComplete(() => { status.Text = "动画完成"; Report("tween done"); });
        });

        // Toggle.
        var toggle = Toggle(root, "Toggle", new Rect(40, 530, 40, 40));
        var toggleLabel = Label(root, "ToggleLabel", new Rect(90, 535, 200, 30), "开关：关", 22);
        toggle.OnValueChanged.AddListener(on => { toggleLabel.Text = on ? "开关：开" : "开关：关"; Report(on ? "toggle on" : "toggle off"); });

        // Slider.
        var slider = Slider(root, "Slider", new Rect(40, 480, 300, 24));
        var sliderLabel = Label(root, "SliderLabel", new Rect(360, 476, 200, 30), "数值：0.50", 22);
        // Set before the listener is added, so the starting value prints no "slider" line; the
        // label already reads 0.50.
        slider.Value = 0.5f;
        // The label follows the user's culture, while the printed line goes through F and keeps a
        // decimal point.
        slider.OnValueChanged.AddListener(v => { sliderLabel.Text = $"数值：{v:0.00}"; Report(F($"slider {v:0.00}")); });

        // Integer input field.
        var field = Input(root, "Field", new Rect(40, 420, 300, 40));
        var fieldLabel = Label(root, "FieldLabel", new Rect(360, 425, 300, 30), "输入整数", 22);
        field.OnValueChanged.AddListener(t => fieldLabel.Text = "输入：" + t);
        // Only the end of an edit is printed; changes while typing just update the label beside
        // the field.
        field.OnEndEdit.AddListener(t => { status.Text = "输入结束：" + t; Report("input " + t); });

        // Rich text with a link.
        var rich = Label(root, "Rich", new Rect(40, 370, 600, 36), "富文本：<color=#ffcc33>彩色</color>，点击<link=\"npc:7\"><color=#66ccff>这个链接</color></link>。", 22);
        // Label switches raycasts off, so this one must switch them on again or its clicks would
        // never reach the trigger.
        rich.RaycastTarget = true;
        var trigger = rich.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerClick, d =>
        {
            // A click on the link text yields its id and prints "gallery: link npc:7"; a click
            // elsewhere on the label finds null and prints "gallery: link none".
            var link = rich.FindLinkAt(((PointerEventData)d).Position, null);
            status.Text = link == null ? "没有点到链接" : "链接：" + link;
            Report("link " + (link ?? "none"));
        });

        // Scroll list, clipped to its viewport, with list buttons that still click.
        var area = ScrollList(root, "List", new Rect(40, 60, 420, 290), 30, i =>
        {
            // The list passes a zero-based index, and texts count from one: index 0 prints
            // "gallery: item 1".
            status.Text = $"列表项 {i + 1}";
            Report($"item {i + 1}");
        });
        area.AddComponent<DragReport>().Area = area;
        var pos = Label(root, "ListPos", new Rect(470, 60, 170, 30), "位置：1.00", 20);
        area.OnValueChanged.AddListener(v => pos.Text = $"位置：{v.Y:0.00}");
        var top = Button(root, "ToTop", new Rect(470, 100, 150, 40), "回到顶部");
        // Position 1 is the top of the list. The callback reads the position when the tween
        // completes, so the line tells where the list really is and not the target asked for.
        top.OnClick.AddListener(() => area.VerticalNormalizedPositionTo(1, 0.5f)
            .OnComplete(() => Report(F($"list tween {area.VerticalNormalizedPosition:0.00}"))));

        BuildProbes(root);
    }

    /// <summary>The strip the window tests read back, on a black panel.</summary>
    static void BuildProbes(SceneObject root)
    {
        // The black boxes are made before the patches that must appear on top of them.
        Box(root, "ProbeBack", new Rect(650, 80, 600, 140), Color.Black).RaycastTarget = false;
        Box(root, "ChineseBack", new Rect(680, 590, 560, 80), Color.Black).RaycastTarget = false;
        var zh = Label(root, "Chinese", ChineseBox, ChineseText, 40);
        zh.Color = Color.White;
        zh.RaycastTarget = false;

        var alpha = Box(root, "AlphaRed", AlphaPatch, Red);
        // The patch's own colour stays opaque red; the half transparency comes from the group
        // alone, which is what this probe checks.
        alpha.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var grey = Box(root, "GreyRed", GreyPatch, Red);
        var gray = new Material(Shader.Find("Custom/Gray")!);
        gray.SetFloat("_Amount", 1);
        grey.Material = gray;

        // The child below starts at the viewport's corner and covers x 1000 to 1200. With
        // clipping, red ends at 1100 and the black ProbeBack shows from there on.
        var viewport = Box(root, "ClipViewport", ClipViewport, Color.Black);
        viewport.AddComponent<RectClip>();
        // Twice as wide as the viewport: the right half must not show.
        var inside = Box(viewport.SceneObject, "Clipped", new Rect(0, 0, ClipViewport.width * 2, ClipViewport.height), Red);
        inside.RaycastTarget = false;
    }

    /// <summary>World sprites under the UI: a camera and a few drifting squares.</summary>
    static void BuildWorld()
    {
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.IsMainCamera = true;
        cam.OrthographicSize = 3.6f;
        cam.BackgroundColor = new Color(0.08f, 0.08f, 0.1f, 1);
        var tex = new Texture2D(8, 8, "square");
        // One colour per texel: 8 x 8 = 64, so this length must follow the texture's size.
        var px = new Color[64];
        Array.Fill(px, Color.White);
        tex.SetPixels(px);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        // The squares share one white sprite and differ by tint: red rises from 0.2 to 0.8 and x
        // runs from 1.0 to 5.4. The index as phase makes them bob one after another.
        for (int i = 0; i < 5; i++)
        {
            var o = new SceneObject("Sprite" + i);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = new Color(0.2f + i * 0.15f, 0.3f, 0.5f, 0.6f);
            o.LocalPosition = new Vector3(1f + i * 1.1f, 0.4f, 0);
            o.LocalScale = new Vector3(0.6f, 0.6f, 1);
            o.AddComponent<Drift>().Phase = i;
        }
    }

    static void Report(string line) => Console.Out.WriteLine("gallery: " + line);

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is chosen here. A plain
    /// string argument would already be formatted, and 0.5 could print as "0,50" on some systems.
    /// </summary>
    static string F(FormattableString s) => s.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Says the window is up (after the first frame), so tests know when input can start.</summary>
    sealed class Announcer : Component
    {
        bool said;
        protected override void OnUpdate()
        {
            if (said) return;
            said = true;
            // Written directly, since Report would put "gallery: " in front of it.
            Console.Out.WriteLine($"ready {Screen.Width} {Screen.Height}");
        }
    }

    /// <summary>Hears the end of the list's drags next to the scroll area itself (both are handlers on one object).</summary>
    sealed class DragReport : Component, IEndDragHandler
    {
        /// <summary>
        /// Build sets this right after adding the component; while it is null the reported position
        /// falls back to 1.
        /// </summary>
        public ScrollArea? Area;
        public void OnEndDrag(PointerEventData eventData) =>
            Report(F($"list dragged {Area?.VerticalNormalizedPosition ?? 1:0.00}"));
    }

    sealed class Drift : Component
    {
        public float Phase;
        protected override void OnUpdate()
        {
            var p = SceneObject.LocalPosition;
            // Height is computed from the clock, not added up, so it cannot wander: it swings
            // between 0.1 and 0.7, one cycle in about 3.14 s. The 0.4 repeats the starting height
            // in BuildWorld; change both together.
            SceneObject.LocalPosition = new Vector3(p.X, 0.4f + 0.3f * MathF.Sin(Time.GameTimeF * 2 + Phase), p.Z);
        }
    }

    // ---- building blocks (rectangles are pixels from the parent's bottom-left corner) ---------

    static UIRect Place(SceneObject parent, string name, Rect r)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        o.Layer = parent.Layer;
        var rt = o.AddComponent<UIRect>();
        // With anchors and pivot all at zero, the position is the offset of the lower-left corner
        // and SizeDelta is the plain size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = r.position;
        rt.SizeDelta = r.size;
        return rt;
    }

    static Image Box(SceneObject parent, string name, Rect r, Color c)
    {
        var img = Place(parent, name, r).AddComponent<Image>();
        img.Color = c;
        return img;
    }

    static TextLabel Label(SceneObject parent, string name, Rect r, string text, int size)
    {
        var l = Place(parent, name, r).AddComponent<TextLabel>();
        l.FontSize = size;
        l.Text = text;
        // Text lets the pointer through, so a label lying over a control does not take its clicks.
        l.RaycastTarget = false;
        l.Alignment = TextAnchor.MiddleLeft;
        return l;
    }

    static TextLabel Centred(SceneObject parent, string text, int size)
    {
        var o = new SceneObject("Text");
        o.SetParent(parent);
        // Stretched to the parent, the caption stays centred whatever size the button or row has.
        o.AddComponent<UIRect>().StretchToParent();
        var l = o.AddComponent<TextLabel>();
        l.FontSize = size;
        l.Text = text;
        l.Alignment = TextAnchor.MiddleCenter;
        l.RaycastTarget = false;
        return l;
    }

    static Button Button(SceneObject parent, string name, Rect r, string text)
    {
        var rt = Place(parent, name, r);
        rt.AddComponent<Image>().Color = Accent;
        // The method shares its name with the component type; as a type argument the name means
        // the type.
        var b = rt.AddComponent<Button>();
        Centred(rt.SceneObject, text, 22);
        return b;
    }

    static Toggle Toggle(SceneObject parent, string name, Rect r)
    {
        var rt = Place(parent, name, r);
        rt.AddComponent<Image>().Color = Panel * 2f;
        var t = rt.AddComponent<Toggle>();
        // An 8 pixel inset on each side: a 40 x 40 toggle gets a 24 x 24 check. A side of 16 or
        // less leaves nothing to see.
        var check = Box(rt.SceneObject, "Check", new Rect(8, 8, r.width - 16, r.height - 16), Accent);
        check.RaycastTarget = false;
        t.Graphic = check;
        return t;
    }

    static Slider Slider(SceneObject parent, string name, Rect r)
    {
        var rt = Place(parent, name, r);
        rt.AddComponent<Image>().Color = Panel * 2f;
        var s = rt.AddComponent<Slider>();
        var fill = new SceneObject("Fill");
        fill.SetParent(rt.SceneObject);
        var fr = fill.AddComponent<UIRect>();
        fr.SizeDelta = Vector2.Zero;
        fill.AddComponent<Image>().Color = Accent;
        fill.GetComponent<Image>()!.RaycastTarget = false;
        var handle = new SceneObject("Handle");
        handle.SetParent(rt.SceneObject);
        var hr = handle.AddComponent<UIRect>();
        hr.SizeDelta = new Vector2(16, 12);
        handle.AddComponent<Image>().Color = Color.White;
        // Handed over once both parts exist. Neither part is given a position here; only the
        // handle has a size of its own.
        s.FillRect = fr;
        s.HandleRect = hr;
        s.TargetGraphic = handle.GetComponent<Image>();
        return s;
    }

    static InputField Input(SceneObject parent, string name, Rect r)
    {
        var rt = Place(parent, name, r);
        rt.AddComponent<Image>().Color = new Color(0.92f, 0.92f, 0.92f, 1);
        var f = rt.AddComponent<InputField>();
        // Typed text and placeholder use the same inset rectangle, so the hint stands where the
        // typing will appear; a 300 wide field leaves 284 for them.
        var text = Place(rt.SceneObject, "Text", new Rect(8, 0, r.width - 16, r.height)).AddComponent<TextLabel>();
        text.FontSize = 24;
        text.Color = Color.Black;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        text.RaycastTarget = false;
        var hint = Place(rt.SceneObject, "Placeholder", new Rect(8, 0, r.width - 16, r.height)).AddComponent<TextLabel>();
        hint.FontSize = 22;
        hint.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        hint.Alignment = TextAnchor.MiddleLeft;
        hint.Text = "只能输入整数";
        hint.RaycastTarget = false;
        f.TextComponent = text;
        f.Placeholder = hint;
        f.ContentType = ContentType.IntegerNumber;
        return f;
    }

    static ScrollArea ScrollList(SceneObject parent, string name, Rect r, int items, Action<int> clicked)
    {
        var rt = Place(parent, name, r);
        rt.AddComponent<Image>().Color = Panel;
        rt.AddComponent<RectClip>();
        var area = rt.AddComponent<ScrollArea>();
        area.Horizontal = false;
        var content = new SceneObject("Content");
        content.SetParent(rt.SceneObject);
        var crt = content.AddComponent<UIRect>();
        // Anchored along the parent's top edge with the pivot there too, so the content takes the
        // viewport's width and its height extends downwards.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        const float rowHeight = 48, gap = 6;
        // A gap above each row and one below the last: 30 rows give 30 * 54 + 6 = 1626 pixels.
        crt.SizeDelta = new Vector2(0, items * (rowHeight + gap) + gap);
        area.Content = crt;
        for (int i = 0; i < items; i++)
        {
            var row = new SceneObject("Item" + i);
            row.SetParent(content);
            var rrt = row.AddComponent<UIRect>();
            rrt.AnchorMin = new Vector2(0, 1);
            rrt.AnchorMax = new Vector2(1, 1);
            rrt.Pivot = new Vector2(0.5f, 1);
            rrt.SizeDelta = new Vector2(-16, rowHeight);
            // Offsets are negative because rows go down from the top: row 0 starts at -6, row 1 at
            // -60, row 29 at -1572. Its end at -1620 leaves the final gap.
            rrt.AnchoredPosition = new Vector2(0, -gap - i * (rowHeight + gap));
            row.AddComponent<Image>().Color = i % 2 == 0 ? new Color(0.24f, 0.26f, 0.32f, 1) : new Color(0.28f, 0.3f, 0.36f, 1);
            var b = row.AddComponent<Button>();
            // The loop variable is shared by all the lambdas; without this copy every one of 30
            // rows would report index 30.
            int index = i;
            b.OnClick.AddListener(() => clicked(index));
            Centred(row, $"列表项 {i + 1}：拖动滚动，松手后惯性滑动", 20);
        }
        return area;
    }
}
