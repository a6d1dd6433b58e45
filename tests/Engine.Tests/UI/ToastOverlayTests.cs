using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ToastOverlayTests
{
    [Fact]
    public void Toasts_queue_in_one_place_at_the_top_never_twice_the_same_survive_scene_changes_and_expire()
    {
        using var host = new HeadlessHost();
        Toasts.Show("第一条", 1f);
        host.Frames(1);
        Toasts.Show("第二条", 1f);
        Toasts.Show("第一条", 1f);  // showing already: not queued again
        Toasts.Show("第二条", 1f);  // waiting already
        host.Frames(1);
        var overlay = SceneObject.Find("ToastOverlay");
        Assert.NotNull(overlay);
        Assert.Equal(ToastOverlay.SortingOrder, overlay!.GetComponent<Canvas>()!.SortingOrder);
        var panel = overlay.FindChild("Toast0")!;
        string Shown() => panel.ActiveSelf ? panel.FindChild("Text")!.GetComponent<TextLabel>()!.Text : "";
        Assert.Equal(["第一条"], Toasts.Active);
        Assert.Equal(1, Toasts.Waiting);
        Assert.Equal("第一条", Shown());
        // The strip hangs from the middle of the top edge, inside the band the layouts leave free.
        var rect = panel.GetComponent<UIRect>()!;
        Assert.Equal((new Vector2(0.5f, 1), new Vector2(0.5f, 1)), (rect.AnchorMin, rect.Pivot));
        Assert.True(rect.SizeDelta.X <= ToastOverlay.MaxTextWidth + 40 && rect.SizeDelta.Y <= ToastOverlay.Height);

        Scenes.Load(new Scene("Next"));
        host.Frames(1);
        Assert.True(EngineObject.Exists(overlay));

        host.Frames(66); // past the first one's second: the second takes its place
        Assert.Equal("第二条", Shown());
        Assert.Equal(0, Toasts.Waiting);
        host.Frames(66);
        Assert.Empty(Toasts.Active);
        Assert.False(panel.ActiveSelf);

        // A long toast gives way once another waits behind it.
        Toasts.Show("慢慢看", 10f);
        host.Frames(1);
        Toasts.Show("下一条", 1f);
        host.Frames(60);  // 1 s: still the first
        Assert.Equal("慢慢看", Shown());
        host.Frames(15);
        Assert.Equal("下一条", Shown());
        host.Frames(66);

        // A long text keeps to the band with a smaller type.
        Toasts.Show(new string('长', 60), 1f);
        host.Frames(1);
        var label = panel.FindChild("Text")!.GetComponent<TextLabel>()!;
        Assert.True(label.FontSize < 22, $"font {label.FontSize}");
        Assert.True(rect.SizeDelta.X <= ToastOverlay.MaxTextWidth + 40 + 1, $"width {rect.SizeDelta.X}");
    }
}
