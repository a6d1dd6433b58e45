using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Hosting;

/// <summary>The idle frame allocates nothing: a still screen must not feed the collector every frame.</summary>
public class IdleFrameTests
{
    [Fact]
    public void A_canvas_with_labels_and_a_toast_runs_frames_without_allocating()
    {
        using var ui = new UiFixture();
        for (int i = 0; i < 3; i++)
        {
            var label = UiFixture.Add<TextLabel>(ui.Canvas.SceneObject, "Label" + i, new Vector2(0, 60 * i), new Vector2(400, 50));
            label.Text = i == 0 ? "正在检查更新" : "Label " + i;
            label.FontSize = 24;
        }
        UiFixture.Add<Image>(ui.Canvas.SceneObject, "Panel", new Vector2(0, -100), new Vector2(300, 80)).Color = new Color(0.2f, 0.3f, 0.4f, 0.8f);
        Toasts.Show("网络已连接", 600f);

        // Warm-up: layouts built, glyphs cached, the toast overlay made, lists grown to size.
        ui.Host.Frames(30);
        Assert.NotNull(SceneObject.Find("ToastOverlay"));
        Assert.Single(Toasts.Active);

        const int Frames = 120;
        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.Host.Frames(Frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{Frames} idle frames allocated {allocated} bytes");
        Assert.True(DrawStatistics.Triangles > 0, "the idle frame drew nothing");
    }
}
