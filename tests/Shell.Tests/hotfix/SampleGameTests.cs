/*
 * Runs the signed sample script assembly in a headless host and calls into it by type and method
 * name, as nothing here references its types at compile time. StartSample loads it and hands back
 * the domain the tests invoke. The role tests add a local gateway: Login opens a connection
 * through the shared network manager, CreatePlayer then talks over it, and Pump keeps frames
 * running until an answer arrives. The first-screen test goes through the entry point instead and
 * drives the built view with mouse input.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Scripting;
using Engine.UI;
using vessa.platform;

namespace Shell.Tests.Hotfix;

/// <summary>The sample game as the shell starts it, and the calls its story commands make into it by name.</summary>
public class SampleGameTests
{
    /// <summary>
    /// The public key setting is in place before Initialize is handed the assembly, its symbols and
    /// its signature. A refusal fails the test with the kit's collected errors as the message, so
    /// AppDomain is read after a successful load.
    /// </summary>
    static ScriptDomain StartSample(HotfixKit kit)
    {
        var dir = HotfixKit.HotfixOutput;
        Settings.Set(HotfixManager.PublicKeySetting, File.ReadAllText(Path.Combine(dir, "hotfix-public-key.pem")));
        var dll = File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll"));
        Assert.True(kit.Manager.Initialize(dll, File.ReadAllBytes(Path.Combine(dir, "Hotfix.pdb")), File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll.sig"))), string.Join("\n", kit.Errors));
        return kit.Manager.AppDomain!;
    }

    /// <summary>
    /// One case per answer: 0 accepts, 1 is an empty name, 2 is a name of eight characters, 3 is a
    /// name with a space in it. Each case gets a fresh kit, so no name is remembered from another.
    /// </summary>
    [Theory]
    [InlineData("林冲", 0)]
    [InlineData("", 1)]
    [InlineData("一二三四五六七八", 2)]
    [InlineData("林 冲", 3)]
    public void CheckName_answers_zero_for_acceptable_names(string name, int code)
    {
        using var kit = new HotfixKit();
        Assert.Equal(code, StartSample(kit).Invoke("CreateRoleTools", "CheckName", null, name));
    }

    /// <summary>
    /// Replies come over a real socket, so the loop is bounded by ten seconds of clock time, not by
    /// a frame count, and sleeps between frames to let the server's side run. The condition is
    /// evaluated again after the loop, so it must give the same answer when asked twice.
    /// </summary>
    static void Pump(HotfixKit kit, Func<bool> until)
    {
        var stop = DateTime.UtcNow.AddSeconds(10);
        while (!until() && DateTime.UtcNow < stop)
        {
            kit.Host.Frames(1);
            Thread.Sleep(5);
        }
        Assert.True(until(), "timed out");
    }

    /// <summary>Connects and logs in on the local gateway as <paramref name="account"/>.</summary>
    static void Login(HotfixKit kit, DevServer.GameServer.GatewayBackend backend, string account)
    {
        var nm = KelmGame.net.NetworkManager.GetInstance();
        // The manager is shared, so the connection of an earlier login is dropped before this
        // account dials in.
        nm.CloseSocket();
        Assert.True(nm.ConnectGateServer(backend.Host, backend.Port));
        Assert.True(nm.DialAcccountServer(1));
        bool replied = false;
        KelmGame.net.NetMsgHander h = m => { if (m.MsgId == DevServer.GameServer.GameProtocol.LoginReply) replied = true; };
        // Listening starts before the request goes out, so a quick reply cannot be missed. The
        // handler looks at the message id alone, not at what the reply says.
        nm.AddNetListener(h);
        // The token is issued by the running backend for this same account, so the login request
        // carries one its world knows.
        nm.SendMsg(DevServer.GameServer.GameProtocol.LoginRequest, DevServer.GameServer.GameProtocol.LoginRequestPayload(account, backend.World.Tokens.Issue(account)), KelmGame.net.MsgChannelType.AccountSrv);
        Pump(kit, () => replied);
        nm.RemoveNetListener(h);
    }

    [Fact]
    public void CreatePlayer_creates_the_role_on_the_game_server_and_reports_taken_names_and_a_dead_server()
    {
        using var kit = new HotfixKit();
        var domain = StartSample(kit);
        using var backend = new DevServer.GameServer.GatewayBackend();
        backend.Log = _ => { };
        backend.Start();
        // Returns every code the callback received, not just the first. Comparing with a
        // one-element list therefore also proves a single call, and the three extra frames give a
        // second one time to show up.
        List<int> Create(string name, params int[] ids)
        {
            var codes = new List<int>();
            domain.Invoke("CreateRoleTools", "CreatePlayer", null, name, ids.ToList(), new Action<int>(codes.Add));
            Pump(kit, () => codes.Count > 0);
            kit.Host.Frames(3);
            return codes;
        }

        // The cases below build on each other: each expects the names and roles left by those
        // before it, so their order matters.
        Login(kit, backend, "first");
        Assert.Equal([4], Create("李逍遥", 1));       // held by another player from the start
        Assert.Equal([0], Create("林冲", 1, 2));
        // Asks the server's own record, so the 0 above is not taken on the client's word.
        Assert.Equal("林冲", backend.AccountServer.RoleOf(10001));
        Assert.Equal([5], Create("鲁智深", 1));       // one role per account
        // A second account has no role yet, so the 4 that follows comes from the name and not from
        // the one-role rule, which answers 5.
        Login(kit, backend, "second");
        Assert.Equal([4], Create("林冲", 2));         // taken now
        Assert.Equal([3], Create("林-冲"));           // refused before anything is sent
        // The emoji is two UTF-16 units and gets 3, like the space and the hyphen.
        Assert.Equal(3, domain.Invoke("CreateRoleTools", "CheckName", null, "😀"));
        Assert.Equal(4, domain.Invoke("CreateRoleTools", "CheckName", null, "林冲"));  // remembered as taken

        // Waits until the client itself sees the connection closed; otherwise the next creation
        // could run while the socket still looks open.
        backend.Stop();
        Pump(kit, () => KelmGame.net.NetworkManager.GetInstance().IsClosed());
        Assert.Equal([100], Create("武松", 1));       // the server is down: the player can try again
        Assert.Equal("连接服务器失败，请稍后再试", domain.Invoke("vessa.hotfix.net.RoleService", "Describe", null, 100));
    }

    [Fact]
    public void Random_names_come_from_the_name_table_in_content()
    {
        using var kit = new HotfixKit();
        var domain = StartSample(kit);
        var table = File.ReadAllText(Path.Combine(RepoRoot(), "content", "Assets", "Export", "Config", "RoleNames.json"));
        // A table with no surnames is refused with false; the real one is then accepted, and its
        // surnames are read separately here to check against.
        Assert.Equal(false, domain.Invoke("ConfigTools", "SetNameTable", null, "{\"surnames\": []}"));
        Assert.Equal(true, domain.Invoke("ConfigTools", "SetNameTable", null, table));
        using var doc = System.Text.Json.JsonDocument.Parse(table);
        var surnames = doc.RootElement.GetProperty("surnames").EnumerateArray().Select(e => e.GetString()!).ToList();
        // Names are random, so twenty are drawn. Each must start with a surname from the table and
        // pass the same CheckName a typed name goes through.
        for (int i = 0; i < 20; i++)
        {
            var name = domain.Invoke("ConfigTools", "GetRandomName", null)!.ToString()!;
            Assert.Contains(surnames, s => name.StartsWith(s, StringComparison.Ordinal));
            Assert.Equal(0, domain.Invoke("CreateRoleTools", "CheckName", null, name));
        }
        domain.Invoke("CreateRoleTools", "EnterCreatePlayerBattle", null, 1, 2, 3);  // no story running: logged, nothing else
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Client.slnx, and throws
    /// when the drive's root is passed without finding it.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Client.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Client.slnx");
    }

    [Fact]
    public void The_first_screen_shows_title_version_and_an_enter_button_that_starts_the_login()
    {
        using var kit = new HotfixKit();
        DesktopPlugins.RegisterAll();
        PlatformTools.Destroy();
        var toasts = new List<string>();
        Action<string> shown = toasts.Add;
        // The subscription is static and would outlive the test, so the finally block removes it
        // along with the version setting and the registered plugins, even after a failed
        // assertion.
        Toasts.Shown += shown;
        try
        {
            Settings.Set("App.Version", "1.2.3");
            StartSample(kit);
            kit.Manager.StartEntry();
            kit.Host.Frames(2);

            var root = SceneObject.Find("GameRoot")!;
            var canvas = root.GetComponent<Canvas>()!;
            Assert.True(canvas.IsRootCanvas);
            Assert.Equal(new Vector2(1280, 720), root.GetComponent<CanvasScaler>()!.ReferenceResolution);
            var view = root.FindChild("StartView")!;
            Assert.Equal(new Vector2(1280, 720), view.FindChild("Background")!.GetComponent<UIRect>()!.Rect.size);
            Assert.Equal(App.ProductName, view.FindChild("Title")!.GetComponent<TextLabel>()!.Text);
            Assert.StartsWith("版本 1.2.3 · 脚本 ", view.FindChild("VersionText")!.GetComponent<TextLabel>()!.Text);
            var button = view.FindChild("EnterButton")!;
            Assert.Equal("进入游戏", button.FindChild("Text")!.GetComponent<TextLabel>()!.Text);

            // Checked before the click, because the login it starts has no server to reach.
            Assert.Empty(kit.Errors);

            // A real click through the event system: press and release over the button's centre.
            var rect = button.GetComponent<UIRect>()!;
            var centre = UIUtility.LocalPointToScreenPoint(rect, rect.Rect.center, null);
            Assert.Equal(new Vector2(790, 220), centre);  // right of the pair of sign-in buttons
            kit.Host.Input.MousePosition = centre;
            // Move, press and release each get a frame of their own, so the event system sees them
            // as separate steps.
            kit.Host.Frames(1);
            kit.Host.Input.MouseDown();
            kit.Host.Frames(1);
            kit.Host.Input.MouseUp();
            kit.Host.Frames(1);

            Assert.Single(kit.Logged, l => l.Text.StartsWith("[game] 点击进入游戏 (第1次)", StringComparison.Ordinal));
            // No back end here: the login starts and then reports that the server list is out of reach.
            Assert.Equal("正在登录…", toasts[0]);
        }
        finally
        {
            Toasts.Shown -= shown;
            Settings.Set("App.Version", null);
            PlatformTools.Destroy();
            PluginBridge.Unregister(DesktopPlugins.PlatformToolsClass);
            PluginBridge.Unregister(DesktopPlugins.LocalNotificationClass);
        }
    }
}
