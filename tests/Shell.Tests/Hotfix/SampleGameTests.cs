/*
 * Starts the sample game's script assembly under a headless host and checks it from outside, by
 * name. StartSample sets the public key, hands the signed image to the kit's manager and returns
 * the resulting script domain. Two tests call tool methods directly through that domain; the third
 * also starts the entry, inspects the scene it builds and clicks the enter button with simulated
 * input. Settings, toast handlers and registered plug-ins are process-wide, so the screen test
 * undoes its own changes in a finally block.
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
    /// The key has to be in Settings before Initialize is called, because the image is passed in
    /// together with its signature. The returned domain belongs to the kit and is only useful while
    /// the kit lives.
    /// </summary>
    static ScriptDomain StartSample(HotfixKit kit)
    {
        var dir = HotfixKit.HotfixOutput;
        Settings.Set(HotfixManager.PublicKeySetting, File.ReadAllText(Path.Combine(dir, "hotfix-public-key.pem")));
        var dll = File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll"));
        Assert.True(kit.Manager.Initialize(dll, File.ReadAllBytes(Path.Combine(dir, "Hotfix.pdb")), File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll.sig"))));
        return kit.Manager.AppDomain!;
    }

    /// <summary>
    /// The rows fix one code per case: 0 for an accepted name, 1 for an empty one, 2 for eight
    /// characters, 3 for a space inside.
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

    [Fact]
    public void CreatePlayer_calls_its_callback_exactly_once_and_the_other_tools_answer()
    {
        using var kit = new HotfixKit();
        var domain = StartSample(kit);
        var codes = new List<int>();
        domain.Invoke("CreateRoleTools", "CreatePlayer", null, "林冲", new List<int> { 1, 2 }, new Action<int>(codes.Add));
        // The callback adds its argument to the list, so a single 0 proves both the result code
        // and that it ran just once.
        Assert.Equal([0], codes);
        domain.Invoke("CreateRoleTools", "EnterCreatePlayerBattle", null, 1, 2, 3);
        var name = domain.Invoke("ConfigTools", "GetRandomName", null)?.ToString();
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void The_first_screen_shows_title_version_and_an_enter_button_that_starts_the_login()
    {
        using var kit = new HotfixKit();
        DesktopPlugins.RegisterAll();
        PlatformTools.Destroy();
        var toasts = new List<string>();
        // Kept in a variable so that the finally block removes the same handler that was added.
        Action<string> shown = toasts.Add;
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

            Assert.Empty(kit.Errors);

            // A real click through the event system: press and release over the button's centre.
            var rect = button.GetComponent<UIRect>()!;
            var centre = UIUtility.LocalPointToScreenPoint(rect, rect.Rect.center, null);
            Assert.Equal(new Vector2(640, 220), centre);
            kit.Host.Input.MousePosition = centre;
            // Move, press and release each get a frame of their own, so the event system sees them
            // as separate steps of one click.
            kit.Host.Frames(1);
            kit.Host.Input.MouseDown();
            kit.Host.Frames(1);
            kit.Host.Input.MouseUp();
            kit.Host.Frames(1);

            Assert.Single(kit.Logged, l => l.Text.StartsWith("[game] 点击进入游戏 (第1次)"));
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
