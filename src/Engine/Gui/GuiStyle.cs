using Engine.Text;

namespace Engine.Gui;

/// <summary>Space on the four sides of a box, in screen pixels.</summary>
public struct GuiOffset(int left, int right, int top, int bottom)
{
    public int Left = left, Right = right, Top = top, Bottom = bottom;

    public GuiOffset(int all) : this(all, all, all, all) { }

    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>
/// How one kind of immediate-mode control looks and sizes itself. Styles are plain objects:
/// copy one from the skin (<see cref="GuiStyle(GuiStyle)"/>) and change the copy.
/// </summary>
public sealed class GuiStyle
{
    public string Name = "";
    public int FontSize = 16;
    public Color TextColor = Color.White;
    /// <summary>Fill behind the control; null draws none (and a control without one lets clicks through unless it takes input).</summary>
    public Color? Background;
    public Color? HoverBackground;
    public Color? ActiveBackground;
    public GuiOffset Padding;
    /// <summary>Space kept free around the control inside its group.</summary>
    public GuiOffset Margin;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    /// <summary>Take all the width (or height) the group offers, unless an option says otherwise.</summary>
    public bool StretchWidth;
    public bool StretchHeight;

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        Name = other.Name; FontSize = other.FontSize; TextColor = other.TextColor;
        Background = other.Background; HoverBackground = other.HoverBackground; ActiveBackground = other.ActiveBackground;
        Padding = other.Padding; Margin = other.Margin; Alignment = other.Alignment; WordWrap = other.WordWrap;
        StretchWidth = other.StretchWidth; StretchHeight = other.StretchHeight;
    }

    public override string ToString() => $"GuiStyle({Name}, {FontSize}px)";
}

/// <summary>The styles controls use when none is given.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label = new() { Name = "label", Padding = new(2), WordWrap = true };

    public GuiStyle Button = new()
    {
        Name = "button",
        Background = new Color(0.28f, 0.28f, 0.32f, 0.95f),
        HoverBackground = new Color(0.36f, 0.36f, 0.42f, 0.95f),
        ActiveBackground = new Color(0.18f, 0.18f, 0.22f, 0.95f),
        Padding = new(8, 8, 4, 4), Margin = new(4), Alignment = TextAnchor.MiddleCenter, StretchWidth = true,
    };

    public GuiStyle TextArea = new()
    {
        Name = "textarea", Background = new Color(0.1f, 0.1f, 0.12f, 0.9f), Padding = new(4), Margin = new(4), WordWrap = true,
    };

    public GuiStyle Box = new()
    {
        Name = "box", Background = new Color(0.12f, 0.12f, 0.15f, 0.92f), Padding = new(6), Margin = new(4), Alignment = TextAnchor.UpperCenter,
    };

    public GuiStyle ScrollView = new() { Name = "scrollview", Background = new Color(0, 0, 0, 0.85f), Padding = new(0) };

    public GuiStyle Group = new() { Name = "group" };
}

/// <summary>A sizing rule for one layout control (width, height, their limits, whether it expands).</summary>
public readonly struct GuiOption
{
    internal enum Kind { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }

    internal readonly Kind What;
    internal readonly float Value;

    GuiOption(Kind what, float value) { What = what; Value = value; }

    public static GuiOption Width(float w) => new(Kind.Width, w);
    public static GuiOption Height(float h) => new(Kind.Height, h);
    public static GuiOption MinWidth(float w) => new(Kind.MinWidth, w);
    public static GuiOption MaxWidth(float w) => new(Kind.MaxWidth, w);
    public static GuiOption MinHeight(float h) => new(Kind.MinHeight, h);
    public static GuiOption MaxHeight(float h) => new(Kind.MaxHeight, h);
    public static GuiOption ExpandWidth(bool expand) => new(Kind.ExpandWidth, expand ? 1 : 0);
    public static GuiOption ExpandHeight(bool expand) => new(Kind.ExpandHeight, expand ? 1 : 0);
}
