using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Text;

namespace Engine.Gui;

/// <summary>
/// The engine's immediate-mode GUI. Components call it from <c>OnGui</c>; every call records a
/// control, and when the component's pass ends the controls are laid out (groups, options and
/// styles, recomputed every pass), drawn over everything else and remembered. Input is decided
/// against what the player saw, the previous pass's rectangles: a press goes to the frontmost
/// control under the pointer, and the retained UI beneath does not receive it.
/// Coordinates are screen pixels with the origin at the top left, as GUI code expects.
/// </summary>
public static class Gui
{
    static Gui() => EngineReset.Join("GUI", Reset, ResetPhase.FrameLoop);

    public static GuiSkin Skin { get; set; } = new();

    internal const float ScrollbarWidth = 6f;
    internal const float WheelStep = 40f;

    // ---- per-frame state --------------------------------------------------------------

    // Whether this engine run's frame systems are hooked up; the host clears it with the frame loop.
    static bool installed;
    static readonly DrawList drawList = new();
    static readonly List<TextLayout> layouts = new();
    static int layoutsUsed;

    // What the last finished pass left on screen, frontmost last.
    static List<Entry> shown = new(), showing = new();

    // The frontmost entry under the pointer when this frame's input arrived.
    static object? hotOwner;
    static int hotId = -1;
    static int hotScroll = -1;

    internal struct Entry
    {
        public object Owner;
        public int Id;
        public Rect Visible;
        public bool Button;
        public int ScrollParent;
    }

    internal sealed class Memory
    {
        public readonly Dictionary<int, (float Content, float View)> Scrolls = new();
        public int DragScroll = -1;
        public int PressedButton = -1;
    }

    static readonly ConditionalWeakTable<object, Memory> memories = new();

    // The pointer in GUI coordinates.
    static Vector2 pointer;
    static bool pressed, held, touching;
    static Vector2 pointerDelta;
    static float wheel;
    static Vector2 lastMouse = new(float.NaN, float.NaN);

    // ---- the pass being recorded ------------------------------------------------------

    static object? owner;
    static Memory? memory;
    static readonly List<GuiNode> nodes = new();
    static readonly Stack<GuiNode> open = new();
    static GuiNode? root;

    /// <summary>True while a component's GUI pass runs.</summary>
    public static bool InPass => owner != null;

    /// <summary>The pointer position in GUI coordinates (origin top left) this frame.</summary>
    public static Vector2 PointerPosition => pointer;

    /// <summary>Whether the point (screen pixels, origin bottom left, as input reports) lies on a control the last pass drew that takes the pointer.</summary>
    public static bool Covers(Vector2 screenPoint)
    {
        if (!installed) return false;
        var p = new Vector2(screenPoint.X, Screen.Height - screenPoint.Y);
        for (int i = shown.Count - 1; i >= 0; i--)
            if (shown[i].Visible.Contains(p)) return true;
        return false;
    }

    /// <summary>How many controls that take the pointer the last pass left on screen.</summary>
    public static int ShownControlCount => shown.Count;

    /// <summary>Rectangles (GUI coordinates) of the controls taking the pointer that <paramref name="component"/>'s last pass drew, in drawing order.</summary>
    internal static List<Rect> ShownRects(object component) => shown.Where(e => ReferenceEquals(e.Owner, component)).Select(e => e.Visible).ToList();

    /// <summary>Called when the frame loop's systems are dropped (a host starts or ends): the next pass hooks up again.</summary>
    internal static void Reset() => installed = false;

    static void EnsureInstalled()
    {
        if (installed) return;
        installed = true;
        shown.Clear(); showing.Clear();
        hotOwner = null; hotId = hotScroll = -1;
        lastMouse = new(float.NaN, float.NaN);
        EngineLoop.AddSystem(FrameStage.Input, ReadPointer);
        EngineLoop.AddSystem(FrameStage.BeforeGui, BeginFrame);
        EngineLoop.AddSystem(FrameStage.AfterGui, EndFrame);
    }

    /// <summary>Hooked up on the first GUI pass of a host; runs in the input stage from then on.</summary>
    static void ReadPointer()
    {
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            pointer = ToGui(t.Position);
            pressed = t.Phase == TouchPhase.Began;
            held = t.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled);
            pointerDelta = new Vector2(t.DeltaPosition.X, -t.DeltaPosition.Y);
            touching = true;
        }
        else
        {
            var m = ToGui(Input.MousePosition);
            pointerDelta = float.IsNaN(lastMouse.X) ? Vector2.Zero : m - lastMouse;
            lastMouse = m;
            pointer = m;
            pressed = Input.GetMouseButtonDown(0);
            held = Input.GetMouseButton(0);
            touching = false;
        }
        wheel = Input.MouseScrollDelta.Y;
        hotOwner = null; hotId = hotScroll = -1;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            if (!shown[i].Visible.Contains(pointer)) continue;
            hotOwner = shown[i].Owner;
            hotId = shown[i].Id;
            hotScroll = shown[i].ScrollParent;
            break;
        }
    }

    static Vector2 ToGui(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);

    static void BeginFrame()
    {
        drawList.Clear();
        layoutsUsed = 0;
        showing.Clear();
    }

    static void EndFrame()
    {
        drawList.Submit(Graphics.Backend);
        (shown, showing) = (showing, shown);
        showing.Clear();
    }

    // ---- component passes (called by the engine around OnGui) ------------------------

    internal static void BeginComponent(object component)
    {
        bool fresh = !installed;
        EnsureInstalled();
        if (fresh) { ReadPointer(); BeginFrame(); }
        owner = component;
        memory = memories.GetValue(component, _ => new Memory());
        nodes.Clear();
        open.Clear();
        root = new GuiNode { Kind = NodeKind.Group, Vertical = true, Style = Skin.Group, Id = -1, ExpandW = true, ExpandH = true };
        open.Push(root);
    }

    internal static void EndComponent()
    {
        try
        {
            if (nodes.Count > 0) LayoutAndDraw();
        }
        finally
        {
            if (!held && memory != null) { memory.DragScroll = -1; memory.PressedButton = -1; }
            owner = null;
            memory = null;
            nodes.Clear();
            open.Clear();
            root = null;
        }
    }

    static Memory Mem => memory ?? throw new InvalidOperationException("GUI controls can only be made in a component's OnGui.");

    // ---- recording ----------------------------------------------------------------------

    internal static GuiNode Add(NodeKind kind, string? text, GuiStyle style, GuiOption[]? options, Rect? absolute = null)
    {
        _ = Mem;
        var n = new GuiNode { Kind = kind, Text = text ?? "", Style = style, Id = nodes.Count };
        n.ExpandW = style.StretchWidth;
        n.ExpandH = style.StretchHeight;
        if (kind == NodeKind.Group) n.ExpandW = true;
        if (kind == NodeKind.ScrollView) n.ExpandW = n.ExpandH = true;
        if (options != null) n.Apply(options);
        if (absolute is { } r) { n.Absolute = true; n.Rect = r; }
        else open.Peek().Add(n);
        n.ScrollParent = InnermostScroll();
        nodes.Add(n);
        return n;
    }

    static int InnermostScroll()
    {
        foreach (var g in open)
            if (g.Kind == NodeKind.ScrollView) return g.Id;
        return -1;
    }

    internal static void Open(GuiNode group) => open.Push(group);

    internal static GuiNode Close(NodeKind kind)
    {
        if (open.Count <= 1 || open.Peek().Kind != kind)
            throw new InvalidOperationException($"End{(kind == NodeKind.ScrollView ? "ScrollView" : "Group")} without a matching Begin.");
        return open.Pop();
    }

    /// <summary>True in the pass in which the player pressed on this control (it was the frontmost one under the pointer).</summary>
    internal static bool PressedOn(GuiNode n)
    {
        if (!pressed || !ReferenceEquals(hotOwner, owner) || hotId != n.Id) return false;
        Mem.PressedButton = n.Id;
        return true;
    }

    internal static bool IsHot(GuiNode n) => ReferenceEquals(hotOwner, owner) && hotId == n.Id;

    /// <summary>The scroll position after this frame's wheel and drag, kept inside the content the last pass measured.</summary>
    internal static Vector2 Scrolled(GuiNode view, Vector2 position)
    {
        var mem = Mem;
        bool mine = ReferenceEquals(hotOwner, owner) && (hotId == view.Id || hotScroll == view.Id);
        // The mouse drags a view; a finger's movement is the caller's to apply, so it is not counted twice.
        if (mine && pressed && !touching && !(hotId != view.Id && IsButton(hotId))) mem.DragScroll = view.Id;
        if (mine && wheel != 0) position.Y -= wheel * WheelStep;
        if (mem.DragScroll == view.Id && held && !pressed) position.Y -= pointerDelta.Y;
        if (mem.Scrolls.TryGetValue(view.Id, out var s))
            position.Y = Math.Clamp(position.Y, 0, Math.Max(0, s.Content - s.View));
        else position.Y = Math.Max(0, position.Y);
        position.X = Math.Max(0, position.X);
        return position;
    }

    static bool IsButton(int id)
    {
        foreach (var e in shown)
            if (ReferenceEquals(e.Owner, owner) && e.Id == id) return e.Button;
        return false;
    }

    // ---- explicit-rectangle controls -----------------------------------------------------

    public static void Label(Rect rect, string? text, GuiStyle? style = null) => Add(NodeKind.Label, text, style ?? Skin.Label, null, rect);

    public static void Box(Rect rect, string? text, GuiStyle? style = null) => Add(NodeKind.Box, text, style ?? Skin.Box, null, rect);

    public static bool Button(Rect rect, string? text, GuiStyle? style = null) => PressedOn(Add(NodeKind.Button, text, style ?? Skin.Button, null, rect));

    // ---- layout and drawing ------------------------------------------------------------------

    static void LayoutAndDraw()
    {
        var r = root!;
        r.Rect = new Rect(0, 0, Screen.Width, Screen.Height);
        GuiLayoutEngine.CalcWidth(r, Measure);
        GuiLayoutEngine.SetHorizontal(r, 0, Screen.Width);
        GuiLayoutEngine.CalcHeight(r, Measure);
        GuiLayoutEngine.SetVertical(r, 0, Screen.Height);

        var mem = Mem;
        var font = Font.Default;
        foreach (var n in nodes)
        {
            if (n.Kind == NodeKind.ScrollView) mem.Scrolls[n.Id] = (n.ContentHeight, n.Rect.height);
            var clip = ClipOf(n);
            var visible = clip is { } c ? Intersect(n.Rect, c) : n.Rect;
            if (visible.width <= 0 || visible.height <= 0) continue;
            bool blocks = n.Kind is NodeKind.Button or NodeKind.ScrollView or NodeKind.TextArea || n.Style.Background != null;
            if (blocks) showing.Add(new Entry { Owner = owner!, Id = n.Id, Visible = visible, Button = n.Kind == NodeKind.Button, ScrollParent = n.ScrollParent });
            Draw(n, clip, font, mem);
        }
    }

    static Rect? ClipOf(GuiNode n)
    {
        Rect? clip = null;
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.Kind == NodeKind.ScrollView) clip = clip is { } c ? Intersect(c, p.Rect) : p.Rect;
        return clip;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y), x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.y + a.height, b.y + b.height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static void Draw(GuiNode n, Rect? clip, Font font, Memory mem)
    {
        RectInt? scissor = clip is { } c ? ToScissor(c) : null;
        var bg = n.Style.Background;
        if (n.Kind == NodeKind.Button)
        {
            if (mem.PressedButton == n.Id && held && n.Style.ActiveBackground != null) bg = n.Style.ActiveBackground;
            else if (IsHot(n) && n.Style.HoverBackground != null) bg = n.Style.HoverBackground;
        }
        if (bg is { } fill) Quad(n.Rect, fill, scissor, font);
        if (n.Kind == NodeKind.ScrollView && n.ContentHeight > n.Rect.height + 0.5f)
        {
            float frac = n.Rect.height / n.ContentHeight;
            float barH = Math.Max(16, n.Rect.height * frac);
            float top = n.Rect.y + (n.Rect.height - barH) * (n.Scroll.Y / Math.Max(1, n.ContentHeight - n.Rect.height));
            Quad(new Rect(n.Rect.xMax - ScrollbarWidth, top, ScrollbarWidth, barH), new Color(1, 1, 1, 0.35f), scissor, font);
        }
        if (n.Text.Length == 0 || n.Kind is NodeKind.Group or NodeKind.ScrollView) return;
        var pad = n.Style.Padding;
        var inner = new Rect(n.Rect.x + pad.Left, n.Rect.y + pad.Top, Math.Max(0, n.Rect.width - pad.Horizontal), Math.Max(0, n.Rect.height - pad.Vertical));
        var layout = NextLayout();
        var settings = Settings(n.Style, font);
        // Text lays out in the engine's y-up space: flip the inner rectangle.
        var up = new Rect(inner.x, Screen.Height - inner.y - inner.height, inner.width, inner.height);
        layout.Layout(n.Text, settings, up);
        Span<Vertex> v = stackalloc Vertex[4];
        Color32 col = n.Style.TextColor;
        foreach (ref readonly var g in layout.Glyphs)
        {
            v[0] = new Vertex(new Vector2(g.Min.X, g.Min.Y), col, new Vector2(g.UvMin.X, g.UvMin.Y));
            v[1] = new Vertex(new Vector2(g.Min.X, g.Max.Y), col, new Vector2(g.UvMin.X, g.UvMax.Y));
            v[2] = new Vertex(new Vector2(g.Max.X, g.Max.Y), col, new Vector2(g.UvMax.X, g.UvMax.Y));
            v[3] = new Vertex(new Vector2(g.Max.X, g.Min.Y), col, new Vector2(g.UvMax.X, g.UvMin.Y));
            drawList.Add(font.Atlas, Material.DefaultUI, scissor, v, RenderPipeline.QuadIndices, Matrix3x2.Identity, Color.White);
        }
    }

    static void Quad(Rect r, Color color, RectInt? scissor, Font font)
    {
        float y0 = Screen.Height - r.y - r.height, y1 = Screen.Height - r.y;
        var uv = font.WhiteUV;
        Color32 c = color;
        Span<Vertex> v = [new(new(r.x, y0), c, uv), new(new(r.x, y1), c, uv), new(new(r.xMax, y1), c, uv), new(new(r.xMax, y0), c, uv)];
        drawList.Add(font.Atlas, Material.DefaultUI, scissor, v, RenderPipeline.QuadIndices, Matrix3x2.Identity, Color.White);
    }

    static RectInt ToScissor(Rect gui)
    {
        int x = (int)MathF.Floor(gui.x), w = (int)MathF.Ceiling(gui.xMax) - x;
        int top = (int)MathF.Floor(gui.y), bottom = (int)MathF.Ceiling(gui.y + gui.height);
        return new RectInt(x, Screen.Height - bottom, Math.Max(0, w), Math.Max(0, bottom - top));
    }

    static TextLayout NextLayout()
    {
        if (layoutsUsed == layouts.Count) layouts.Add(new TextLayout());
        return layouts[layoutsUsed++];
    }

    static TextSettings Settings(GuiStyle s, Font font) => new()
    {
        Font = font, FontSize = Math.Max(1, s.FontSize), Color = s.TextColor, Alignment = s.Alignment,
        Wrap = s.WordWrap, LineSpacing = 1f, RichText = false, PixelScale = 1f,
    };

    static readonly TextLayout measurer = new();

    /// <summary>The size text needs in a style: on one line, or wrapped at <paramref name="width"/>.</summary>
    internal static Vector2 Measure(GuiStyle style, string text, float width)
    {
        if (text.Length == 0) return new Vector2(0, Font.Default.GetMetrics(Math.Max(1, style.FontSize)).LineHeight);
        var s = Settings(style, Font.Default);
        if (float.IsInfinity(width)) s.Wrap = false;
        measurer.Layout(text, s, new Rect(0, 0, float.IsInfinity(width) ? 100000 : Math.Max(1, width), 100000));
        return measurer.PreferredSize;
    }
}
