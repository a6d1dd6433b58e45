using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using test;
using vessa.platform;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// Newer game code while playing. When the shell has fetched newer content during play it
    /// offers the verified image (<see cref="HotfixManager.SwapReady"/>): the player is told
    /// "新内容已就绪，切换场景时生效", and the next scene change asked for with the views at rest
    /// puts a curtain up, writes where the player was going to the preferences and lets the host
    /// swap the code; the new code's start-up reads that back, goes on to the scene with the
    /// player restored, and takes the curtain down.
    /// </summary>
    public static class ContentSwap
    {
        public const string ReadyTips = "新内容已就绪，切换场景时生效";
        public const string ResumeKey = "Hotfix.Resume";
        const string CurtainName = "SwapCurtain";

        static string? goingTo, goingTips;

        /// <summary>Called from the entry's start-up: listen for newer code.</summary>
        public static void Listen()
        {
            var host = HotfixManager.Instance;
            if (host == null) return;
            host.SwapReady -= OnReady;
            host.SwapReady += OnReady;
            if (host.HasPendingSwap) OnReady();
        }

        static void OnReady()
        {
            // The edit loop (the back end's --watch): newer code goes in at once, in the scene the player is in.
            if (!string.IsNullOrEmpty(Settings.Get("LiveReload.Url")))
            {
                HotfixManager.Instance?.DoCoroutine(SwapWhenCalm());
                return;
            }
            Log.Info("[game] " + ReadyTips);
            PlatformTools.instance.ShowTips(ReadyTips);
        }

        /// <summary>Swaps at the first frame with the views at rest, going back into the scene the player is in.</summary>
        static IEnumerator SwapWhenCalm()
        {
            var host = HotfixManager.Instance;
            while (host != null && host.HasPendingSwap && !SceneChanger.Busy)
            {
                if (SwapInstead(SceneChanger.Current, null)) yield break;
                yield return null;
            }
        }

        /// <summary>What the player is told once newer code has taken over.</summary>
        public static string TakenOverTips() => "新内容已接管";

        /// <summary>
        /// In place of a scene change: when newer code waits and no view is opening or closing,
        /// the swap goes first and the new code makes the scene change. False: change as usual.
        /// </summary>
        public static bool SwapInstead(string sceneAddress, string? tips)
        {
            var host = HotfixManager.Instance;
            if (host == null || !host.HasPendingSwap) return false;
            var ui = TestUIManager.Instance;
            if (ui.isShowing || ui.QueuedCount > 0 || ui.OperationLockDepth > 0) return false;
            var player = PlayerInfo.Current;
            Prefs.SetString(ResumeKey, JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["scene"] = sceneAddress,
                ["tips"] = tips ?? "",
                ["id"] = player?.Id.ToString(CultureInfo.InvariantCulture) ?? "",
                ["name"] = player?.Name ?? "",
                ["silver"] = player?.Silver.ToString(CultureInfo.InvariantCulture) ?? "",
                ["yuanbao"] = player?.Yuanbao.ToString(CultureInfo.InvariantCulture) ?? "",
            }));
            Prefs.Save();
            Curtain();
            goingTo = sceneAddress;
            goingTips = tips;
            host.SwapFailed -= OnSwapFailed;
            host.SwapFailed += OnSwapFailed;
            Log.InfoFormat("[game] 切换场景时载入新内容 {0}", sceneAddress);
            return host.SwapBetweenScenes();
        }

        /// <summary>The new image did not load: this code runs on and makes the scene change itself.</summary>
        static void OnSwapFailed(string why)
        {
            HotfixManager.Instance!.SwapFailed -= OnSwapFailed;
            Prefs.DeleteKey(ResumeKey);
            EngineObject.Destroy(SceneObject.Find(CurtainName));
            Log.InfoFormat("[game] 新内容未能载入 ({0})，继续当前版本", why);
            if (goingTo != null) SceneChanger.Go(goingTo, goingTips);
        }

        /// <summary>The old entry's shut-down: nothing of this code may stay referenced by the host.</summary>
        public static void ShutDown(SceneObject? root)
        {
            var host = HotfixManager.Instance;
            if (host != null)
            {
                host.SwapReady -= OnReady;
                host.SwapFailed -= OnSwapFailed;
            }
            // Restorable views carry this code's objects as their arguments: the new code opens its
            // own, from their ids (bottom first) and whether they were handed the player.
            var windows = TestUIManager.TrackedWindows;
            var tracked = new List<string>();
            for (int i = windows.Length - 1; i >= 0; i--)
            {
                bool withPlayer = false;
                foreach (var d in windows[i].data ?? []) withPlayer |= d is PlayerInfo;
                tracked.Add(((int)windows[i].id).ToString(CultureInfo.InvariantCulture) + (withPlayer ? "p" : ""));
            }
            var state = ReadState() ?? new Dictionary<string, string>();
            state["views"] = string.Join(",", tracked);
            Prefs.SetString(ResumeKey, JsonSerializer.Serialize(state));
            Prefs.Save();
            TestUIManager.Instance.ClearRestorableWindows();
            // The scene's window manager keeps this code's views; a new one is made on the next use.
            EngineObject.Destroy(TestUIManager.Instance.SceneObject);
            EngineObject.Destroy(root);
            EngineObject.Destroy(SceneObject.Find("SceneCurtain"));
            PlayerInfo.Current = null;
            Log.Info("[game] 旧版本游戏逻辑已关闭");
        }

        /// <summary>
        /// The new entry's start-up after a swap: true when the preferences say where the player
        /// was going; the scene change then runs from the next frames (the old code's objects go at
        /// the end of this one).
        /// </summary>
        public static bool Resume(SceneObject root)
        {
            var state = ReadState();
            Prefs.DeleteKey(ResumeKey);
            if (state == null || !state.TryGetValue("scene", out var scene) || string.IsNullOrEmpty(scene)) return false;
            if (long.TryParse(state.GetValueOrDefault("id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                PlayerInfo.Current = new PlayerInfo
                {
                    Id = id,
                    Name = state.GetValueOrDefault("name") ?? "",
                    Silver = long.TryParse(state.GetValueOrDefault("silver"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0,
                    Yuanbao = long.TryParse(state.GetValueOrDefault("yuanbao"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var y) ? y : 0,
                };
            }
            if (root.GetComponent<BackKey>() == null) root.AddComponent<BackKey>();
            HotfixManager.Instance?.DoCoroutine(GoOn(scene, state.GetValueOrDefault("tips"), state.GetValueOrDefault("views") ?? ""));
            return true;
        }

        static Dictionary<string, string>? ReadState()
        {
            var text = Prefs.GetString(ResumeKey, "");
            if (string.IsNullOrEmpty(text)) return null;
            try { return JsonSerializer.Deserialize<Dictionary<string, string>>(text); }
            catch (JsonException) { return null; }
        }

        static IEnumerator GoOn(string scene, string? tips, string views)
        {
            yield return null;
            Log.InfoFormat("[game] 新内容已载入 {0}，前往 {1}", typeof(ContentSwap).Assembly.GetName().Version, scene);
            // The views the old code would have restored, opened under the curtain so the scene change restores them.
            var ui = TestUIManager.Instance;
            foreach (var part in views.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                bool withPlayer = part.EndsWith('p');
                if (!int.TryParse(withPlayer ? part[..^1] : part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) continue;
                if (withPlayer && PlayerInfo.Current is { } player) ui.OpenWindow((UIViewID)id, false, player);
                else ui.OpenWindow((UIViewID)id, false);
            }
            SceneChanger.Go(scene, string.IsNullOrEmpty(tips) ? null : tips, () =>
            {
                EngineObject.Destroy(SceneObject.Find(CurtainName));
                Log.InfoFormat("[game] 新内容已接管 {0}", scene);
                var told = TakenOverTips();
                Log.Info("[game] 提示: " + told);
                PlatformTools.instance.ShowTips(told);
            });
        }

        /// <summary>A black screen over everything while the code changes, kept across the scene change.</summary>
        static void Curtain()
        {
            var o = new SceneObject(CurtainName) { Layer = GameMainManager.UILayer };
            o.KeepAcrossScenes();
            o.AddComponent<Engine.UI.UIRect>();
            var canvas = o.AddComponent<Engine.UI.Canvas>();
            canvas.SortingOrder = 31001;
            o.AddComponent<Engine.UI.GraphicRaycaster>();
            var shade = new SceneObject("Shade") { Layer = GameMainManager.UILayer };
            shade.SetParent(o);
            shade.AddComponent<Engine.UI.UIRect>().StretchToParent();
            shade.AddComponent<Engine.UI.Image>().Color = new Color(0.03f, 0.03f, 0.05f, 1);
        }
    }
}
