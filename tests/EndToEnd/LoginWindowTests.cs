namespace EndToEnd;

/// <summary>
/// The gateway turns the game's link away while the player logs in: the first screen stops its
/// spinner, says why in a toast and takes the next click on "进入游戏" as a new try on a new link.
/// </summary>
public sealed class LoginWindowTests
{
    [SkippableFact]
    public void A_link_refused_during_login_is_told_and_the_enter_button_works_again()
    {
        using var s = new WindowSession(["--backend-args", "--max-sessions 0"]);
        for (int click = 1; click <= 2; click++)
        {
            s.Click(790, 220);  // "进入游戏"
            s.Wait($"[game] 点击进入游戏 (第{click}次)");
            s.Wait("[gateway] refusing client 127.0.0.1:");
            s.Wait("[game] 登录时连接断开: 网络异常断开");
            s.Wait("[game] 登录转圈 关");
            s.Wait("[game] 登录失败: 服务器断开了连接，请稍后再试");
            if (click > 1) continue;
            // The toast says so once the one of the login before it has had its moment (the same
            // words again on the second try only keep the toast up longer).
            s.Wait("toast 服务器断开了连接，请稍后再试");
            s.Grab("refused");
        }
    }
}
