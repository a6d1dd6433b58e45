using System.Numerics;

namespace Engine.Gui;

internal enum NodeKind { Group, Label, Button, TextArea, Box, ScrollView, Space }

/// <summary>One control or group recorded in a GUI pass, with its sizing rules and the rectangle layout gives it.</summary>
internal sealed class GuiNode
{
    public NodeKind Kind;
    public bool Vertical = true;
    public GuiStyle Style = null!;
    public string Text = "";
    public int Id;
    public int ScrollParent = -1;
    public bool Absolute;
    public Rect Rect;
    public GuiNode? Parent;
    public List<GuiNode>? Children;

    public float OptMinW, OptMaxW = float.PositiveInfinity, OptMinH, OptMaxH = float.PositiveInfinity;
    public float? FixedW, FixedH;
    public bool ExpandW, ExpandH;

    // Results of the measuring passes.
    public float MinW, PrefW, MinH, PrefH;
    public Vector2 Scroll;
    public float ContentHeight;

    public void Add(GuiNode child)
    {
        (Children ??= new()).Add(child);
        child.Parent = this;
    }

    public void Apply(GuiOption[] options)
    {
        foreach (var o in options)
            switch (o.What)
            {
                case GuiOption.Kind.Width: FixedW = o.Value; ExpandW = false; break;
                case GuiOption.Kind.Height: FixedH = o.Value; ExpandH = false; break;
                case GuiOption.Kind.MinWidth: OptMinW = o.Value; break;
                case GuiOption.Kind.MaxWidth: OptMaxW = o.Value; break;
                case GuiOption.Kind.MinHeight: OptMinH = o.Value; break;
                case GuiOption.Kind.MaxHeight: OptMaxH = o.Value; break;
                case GuiOption.Kind.ExpandWidth: ExpandW = o.Value != 0; break;
                case GuiOption.Kind.ExpandHeight: ExpandH = o.Value != 0; break;
            }
    }

    public bool IsContainer => Kind is NodeKind.Group or NodeKind.ScrollView;

    /// <summary>Scroll views stack their content vertically.</summary>
    public bool StacksVertically => Kind == NodeKind.ScrollView || Vertical;

    public float ClampW(float w) => FixedW ?? Math.Clamp(w, OptMinW, Math.Max(OptMinW, OptMaxW));
    public float ClampH(float h) => FixedH ?? Math.Clamp(h, OptMinH, Math.Max(OptMinH, OptMaxH));
}

/// <summary>
/// Lays out a pass's tree in four sweeps: widths bottom-up, widths top-down, then heights
/// bottom-up (wrapped text knows its width by then) and heights top-down. Groups stack their
/// children; space left over goes to children that expand, space that is short is taken from
/// what each child wants beyond its minimum.
/// </summary>
internal static class GuiLayoutEngine
{
    public delegate Vector2 Measurer(GuiStyle style, string text, float width);

    public static void CalcWidth(GuiNode n, Measurer measure)
    {
        if (n.IsContainer)
        {
            MeasureContainer(n, true, measure);
            return;
        }
        float textW = n.Kind == NodeKind.Space ? 0 : measure(n.Style, n.Text, float.PositiveInfinity).X;
        float prefW = textW + n.Style.Padding.Horizontal;
        float minW = n.Style.WordWrap ? Math.Min(prefW, n.Style.Padding.Horizontal + n.Style.FontSize * 2) : prefW;
        n.MinW = n.ClampW(minW);
        n.PrefW = n.ClampW(Math.Max(prefW, n.MinW));
    }

    public static void CalcHeight(GuiNode n, Measurer measure)
    {
        if (n.IsContainer)
        {
            MeasureContainer(n, false, measure);
            return;
        }
        float textH = n.Kind == NodeKind.Space ? 0
            : measure(n.Style, n.Text, n.Style.WordWrap ? Math.Max(1, n.Rect.width - n.Style.Padding.Horizontal) : float.PositiveInfinity).Y;
        n.MinH = n.ClampH(textH + n.Style.Padding.Vertical);
        n.PrefH = n.MinH;
    }

    public static void SetHorizontal(GuiNode n, float x, float width) => Arrange(n, true, x, width);

    public static void SetVertical(GuiNode n, float y, float height) => Arrange(n, false, y, height);

    /// <summary>Places a node along one axis, then its children: stacked along the group's axis, side by side across it.</summary>
    static void Arrange(GuiNode n, bool horizontal, float at, float size)
    {
        if (!n.Absolute)
        {
            if (horizontal) { n.Rect.x = at; n.Rect.width = size; }
            else { n.Rect.y = at; n.Rect.height = size; }
        }
        if (n.Children == null) return;
        var pad = n.Style.Padding;
        float start = horizontal ? n.Rect.x + pad.Left : n.Rect.y + pad.Top;
        float room = Math.Max(0, horizontal ? n.Rect.width - pad.Horizontal : n.Rect.height - pad.Vertical);
        if (n.Kind == NodeKind.ScrollView)
        {
            if (horizontal) room = Math.Max(0, room - Gui.ScrollbarWidth);
            else
            {
                // Content is as tall as it needs (at least the view) and moves up by the scroll position.
                n.Scroll.Y = Math.Clamp(n.Scroll.Y, 0, Math.Max(0, n.ContentHeight - n.Rect.height));
                start -= n.Scroll.Y;
                room = Math.Max(room, n.ContentHeight - pad.Vertical);
            }
        }
        if (n.StacksVertically == horizontal)
        {
            foreach (var c in n.Children)
            {
                float free = room - Margins(c, horizontal);
                float s = Expands(c, horizontal) ? free : Math.Min(Pref(c, horizontal), free);
                s = Math.Max(Min(c, horizontal), Math.Min(horizontal ? c.ClampW(s) : c.ClampH(s), Math.Max(free, Min(c, horizontal))));
                Arrange(c, horizontal, start + Lead(c, horizontal), s);
            }
            return;
        }
        var sizes = Distribute(n.Children, room, horizontal);
        float p = start;
        for (int i = 0; i < n.Children.Count; i++)
        {
            var c = n.Children[i];
            p += Lead(c, horizontal);
            Arrange(c, horizontal, p, sizes[i]);
            p += sizes[i] + (horizontal ? c.Style.Margin.Right : c.Style.Margin.Bottom);
        }
    }

    /// <summary>A group's minimum and preferred size along one axis: the sum of its children's along its stacking axis, their largest across it.</summary>
    static void MeasureContainer(GuiNode n, bool h, Measurer measure)
    {
        float min = 0, pref = 0;
        bool stacking = n.StacksVertically != h;
        if (n.Children != null)
            foreach (var c in n.Children)
            {
                if (h) CalcWidth(c, measure);
                else CalcHeight(c, measure);
                // A group stretches when something in it does.
                if (Expands(c, h) && (h ? n.FixedW : n.FixedH) == null)
                {
                    if (h) n.ExpandW = true;
                    else n.ExpandH = true;
                }
                float m = Margins(c, h);
                if (stacking) { min += Min(c, h) + m; pref += Pref(c, h) + m; }
                else { min = Math.Max(min, Min(c, h) + m); pref = Math.Max(pref, Pref(c, h) + m); }
            }
        float pad = h ? n.Style.Padding.Horizontal : n.Style.Padding.Vertical;
        if (n.Kind == NodeKind.ScrollView)
        {
            // A view can be smaller than its content; that is what it scrolls.
            min = 0;
            if (h) pref += Gui.ScrollbarWidth;
            else n.ContentHeight = pref + pad;
        }
        if (h)
        {
            n.MinW = n.ClampW(min + pad);
            n.PrefW = n.ClampW(Math.Max(pref + pad, n.MinW));
        }
        else
        {
            n.MinH = n.ClampH(min + pad);
            n.PrefH = n.ClampH(Math.Max(pref + pad, n.MinH));
        }
    }

    static float Min(GuiNode c, bool h) => h ? c.MinW : c.MinH;
    static float Pref(GuiNode c, bool h) => h ? c.PrefW : c.PrefH;
    static bool Expands(GuiNode c, bool h) => h ? c.ExpandW : c.ExpandH;
    static float Max(GuiNode c, bool h) => h ? c.FixedW ?? c.OptMaxW : c.FixedH ?? c.OptMaxH;
    static float Margins(GuiNode c, bool h) => h ? c.Style.Margin.Horizontal : c.Style.Margin.Vertical;
    static float Lead(GuiNode c, bool h) => h ? c.Style.Margin.Left : c.Style.Margin.Top;

    /// <summary>Sizes along a group's stacking axis.</summary>
    static float[] Distribute(List<GuiNode> children, float room, bool h)
    {
        var sizes = new float[children.Count];
        float totalPref = 0, totalMin = 0;
        for (int i = 0; i < children.Count; i++)
        {
            totalPref += Pref(children[i], h) + Margins(children[i], h);
            totalMin += Min(children[i], h) + Margins(children[i], h);
            sizes[i] = Pref(children[i], h);
        }
        if (room >= totalPref)
        {
            // Hand out the extra to expanding children; one that hits its maximum leaves the rest to the others.
            float extra = room - totalPref;
            var open = new List<int>();
            for (int i = 0; i < children.Count; i++) if (Expands(children[i], h)) open.Add(i);
            while (extra > 0.01f && open.Count > 0)
            {
                float share = extra / open.Count;
                extra = 0;
                for (int k = open.Count - 1; k >= 0; k--)
                {
                    int i = open[k];
                    float grown = Math.Min(sizes[i] + share, Max(children[i], h));
                    extra += sizes[i] + share - grown;
                    sizes[i] = grown;
                    if (grown >= Max(children[i], h)) open.RemoveAt(k);
                }
            }
        }
        else
        {
            float t = totalPref > totalMin ? Math.Clamp((room - totalMin) / (totalPref - totalMin), 0, 1) : 0;
            for (int i = 0; i < children.Count; i++)
                sizes[i] = Min(children[i], h) + (Pref(children[i], h) - Min(children[i], h)) * t;
        }
        return sizes;
    }
}

/// <summary>Controls placed by layout: groups stack them, options and styles size them.</summary>
public static class GuiLayout
{
    public static void BeginVertical(params GuiOption[] options) => BeginGroup(true, null, options);
    public static void BeginVertical(GuiStyle style, params GuiOption[] options) => BeginGroup(true, style, options);
    public static void EndVertical() => Gui.Close(NodeKind.Group);

    public static void BeginHorizontal(params GuiOption[] options) => BeginGroup(false, null, options);
    public static void BeginHorizontal(GuiStyle style, params GuiOption[] options) => BeginGroup(false, style, options);
    public static void EndHorizontal() => Gui.Close(NodeKind.Group);

    static void BeginGroup(bool vertical, GuiStyle? style, GuiOption[] options)
    {
        var n = Gui.Add(NodeKind.Group, null, style ?? Gui.Skin.Group, options);
        n.Vertical = vertical;
        Gui.Open(n);
    }

    public static void Label(string? text, params GuiOption[] options) => Gui.Add(NodeKind.Label, text, Gui.Skin.Label, options);
    public static void Label(string? text, GuiStyle style, params GuiOption[] options) => Gui.Add(NodeKind.Label, text, style, options);

    public static void Box(string? text, params GuiOption[] options) => Gui.Add(NodeKind.Box, text, Gui.Skin.Box, options);
    public static void Box(string? text, GuiStyle style, params GuiOption[] options) => Gui.Add(NodeKind.Box, text, style, options);

    /// <summary>True in the pass in which the player presses the button.</summary>
    public static bool Button(string? text, params GuiOption[] options) => Gui.PressedOn(Gui.Add(NodeKind.Button, text, Gui.Skin.Button, options));
    public static bool Button(string? text, GuiStyle style, params GuiOption[] options) => Gui.PressedOn(Gui.Add(NodeKind.Button, text, style, options));

    /// <summary>A read-only block of text in a box; returns the text shown.</summary>
    public static string TextArea(string? text, params GuiOption[] options) => TextArea(text, Gui.Skin.TextArea, options);

    public static string TextArea(string? text, GuiStyle style, params GuiOption[] options)
    {
        Gui.Add(NodeKind.TextArea, text, style, options);
        return text ?? "";
    }

    /// <summary>Fixed space along the group's axis.</summary>
    public static void Space(float pixels)
    {
        var n = Gui.Add(NodeKind.Space, null, Gui.Skin.Group, null);
        n.FixedW = n.Parent is { Vertical: false } ? pixels : 0;
        n.FixedH = n.Parent is { Vertical: false } ? 0 : pixels;
    }

    /// <summary>Space that takes whatever the group has left.</summary>
    public static void FlexibleSpace()
    {
        var n = Gui.Add(NodeKind.Space, null, Gui.Skin.Group, null);
        // Only along the group's axis, so centring with spaces does not stretch the other way.
        if (n.Parent is { Vertical: false }) n.ExpandW = true;
        else n.ExpandH = true;
    }

    /// <summary>
    /// Begins a scrolling area at <paramref name="position"/> (pixels scrolled down and right);
    /// returns the position after this pass's wheel and drag input, kept within the content.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 position, params GuiOption[] options) => BeginScrollView(position, Gui.Skin.ScrollView, options);

    public static Vector2 BeginScrollView(Vector2 position, GuiStyle style, params GuiOption[] options)
    {
        var n = Gui.Add(NodeKind.ScrollView, null, style, options);
        var p = Gui.Scrolled(n, position);
        n.Scroll = p;
        Gui.Open(n);
        return p;
    }

    public static void EndScrollView() => Gui.Close(NodeKind.ScrollView);
}
