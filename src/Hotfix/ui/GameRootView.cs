using Engine;

/// <summary>The first thing the game shows for now: it marks the game root as live.</summary>
public class GameRootView : Component
{
    public static int Created;

    protected override void OnCreate()
    {
        Created++;
        Log.Info($"[game] {SceneObject.Name} 已创建");
    }
}
