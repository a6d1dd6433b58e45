using System.Diagnostics;
using System.Reflection;
using Engine;
using Engine.Scripting;
using Engine.Tweening;

/// <summary>
/// Unloading the script domain and swapping in a newer hot-fix image while the game runs.
/// </summary>
/// <remarks>
/// The hooks an entry class may offer besides "get_instance" and "StartUp": an instance method
/// "ShutDown" with no parameters, called on the old entry before its domain goes. It should
/// destroy the objects it kept across scenes, remove the listeners it gave host code (network
/// handlers, events, timers) and write to the preferences whatever the new code should take over;
/// the new entry's "StartUp" reads it back. The host itself stops the routines run through this
/// manager and kills the tweens that call into the old domain. Nothing static may keep a script
/// type or object: the old load context can only unload when nothing refers to it.
/// A swap is best made between scenes, with the window manager idle and a cover up, so no view
/// of the old code is on screen when its domain goes; <see cref="SwapBetweenScenes"/> does that
/// at the end of the current frame.
/// </remarks>
public partial class HotfixManager
{
    /// <summary>Optional hook on the entry class: called on the old entry before its domain is unloaded.</summary>
    public const string ShutDownMethodName = "ShutDown";

    /// <summary>A verified image as it was loaded: the swap keeps the running one to return to.</summary>
    public sealed record Image(byte[] Dll, byte[]? Pdb, byte[]? Signature);

    /// <summary>What a swap did: the old domain (to watch it being collected), the two image versions and the time taken.</summary>
    public sealed record SwapReport(WeakReference? OldDomain, string OldVersion, string NewVersion, double Milliseconds);

    Image? image;
    Image? pendingSwap;

    /// <summary>The image running now (null before <see cref="Initialize"/>).</summary>
    public Image? CurrentImage => image;

    /// <summary>A newer image offered with <see cref="OfferSwap"/> and not yet swapped in.</summary>
    public bool HasPendingSwap => pendingSwap != null;

    /// <summary>Raised when a newer verified image is ready (see <see cref="OfferSwap"/>); the game decides when to swap.</summary>
    public event Action? SwapReady;

    /// <summary>Raised with the old domain after its entry's shut-down and before it is unloaded: drop what refers into it.</summary>
    public event Action<ScriptDomain>? Unloading;

    /// <summary>Raised after a swap, once the new entry's start-up has returned.</summary>
    public event Action<SwapReport>? Swapped;

    /// <summary>Raised when an offered image could not be swapped in (it did not load, or its entry threw); the old image runs on.</summary>
    public event Action<string>? SwapFailed;

    /// <summary>Keeps <paramref name="next"/> for the next <see cref="SwapBetweenScenes"/> and raises <see cref="SwapReady"/>.</summary>
    public void OfferSwap(Image next)
    {
        pendingSwap = next;
        Log.Info($"{logtag} 新的热更程序集已就绪, 切换场景时生效");
        SwapReady?.Invoke();
    }

    /// <summary>
    /// Swaps in the offered image at the end of this frame (outside the script code that asked),
    /// then runs <paramref name="then"/> with the report (null when there was nothing to swap or it failed).
    /// </summary>
    public bool SwapBetweenScenes(Action<SwapReport?>? then = null)
    {
        var next = pendingSwap;
        if (next == null) return false;
        StartRoutine(SwapAtEndOfFrame(next, then));
        return true;
    }

    System.Collections.IEnumerator SwapAtEndOfFrame(Image next, Action<SwapReport?>? then)
    {
        yield return Wait.EndOfFrame;
        // Stopping every routine (this one too) is part of the swap: it must not run inside one.
        MainThread.Post(() =>
        {
            if (!ReferenceEquals(pendingSwap, next)) { then?.Invoke(null); return; }
            pendingSwap = null;
            SwapReport? report = null;
            try { report = Swap(next.Dll, next.Pdb, next.Signature); }
            catch (Exception e) { Log.Exception(e); }
            then?.Invoke(report);
        });
    }

    /// <summary>
    /// Stops what this manager runs for the domain (routines, tweens calling into it) and unloads
    /// it. Returns a weak reference to the domain's load context, which goes once nothing refers
    /// into it any more; null when no domain was loaded.
    /// </summary>
    public WeakReference? Unload()
    {
        var domain = AppDomain;
        if (domain == null) return null;
        AppDomain = null;
        image = null;
        StopAllRoutines();
        int tweens = Tweens.KillCallingInto(domain.IsScriptAssembly);
        // Script components the old code left in the scenes stop now and go at the end of the frame.
        int components = 0;
        foreach (var c in Scenes.FindComponents<Component>())
            if (domain.IsScriptAssembly(c.GetType().Assembly))
            {
                c.Enabled = false;
                EngineObject.Destroy(c);
                components++;
            }
        // Script handlers left on these events would keep the old domain loaded.
        SwapReady = WithoutScript(SwapReady, domain);
        Swapped = WithoutScript(Swapped, domain);
        Unloading = WithoutScript(Unloading, domain);
        SwapFailed = WithoutScript(SwapFailed, domain);
        // What the JSON mapping learnt of script classes would keep them loaded too.
        TavroNetwork.NetUtils.ForgetMappings();
        // The framework's own reflection caches (the JSON serializer's compiled member accessors
        // among them) hold script types until they happen to expire: they are told, as a code
        // update tells them, that the code changed.
        ClearFrameworkCaches();
        var weak = domain.ContextReference;
        domain.Dispose();
        Log.Info($"{logtag} 脚本域已卸载" + (tweens > 0 ? $", 停止了 {tweens} 个动画" : "") + (components > 0 ? $", 移除了 {components} 个脚本组件" : ""));
        return weak;
    }

    /// <summary>
    /// Replaces the running hot-fix with a newer image: the new image is verified, loaded and
    /// prepared first (a bad one leaves the old running and returns null), then the old entry's
    /// "ShutDown" runs, <see cref="Unloading"/> is raised, the old domain is unloaded and the new
    /// entry's "StartUp" is called. A new entry that throws is unloaded again and the old image
    /// comes back. Call it between scenes, not from inside script code of the old domain.
    /// </summary>
    public SwapReport? Swap(byte[] dll, byte[]? pdb, byte[]? signature)
    {
        ArgumentNullException.ThrowIfNull(dll);
        var old = AppDomain ?? throw new InvalidOperationException($"{logtag} the script domain has not been started.");
        var oldImage = image;
        var clock = Stopwatch.StartNew();
        ScriptDomain? fresh;
        try { fresh = BuildDomain(dll, pdb, signature); }
        catch (Exception e)
        {
            Log.Exception(e);
            fresh = null;
        }
        if (fresh == null)
        {
            Log.Error($"{logtag} 新的热更程序集无法加载, 继续运行当前版本");
            Failed("the new hot-fix image did not load or verify");
            return null;
        }
        string oldVersion = VersionOf(old), newVersion = VersionOf(fresh);

        CallShutDown(old);
        try { Unloading?.Invoke(old); }
        catch (Exception e) { Log.CaughtException(e, "HotfixManager.Unloading"); }
        var weak = Unload();

        AppDomain = fresh;
        image = new Image((byte[])dll.Clone(), pdb, signature);
        try { StartEntry(); }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error($"{logtag} 新的热更程序集启动失败, 恢复到 {oldVersion}");
            Unload();
            if (oldImage != null && Initialize(oldImage.Dll, oldImage.Pdb, oldImage.Signature))
            {
                try { StartEntry(); }
                catch (Exception again) { Log.Exception(again); }
            }
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
            Failed($"the new hot-fix entry threw {inner.GetType().Name}: {inner.Message}");
            return null;
        }
        var report = new SwapReport(weak, oldVersion, newVersion, clock.Elapsed.TotalMilliseconds);
        Log.Info($"{logtag} 热更程序集已切换 {oldVersion} -> {newVersion}, 用时 {report.Milliseconds:0.0} ms");
        try { Swapped?.Invoke(report); }
        catch (Exception e) { Log.CaughtException(e, "HotfixManager.Swapped"); }
        return report;
    }

    /// <summary>
    /// Calls the cache-clearing hook (<c>ClearCache(Type[]?)</c> of the types named by
    /// <see cref="System.Reflection.Metadata.MetadataUpdateHandlerAttribute"/>) of every framework
    /// assembly loaded, as a code update does. Returns how many hooks ran.
    /// </summary>
    static int ClearFrameworkCaches()
    {
        int ran = 0;
        foreach (var asm in System.Runtime.Loader.AssemblyLoadContext.Default.Assemblies)
        {
            var name = asm.GetName().Name ?? "";
            if (!name.StartsWith("System.", StringComparison.Ordinal) && name != "System") continue;
            foreach (var handler in asm.GetCustomAttributes<System.Reflection.Metadata.MetadataUpdateHandlerAttribute>())
            {
                var clear = handler.HandlerType.GetMethod("ClearCache", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, [typeof(Type[])]);
                if (clear == null) continue;
                try
                {
                    clear.Invoke(null, [null]);
                    ran++;
                }
                catch (TargetInvocationException e) { Log.CaughtException(e.InnerException ?? e, handler.HandlerType.FullName + ".ClearCache"); }
            }
        }
        return ran;
    }

    static T? WithoutScript<T>(T? handlers, ScriptDomain domain) where T : Delegate
    {
        if (handlers == null) return null;
        Delegate? kept = null;
        foreach (var d in handlers.GetInvocationList())
            if (!domain.IsScriptAssembly(d.Method.Module.Assembly) && !(d.Target != null && domain.IsScriptAssembly(d.Target.GetType().Assembly)))
                kept = Delegate.Combine(kept, d);
        return (T?)kept;
    }

    void Failed(string why)
    {
        try { SwapFailed?.Invoke(why); }
        catch (Exception e) { Log.CaughtException(e, "HotfixManager.SwapFailed"); }
    }

    static void CallShutDown(ScriptDomain domain)
    {
        try
        {
            var type = domain.GetType(EntryTypeName);
            var shutDown = type?.GetMethod(ShutDownMethodName, 0);
            if (shutDown == null) return;
            var entry = type!.GetMethod("get_instance", 0)?.Invoke(null, null);
            shutDown.Invoke(entry, null);
        }
        catch (Exception e)
        {
            // The old code failing to tidy up does not stop the swap.
            Log.CaughtException(e, $"{EntryTypeName}.{ShutDownMethodName}");
        }
    }

    static string VersionOf(ScriptDomain domain) =>
        domain.Assemblies.Count > 0 ? domain.Assemblies[0].GetName().Version?.ToString() ?? "?" : "?";
}
