/*
 * Keeps four whole-number margins and adds up the pair on each axis at every read, so left 4 and
 * right 6 give a Horizontal of 10.
 */
namespace Engine.UI;

/// <summary>Inner margins of a rectangle, in canvas units.</summary>
[Serializable]
public class RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.Left = left; this.Right = right; this.Top = top; this.Bottom = bottom;
    }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public override string ToString() => $"(left {Left}, right {Right}, top {Top}, bottom {Bottom})";
}
