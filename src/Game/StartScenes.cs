using Game.Smoke;

namespace Game;

/// <summary>The scenes the game can start in, by the name --scene takes.</summary>
public static class StartScenes
{
    public const string Default = "smoke";

    static readonly Dictionary<string, Action> builders = new(StringComparer.OrdinalIgnoreCase)
    {
        ["smoke"] = SmokeScene.Build,
        ["input"] = InputEchoScene.Build,
        ["stress"] = StressScene.Build,
    };

    public static IEnumerable<string> Names => builders.Keys;

    public static bool Exists(string name) => builders.ContainsKey(name);

    public static void Build(string name) => builders[name]();
}
