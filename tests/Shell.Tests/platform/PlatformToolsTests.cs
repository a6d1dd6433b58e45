/*
 * Runs PlatformTools, LocalNotification and PluginBridge against recording plug-ins registered
 * under the Android class names. The tests check which method and arguments reach the plug-in, and
 * that success is logged only when the call returns true. Messages going the other way, from
 * plug-in to scene object, wait until the headless host runs a frame. The wrappers are static
 * singletons, so they are destroyed before and after each test.
 */
using Engine;
using vessa.platform;

namespace Shell.Tests.Platform;

public class PlatformToolsTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LogCapture log = new();
    readonly RecordingPlugin tools = new(), notes = new();

    public PlatformToolsTests()
    {
        PluginBridge.Register(PlatformToolsAndroid.ClassName, () => tools);
        PluginBridge.Register(LocalNotificationAndroid.ClassName, () => notes);
        // Destroying after registering makes the next use of instance build a wrapper that finds
        // this test's plug-in.
        PlatformTools.Destroy();
        LocalNotification.Destroy();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        PlatformTools.Destroy();
        LocalNotification.Destroy();
    }

    [Fact]
    public void Installer_and_toast_calls_reach_the_plugin_and_log_only_when_true()
    {
        PlatformTools.instance.Install("/p/Install");
        PlatformTools.instance.Install("/p/Install");
        Assert.Equal(2, tools.Calls.Count(c => c.Method == "installAPK" && (string)c.Args[0]! == "/p/Install"));
        Assert.Equal(2, log.Lines.Count(l => l.Text == "[平台工具] installAPK调用成功"));
        // A false result suppresses only the success line; the call itself is still recorded.
        tools.Result = false;
        PlatformTools.instance.ShowTips("你好");
        Assert.Equal(("showToast", "你好"), (tools.Calls[^1].Method, (string)tools.Calls[^1].Args[0]!));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("showToast"));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(30, true)]
    public void Notifications_put_the_product_name_second_and_skip_negative_delays(int delay, bool called)
    {
        LocalNotification.instance.SendNotification(7, delay, "标题", "内容", true);
        // A delay of 0 still registers the notification; only a negative one stops before the
        // plug-in.
        if (!called) { Assert.Empty(notes.Calls); return; }
        var (method, args) = Assert.Single(notes.Calls);
        Assert.Equal("register", method);
        Assert.Equal(new object?[] { 7, App.ProductName, "标题", "内容", delay, true }, args);
        Assert.True(log.Has("register调用成功"));
        LocalNotification.instance.CancelNotification(7);
        Assert.Equal(("unregister", 7), (notes.Calls[^1].Method, (int)notes.Calls[^1].Args[0]!));
    }

    public sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        public void OnReceiverHandle(string message) => Got.Add(message);
    }

    [Fact]
    public void Plugin_messages_reach_the_named_object_on_the_main_thread()
    {
        var r = new SceneObject("WXSKManager").AddComponent<Receiver>();
        var t = new Thread(() => PluginBridge.SendMessage("WXSKManager", "OnReceiverHandle", "code=1"));
        t.Start(); Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        // The sending thread has already ended, yet nothing has arrived: delivery happens in the
        // host's next frame.
        Assert.Empty(r.Got);
        host.Frames(1);
        Assert.Equal(new[] { "code=1" }, r.Got);
        // An unknown target does not throw; it is logged once the frame tries to deliver the
        // message.
        PluginBridge.SendMessage("Nobody", "OnReceiverHandle", "x");
        host.Frames(1);
        Assert.True(log.HasPrefix("[plugin] message OnReceiverHandle for missing object Nobody"));
    }

    [Fact]
    public void A_missing_plugin_class_makes_calls_fail_quietly()
    {
        PluginBridge.Unregister(PlatformToolsAndroid.ClassName);
        // The existing wrapper must go too, so that the next instance looks for the class after
        // its removal.
        PlatformTools.Destroy();
        PlatformTools.instance.Install("x");
        Assert.Empty(tools.Calls);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("调用成功"));
    }
}
