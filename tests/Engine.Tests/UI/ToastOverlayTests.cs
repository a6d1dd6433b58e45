/*
 * Shows two toasts a frame apart and checks their order on the overlay canvas, that the overlay
 * outlives a scene load, and that the toasts go once their one second has passed.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ToastOverlayTests
{
    [Fact]
    public void Toasts_show_newest_at_the_bottom_survive_scene_changes_and_go_away_when_they_expire()
    {
        using var host = new HeadlessHost();
        Toasts.Show("第一条", 1f);
        host.Frames(1);
        Toasts.Show("第二条", 1f);
        host.Frames(1);
        var overlay = SceneObject.Find("ToastOverlay");
        Assert.NotNull(overlay);
        Assert.Equal(ToastOverlay.SortingOrder, overlay!.GetComponent<Canvas>()!.SortingOrder);
        var shown = new[] { "Toast0", "Toast1", "Toast2" }
            .Select(n => overlay.FindChild(n)!)
            .Where(p => p.ActiveSelf)
            .Select(p => (p.FindChild("Text")!.GetComponent<TextLabel>()!.Text, p.GetComponent<UIRect>()!.AnchoredPosition.Y))
            .ToList();
        // Toast0 holds the newest text at the lowest Y, so an older toast moves on to the next
        // panel when another arrives.
        Assert.Equal(["第二条", "第一条"], shown.Select(s => s.Text));
        Assert.True(shown[0].Y < shown[1].Y);

        Scenes.Load(new Scene("Next"));
        host.Frames(1);
        Assert.True(EngineObject.Exists(overlay));

        host.Frames(90); // 1.5 s of game clock
        Assert.Empty(Toasts.Active);
        // The panels remain as children of the overlay and are only switched off.
        Assert.DoesNotContain(new[] { "Toast0", "Toast1", "Toast2" }, n => overlay.FindChild(n)!.ActiveSelf);
    }
}
