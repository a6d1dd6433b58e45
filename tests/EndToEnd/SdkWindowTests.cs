using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// The test build in the real window, driven with quick xdotool clicks: the debug view opened by a
/// tap in the bottom-left corner and closed with "Back", then sign-in and a purchase through the
/// SDK stand-in's confirmation panels against the embedded back end (the purchase and a share from the main view). F12 writes the frames looked at.
/// </summary>
// Each test has a display of its own (WindowSession): it runs beside the others.
public class SdkWindowTests
{
    const int W = WindowEnvironment.Width, H = WindowEnvironment.Height;

    [SkippableFact]
    public void Debug_view_sign_in_purchase_and_share_work_with_real_clicks()
    {
        // The account starts with a role, so the login leads straight to the main view (no role-creation story).
        using var s = new WindowSession(["--test-build", "--backend-args", "--grant-roles"]);
        s.Idle();

        s.Click(50, 49);  // the corner tap, 50 px in from the bottom left
        s.Idle();
        var open = s.Shot();
        // "Back" spans the top; the view's dark backdrop covers the game's buttons.
        var back = WindowEnvironment.Pixel(open, 640, H - 20);
        Assert.True(back.R is > 55 and < 100 && Math.Abs(back.R - back.G) < 8, $"Back button {back}");
        var covered = WindowEnvironment.Pixel(open, 490, 220);
        Assert.True(covered.G < 60, $"the sign-in button should be covered: {covered}");

        s.Click(640, 699);  // "Back"
        s.Idle();
        var closed = s.Shot();
        var green = WindowEnvironment.Pixel(closed, 490, 220);
        Assert.True(green.G > 120 && green.R < 60, $"sign-in button {green}");

        // Sign in: the stand-in's panel asks; its green button allows.
        s.Click(490, 219);  // "微信登录", the left of the pair
        s.Wait("[plugin] 微信登录");
        s.Idle();
        var (ax, ay) = GreenButton(s.Shot());
        s.Click(ax, ay);
        s.Wait("[game] SDK login:ok");
        s.Wait("[game] 登录成功", 30);
        s.WaitEvent("view-open UIMainView", 30);
        // A first login spotlights the shop button: through the hole, then close the shop.
        s.CompleteGuide();

        // Buy: an order at the back end, paid in the stand-in's panel.
        s.Click(1183, 609);  // "充值", under the main view's top bar
        s.Wait("[plugin] 微信支付");
        s.Idle();
        var (px, py) = GreenButton(s.Shot());
        s.Click(px, py);
        s.Wait("[game] SDK pay:0");
        s.Idle();
        var paid = s.Shot();
        // The panel is gone: the buy button is the game's ink blue again.
        var buy = WindowEnvironment.Pixel(paid, 1115, H - 110);
        Assert.True(buy.B > buy.R + 30, $"buy button {buy}");

        // Share: the stand-in's panel shows what is sent; its green button sends it.
        s.Click(1021, 609);  // "分享", left of "充值"
        s.Wait("[plugin] 分享到微信会话");
        s.Idle();
        var (sx, sy) = GreenButton(s.Shot());
        s.Click(sx, sy);
        s.Wait("[game] SDK share:0");
        s.LastFrame("sdk.png");
    }

    [SkippableFact]
    public void A_refused_WeChat_sign_in_is_explained_and_logs_nothing_in()
    {
        using var s = new WindowSession(["--backend-args", "--grant-roles"]);
        s.Idle();
        s.Click(490, 219);  // "微信登录"
        s.Wait("[plugin] 微信登录");
        s.Idle();
        var panel = s.Shot();
        var (gx, gy) = GreenButton(panel);
        // The refusing button: the grey one left of the green.
        long sum = 0, n = 0;
        for (int x = 0; x < gx; x++)
        {
            var (r, g, b) = WindowEnvironment.Pixel(panel, x, gy);
            if (r is > 210 and < 228 && Math.Abs(r - g) < 4 && Math.Abs(g - b) < 4) { sum += x; n++; }
        }
        Assert.True(n > 40, $"no grey button left of the green ({n} pixels)");
        s.Click((int)(sum / n), gy);
        // The game hears the refusal first (its receiver object) and says why; nobody is logged in.
        s.Wait("[game] SDK login:-4");
        s.Idle();
        Assert.DoesNotContain(s.Game.Lines, l => l.Contains("[game] 登录成功", StringComparison.Ordinal));
        s.LastFrame("sdk-refused.png");
    }

    [SkippableFact]
    public void A_purchase_without_a_WeChat_sign_in_asks_for_one_and_opens_no_order()
    {
        // Logged in with "进入游戏": the order service knows no account of this player, so no order is opened for it.
        using var s = WindowSession.LoggedIn();
        s.CompleteGuide();
        s.Click(1183, 609);  // "充值"
        s.Wait("[game] SDK pay:sign-in-first");
        s.Idle();
        Assert.DoesNotContain(s.Game.Lines, l => l.Contains("[plugin] 微信支付", StringComparison.Ordinal));
        // No pay panel came up: none of its confirm button's green is on screen, and the buy button is the game's ink blue.
        var frame = s.Shot();
        int green = 0;
        for (int y = 0; y < H; y += 4)
            for (int x = 0; x < W; x += 4)
                if (WindowEnvironment.Pixel(frame, x, y) is var (r, g, b) && r < 40 && g > 170 && b is > 70 and < 130) green++;
        Assert.True(green < 20, $"{green} pixels of a confirm button's green");
        var buy = WindowEnvironment.Pixel(frame, 1115, H - 110);
        Assert.True(buy.B > buy.R + 30, $"buy button {buy}");
        s.LastFrame("sdk-sign-in-first.png");
    }

    /// <summary>Engine coordinates of the middle of the panel's confirm button (its green, found in the frame).</summary>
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
        return ((int)(sx / n), (int)(sy / n));
    }
}
