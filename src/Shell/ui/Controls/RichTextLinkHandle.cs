/*
 * Caches the label and the camera at creation, then looks up each click's position among the
 * label's links and raises the event only on a hit.
 */
using Engine;
using Engine.UI;

/// <summary>Turns clicks on the links of its rich-text label into <see cref="OnClickLink"/> with the link's id.</summary>
public class RichTextLinkHandle : Component, IPointerClickHandler
{
    [Serializable]
    public class LinkEvent : EngineEvent<string> { }

    public LinkEvent OnClickLink = new();

    TextLabel? label;
    Canvas? canvas;
    Camera? eventCamera;

    protected override void OnCreate()
    {
        label = GetComponent<TextLabel>();
        canvas = GetComponentInParent<Canvas>();
        // Stays null without a canvas or when the root canvas is a screen overlay; a render mode
        // or camera changed after creation is not picked up.
        eventCamera = canvas == null || canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.RootCanvas.WorldCamera;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (label == null) return;
        var id = label.FindLinkAt(eventData.Position, eventCamera);
        if (id != null) OnClickLink.Invoke(id);
    }
}
