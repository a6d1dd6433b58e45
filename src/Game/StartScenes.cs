/*
 * Looks up a start scene's builder by name and runs it, for windowed and headless runs alike.
 */
using Game.Boot;
using Game.DevScenes;
using Game.Gallery;

namespace Game;

/// <summary>The scenes the game can start in, by the name --scene takes.</summary>
public static class StartScenes
{
    /// <summary>
    /// Must stay a key of the table below; a windowed run with this scene also starts the embedded
    /// back end early.
    /// </summary>
    public const string Default = "update";

    /// <summary>
    /// Keys ignore case, so "Smoke" finds "smoke".
    /// </summary>
    static readonly Dictionary<string, Action> builders = new(StringComparer.OrdinalIgnoreCase)
    {
        ["update"] = BootLoader.Build,
        ["smoke"] = SmokeScene.Build,
        ["input"] = InputEchoScene.Build,
        ["stress"] = StressScene.Build,
        ["uistress"] = UiStressScene.Build,
        ["gallery"] = GalleryScene.Build,
    };

    public static IEnumerable<string> Names => builders.Keys;

    public static bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>
    /// An unknown name throws KeyNotFoundException, so check it with Exists first.
    /// </summary>
    public static void Build(string name) => builders[name]();
}
