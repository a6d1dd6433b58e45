namespace Engine.UI;

/// <summary>
/// Clips everything below to this object's rectangle (a scroll viewport): drawing uses a
/// scissor rectangle and pointer hits outside it are ignored. The rectangle is taken as
/// axis-aligned on screen.
/// </summary>
[Requires(typeof(UIRect))]
public class RectClip : Component
{
    protected override void OnEnable() => UISystem.MarkChanged();
    protected override void OnDisable() => UISystem.MarkChanged();
}
