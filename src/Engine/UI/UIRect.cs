using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Rectangle transform of UI objects: anchors (min, max) as fractions of the parent's rectangle,
/// a pivot, the anchored position of the pivot relative to the anchors, and the size setting
/// (size minus the anchor span). Layout is resolved against the parent each frame.
/// </summary>
[SingleOnObject]
public class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
}
