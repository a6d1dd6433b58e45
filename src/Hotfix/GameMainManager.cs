using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using vessa.hotfix.ui;

/// <summary>
/// Entry of the game logic. The shell takes <see cref="instance"/> and calls
/// <see cref="StartUp"/>; from then on this code owns the game.
/// </summary>
public class GameMainManager
{
    /// <summary>Layer of UI objects.</summary>
    public const int UILayer = 5;

    /// <summary>Above the shell's update screen (order 0), which stays loaded underneath.</summary>
    public const int CanvasOrder = 100;

    static GameMainManager? _instance;

    public static GameMainManager instance => _instance ??= new GameMainManager();

    /// <summary>The persistent root canvas of the game's own screens.</summary>
    public SceneObject? Root { get; private set; }

    public bool Started { get; private set; }

    public void StartUp()
    {
        if (Started) return;
        Started = true;
        Log.Info("[game] 游戏逻辑启动 " + typeof(GameMainManager).Assembly.GetName().Version);

        var root = new SceneObject("GameRoot") { Layer = UILayer };
        root.KeepAcrossScenes();
        var rect = root.AddComponent<UIRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = CanvasOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;  // the whole 1280 x 720 design on screen at every aspect
        root.AddComponent<GraphicRaycaster>();
        Root = root;
        BackKey.Attach(root);
        LayoutReport.AttachIfEnabled(root);
        EnsureEventSystem();
        TestBuild.AttachIfEnabled();
        ContentSwap.Listen();
        // Started by a swap while playing: the player goes on where they were going.
        if (ContentSwap.Resume(root))
        {
            HotfixManager.Instance?.DoCoroutine(AnnounceFirstFrame());
            return;
        }

        // The first screen is a script component, attached the way view templates attach
        // theirs: a bridge component naming the class, created once its name is set.
        var view = new SceneObject("StartView") { Layer = UILayer };
        view.SetActive(false);
        view.SetParent(root);
        view.AddComponent<UIRect>().StretchToParent();
        view.AddComponent<SafeAreaFitter>();
        view.AddComponent<HotfixBehaviour>().ClassName = typeof(StartView).FullName!;
        view.SetActive(true);

        HotfixManager.Instance?.DoCoroutine(AnnounceFirstFrame());
    }

    /// <summary>Called by the host before newer code replaces this one (see <see cref="ContentSwap"/>).</summary>
    public void ShutDown()
    {
        ContentSwap.ShutDown(Root);
        Root = null;
        Started = false;
    }

    /// <summary>The shell's update scene brings one; a game started without it gets its own, kept across scenes.</summary>
    static void EnsureEventSystem()
    {
        if (EventSystem.Current != null) return;
        var es = new SceneObject("GameEventSystem");
        es.KeepAcrossScenes();
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    static IEnumerator AnnounceFirstFrame()
    {
        yield return null;
        Log.InfoFormat("[game] 第一帧已运行 (frame {0})", Time.FrameCount);
    }
}
