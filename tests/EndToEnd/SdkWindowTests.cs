using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// The test build in the real window, driven with quick xdotool clicks: the debug view opened by a
/// tap in the bottom-left corner and closed with "Back", then sign-in and a purchase through the
/// SDK stand-in's confirmation panels against the embedded back end (the purchase and a share from the main view). F12 writes the frames looked at.
/// </summary>
[Collection("Ui")]
public class SdkWindowTests
{
    const int W = WindowEnvironment.Width, H = WindowEnvironment.Height;

    [SkippableFact]
    public void Debug_view_sign_in_purchase_and_share_work_with_real_clicks()
    {
        using var frames = new FailedFrames();
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();
        var dir = Directory.CreateTempSubdirectory("sdk-window-");
        var title = "SdkTest-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            // The account starts with a role, so the login leads straight to the main view (no role-creation story).
            using var game = GameProcess.Start(["--test-build", "--frames", "100000", "--screenshot", Path.Combine(dir.FullName, "sdk.png"), "--backend-args", "--grant-roles"], new Dictionary<string, string?>
            {
                ["GAME_APP_PRODUCTNAME"] = title,
                ["GAME_WINDOW_WIDTH"] = W.ToString(),
                ["GAME_WINDOW_HEIGHT"] = H.ToString(),
            });
            int at = game.WaitForLine(l => l.StartsWith("[game] 首屏已显示", StringComparison.Ordinal), timeoutSeconds: 90, what: "the first screen");
            var window = Xdotool.Find(title);
            Thread.Sleep(300);
            int shots = 0;

            // Window coordinates count from the top left; the corner tap is 50 px in from the bottom left.
            void Click(int x, int y)
            {
                Xdotool.Run("mousemove", "--window", window, x.ToString(), y.ToString());
                Thread.Sleep(60);
                // A quick click: down and up with no pause; the backend hands them out a frame apart.
                Xdotool.Run("click", "1");
                Thread.Sleep(150);
            }
            ImageResult Shot()
            {
                Xdotool.Run("key", "F12");
                var name = $"sdk-{++shots}.png";
                at = game.WaitForLine(l => l.StartsWith("screenshot: ", StringComparison.Ordinal) && l.Contains(name), at, 20, name);
                var bytes = FailedFrames.Read(Path.Combine(dir.FullName, name));
                File.Copy(Path.Combine(dir.FullName, name), Path.Combine(Path.GetTempPath(), "sdk-window-" + name), overwrite: true);
                return ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            }

            Click(50, H - 50);
            var open = Shot();
            // "Back" spans the top; the view's dark backdrop covers the game's buttons.
            var back = WindowEnvironment.Pixel(open, 640, H - 20);
            Assert.True(back.R is > 55 and < 100 && Math.Abs(back.R - back.G) < 8, $"Back button {back}");
            var covered = WindowEnvironment.Pixel(open, 330, 220);
            Assert.True(covered.G < 60, $"the sign-in button should be covered: {covered}");

            Click(640, 20);
            var closed = Shot();
            var green = WindowEnvironment.Pixel(closed, 330, 220);
            Assert.True(green.G > 120 && green.R < 60, $"sign-in button {green}");

            // Sign in: the stand-in's panel asks; its green button allows.
            Click(330, 500);  // "微信登录", left of the enter button
            at = game.WaitForLine(l => l.Contains("[plugin] 微信登录"), at, 20, "the sign-in panel");
            Thread.Sleep(200);
            var (ax, ay) = GreenButton(Shot());
            Click(ax, ay);
            at = game.WaitForLine(l => l.Contains("[game] SDK login:ok"), at, 20, "the authorisation");
            at = game.WaitForLine(l => l.Contains("[game] 登录成功"), at, 30, "the gateway log-in");
            at = game.WaitForLine(l => l.Contains("open window <color=green>UIMainView</color> end"), at, 30, "the main view");
            Thread.Sleep(300);
            // A first login spotlights the shop button: through the hole, then close the shop.
            Thread.Sleep(300);
            Click(WindowSession.ShopButton.X, H - WindowSession.ShopButton.Y);
            at = game.WaitForLine(l => l.Contains("[guide] 引导完成"), at, 20, "the guide finished");
            Thread.Sleep(200);
            Click(WindowSession.ShopClose.X, H - WindowSession.ShopClose.Y);
            Thread.Sleep(300);

            // Buy: an order at the back end, paid in the stand-in's panel.
            Click(1183, 110);  // "充值", under the main view's top bar
            at = game.WaitForLine(l => l.Contains("[plugin] 微信支付"), at, 20, "the pay panel");
            Thread.Sleep(200);
            var pay = Shot();
            var (px, py) = GreenButton(pay);
            Click(px, py);
            at = game.WaitForLine(l => l.Contains("[game] SDK pay:0"), at, 20, "the payment");
            Thread.Sleep(300);
            var paid = Shot();
            // The panel is gone: the buy button is the game's ink blue again.
            var buy = WindowEnvironment.Pixel(paid, 1115, H - 110);
            Assert.True(buy.B > buy.R + 30, $"buy button {buy}");

            // Share: the stand-in's panel shows what is sent; its green button sends it.
            Click(1021, 110);  // "分享", left of "充值"
            at = game.WaitForLine(l => l.Contains("[plugin] 分享到微信会话"), at, 20, "the share panel");
            Thread.Sleep(200);
            var (sx, sy) = GreenButton(Shot());
            Click(sx, sy);
            at = game.WaitForLine(l => l.Contains("[game] SDK share:0"), at, 20, "the share result");
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>Window coordinates of the middle of the panel's confirm button (its green, found in the frame).</summary>
    static (int X, int Y) GreenButton(ImageResult image)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2)
            {
                var (r, g, b) = WindowEnvironment.Pixel(image, x, y);
                if (r < 40 && g > 170 && b is > 70 and < 130) { sx += x; sy += y; n++; }
            }
        Assert.True(n > 500, $"no confirm button on screen ({n} green pixels)");
        return ((int)(sx / n), H - 1 - (int)(sy / n));
    }
}
