using Engine;
using Engine.Scripting;

namespace Game.Boot;

/// <summary>
/// The boot chain's slowest steps at start-up are code run for the first time: the script
/// image's rewrite and write cost the JIT far more than the work. A pool thread runs that code
/// on this program's own image while the window opens and the content arrives, so the real
/// bind finds it compiled. It changes nothing else; when it fails only the head start is lost.
/// </summary>
public static class StartupWarmUp
{
    public static void Begin() => ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);

    static void Run()
    {
        try
        {
            var image = typeof(StartupWarmUp).Assembly.Location;
            var symbols = Path.ChangeExtension(image, ".pdb");
            ScriptDomain.WarmUp(File.ReadAllBytes(image), File.Exists(symbols) ? File.ReadAllBytes(symbols) : null);
        }
        catch (Exception e)
        {
            Log.Warning("[boot] start-up warm-up skipped: " + e.Message);
        }
    }
}
