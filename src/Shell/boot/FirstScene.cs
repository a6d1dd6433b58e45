using Engine;

/// <summary>
/// The first scene, shipped beside the program as Scenes/GameUpdate.scene (a saved scene-object
/// tree): the update screen with its progress bar, status line and alert panel, wired to
/// <see cref="UIGameUpdateViewCtr"/>. Loading it starts the boot sequence.
/// </summary>
public static class FirstScene
{
    public const string Name = "GameUpdate";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Scenes", Name + ".scene");

    /// <summary>Builds the scene and makes it the active one (at the end of this frame). Null, logged, when the file cannot be read.</summary>
    public static Scene? Load(string? path = null)
    {
        path ??= DefaultPath;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[启动] 首个场景无法读取 {path}: {e.Message}");
            return null;
        }
        var scene = new Scene(Name);
        try
        {
            using var doc = SavedTreeDocument.Parse(bytes);
            SavedTreeReader.Instantiate(doc, scene, null, null, path);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidDataException)
        {
            Log.Error($"[启动] 首个场景格式错误 {path}: {e.Message}");
            return null;
        }
        Scenes.Load(scene);
        return scene;
    }
}
