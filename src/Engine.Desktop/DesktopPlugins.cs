/*
 * Answers calls made by class name and method name: RegisterAll binds two names to factories, and
 * each plug-in's Call picks a case from the method name and the number and types of the arguments.
 * An unmatched call is logged and returns false. Notifications wait in background tasks, tracked
 * by id in a static table under a lock, so a later register or unregister call can cancel them.
 */
using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// The desktop's answers to the phone plug-ins: device tools (toasts, the signed package
/// installer) and local notifications (shown in the window and through notify-send when the
/// desktop has it; the delay is in seconds).
/// </summary>
public static class DesktopPlugins
{
    public const string PlatformToolsClass = "com.vessa.quorblib.PlatformTools";
    public const string LocalNotificationClass = "com.vessa.quorblib.LocalNotification";

    /// <summary>Registers both plug-ins; the desktop platform's <see cref="HostPlatform.RegisterPlugins"/>.</summary>
    public static void RegisterAll()
    {
        PluginBridge.Register(PlatformToolsClass, () => new PlatformToolsPlugin());
        PluginBridge.Register(LocalNotificationClass, () => new NotificationPlugin());
    }

    sealed class PlatformToolsPlugin : IPlugin
    {
        public bool Call(string method, object?[] args)
        {
            switch (method)
            {
                case "showToast" when args.Length == 1:
                    // An argument that is null or not a string shows an empty toast and still
                    // counts as handled.
                    Toasts.Show(args[0] as string ?? "");
                    return true;
                case "installAPK" when args.Length == 1 && args[0] is string path:
                    var folder = AppInstaller.Install(path);
                    // Install returns null for an unreadable file and a failed unpacking as well
                    // as a refused signature, so this one failure text covers them all; the log
                    // holds the reason.
                    Toasts.Show(folder != null ? "更新已安装，重启游戏后生效" : "安装包校验失败，未安装");
                    return folder != null;
                default:
                    Log.Warning($"[plugin] {PlatformToolsClass} has no method {method}/{args.Length}");
                    return false;
            }
        }
    }

    sealed class NotificationPlugin : IPlugin
    {
        /// <summary>
        /// Static, so an id registered through one plug-in instance can be cancelled through
        /// another; touch it only while holding gate.
        /// </summary>
        static readonly Dictionary<int, CancellationTokenSource> pending = new();
        static readonly object gate = new();

        public bool Call(string method, object?[] args)
        {
            switch (method)
            {
                // The pattern tests runtime types: a delay boxed as long, or a null title, falls
                // through to the default case.
                case "register" when args is [int id, string product, string title, string message, int delay, bool repeat]:
                    Schedule(id, product, title, message, delay, repeat);
                    return true;
                case "unregister" when args is [int id]:
                    lock (gate)
                    {
                        // An unknown id is ignored, and the call still returns true.
                        if (pending.Remove(id, out var c)) c.Cancel();
                    }
                    return true;
                default:
                    Log.Warning($"[plugin] {LocalNotificationClass} has no method {method}/{args.Length}");
                    return false;
            }
        }

        static void Schedule(int id, string product, string title, string message, int delaySeconds, bool repeat)
        {
            var cts = new CancellationTokenSource();
            lock (gate)
            {
                // Registering an id again replaces its schedule; cancelling and storing under one
                // lock keeps two callers from both leaving a live task for it.
                if (pending.Remove(id, out var old)) old.Cancel();
                pending[id] = cts;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    // With delay 5 and repeat, this shows after about 5, 10 and 15 seconds; with
                    // delay 0 it shows once even if repeat is set, as the loop would otherwise
                    // spin without pause.
                    do
                    {
                        // Cancelling during the wait throws out of the loop, so nothing more is
                        // shown.
                        await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, delaySeconds)), cts.Token).ConfigureAwait(false);
                        Show(product, title, message);
                    } while (repeat && delaySeconds > 0 && !cts.IsCancellationRequested);
                }
                catch (TaskCanceledException) { }
            });
        }

        static void Show(string product, string title, string message)
        {
            Toasts.Show(title + "：" + message, 4f);
            if (!Settings.GetBool("Notifications.Desktop", true)) return;
            try
            {
                var psi = new ProcessStartInfo("notify-send") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                // ArgumentList passes each text as one argument, so spaces and quotes need no
                // escaping.
                psi.ArgumentList.Add("--app-name=" + product);
                psi.ArgumentList.Add(title);
                psi.ArgumentList.Add(message);
                // Disposing releases only the handle; the helper is not waited for.
                using var p = Process.Start(psi);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                // No desktop notification service here; the in-window toast is enough.
            }
        }
    }
}
