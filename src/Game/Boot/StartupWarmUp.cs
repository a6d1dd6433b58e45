using Engine;
using Engine.Scripting;

namespace Game.Boot;

/// <summary>
/// The boot chain's slowest steps at start-up are code run for the first time: the script
/// image's rewrite and write cost the JIT far more than the work. A pool thread runs that code
/// on this program's own image while the window opens and the content arrives, so the real
/// bind finds it compiled; the replies of the version service are mapped once too. It changes
/// nothing else; when it fails only the head start is lost.
/// </summary>
public static class StartupWarmUp
{
    public static void Begin()
    {
        ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);
        ThreadPool.UnsafeQueueUserWorkItem(_ => MapReplies(), null);
    }

    /// <summary>
    /// The boot chain maps its first two replies with the JSON serializer on the main thread, and
    /// its first use of a record type cost tens of milliseconds there; mapping empty replies here
    /// leaves the type information made.
    /// </summary>
    static void MapReplies()
    {
        try
        {
            TavroNetwork.NetUtils.DecodeJson<GameStarter.LookUpData>("{}");
            TavroNetwork.NetUtils.DecodeJson<ChannelInfo>("{}");
        }
        catch (Exception e)
        {
            Log.Warning("[boot] start-up warm-up of the reply mapping skipped: " + e.Message);
        }
    }

    static void Run()
    {
        try
        {
            var image = typeof(StartupWarmUp).Assembly.Location;
            var symbols = Path.ChangeExtension(image, ".pdb");
            ScriptDomain.WarmUp(File.ReadAllBytes(image), File.Exists(symbols) ? File.ReadAllBytes(symbols) : null, typeof(StartupWarmUp).Assembly);
        }
        catch (Exception e)
        {
            Log.Warning("[boot] start-up warm-up skipped: " + e.Message);
        }
    }
}
