using System.Collections;
using Engine;

/// <summary>
/// Entry of the game logic. The shell takes <see cref="instance"/> and calls
/// <see cref="StartUp"/>; from then on this code owns the game.
/// </summary>
public class GameMainManager
{
    static GameMainManager? _instance;

    public static GameMainManager instance => _instance ??= new GameMainManager();

    /// <summary>The persistent root of the game's own scene objects.</summary>
    public SceneObject? Root { get; private set; }

    public bool Started { get; private set; }

    public void StartUp()
    {
        if (Started) return;
        Started = true;
        Log.Info("[game] 游戏逻辑启动 " + typeof(GameMainManager).Assembly.GetName().Version);

        // Built inactive so the bridge component sees its class name when it is created,
        // exactly as it would coming out of a view template.
        var root = new SceneObject("GameRoot");
        root.SetActive(false);
        root.KeepAcrossScenes();
        var bridge = root.AddComponent<HotfixBehaviour>();
        bridge.ClassName = nameof(GameRootView);
        root.SetActive(true);
        Root = root;

        HotfixManager.Instance?.DoCoroutine(AnnounceFirstFrame());
    }

    static IEnumerator AnnounceFirstFrame()
    {
        yield return null;
        Log.InfoFormat("[game] 第一帧已运行 (frame {0})", Time.FrameCount);
    }
}
