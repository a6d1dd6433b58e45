namespace Engine.UI;

/// <summary>Lets the event system hit the graphics of its canvas (and of nested canvases without one of their own).</summary>
[Requires(typeof(Canvas))]
public class GraphicRaycaster : Component
{
    [Saved] bool ignoreReversedGraphics = true;

    public bool IgnoreReversedGraphics { get => ignoreReversedGraphics; set => ignoreReversedGraphics = value; }

    public Canvas Canvas => GetComponent<Canvas>()!;

    protected override void OnEnable() => UISystem.MarkStructureChanged();
    protected override void OnDisable() => UISystem.MarkStructureChanged();
}
