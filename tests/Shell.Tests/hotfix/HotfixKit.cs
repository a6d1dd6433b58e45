using System.Reflection;
using System.Security.Cryptography;
using Engine;
using Engine.Desktop;
using Engine.Scripting;

namespace Shell.Tests.Hotfix;

/// <summary>
/// One test's hot-fix world: a headless host, a throwaway publisher key trusted through the
/// settings, a manager on its persistent object, and every log line captured.
/// </summary>
public sealed class HotfixKit : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly ECDsa Key = ImageSignature.CreateKey();
    public readonly List<(string Text, LogType Type)> Logged = new();
    public readonly HotfixManager Manager;

    public HotfixKit()
    {
        Settings.Set(HotfixManager.PublicKeySetting, ImageSignature.ExportPublicKeyPem(Key));
        Log.MessageReceived += (t, _, type) => Logged.Add((t, type));
        var go = new SceneObject("HotfixManager");
        go.KeepAcrossScenes();
        Manager = go.AddComponent<HotfixManager>();
    }

    public byte[] Sign(byte[] image) => ImageSignature.Sign(image, Key);

    /// <summary>Compiles, signs and starts a script image; asserts that the domain came up.</summary>
    public ScriptDomain Start(string source, string name = "Script")
    {
        var (dll, pdb) = ScriptCompiler.Compile(source, name);
        Assert.True(Manager.Initialize(dll, pdb, Sign(dll)));
        return Manager.AppDomain!;
    }

    bool onContent;

    /// <summary>
    /// Starts the sample game as the program does, on content already served (a
    /// <c>ContentSite</c>): desktop plug-ins, catalogue, and the signed hot-fix image from the
    /// build. Dispose takes the plug-ins down again.
    /// </summary>
    public ScriptDomain StartSampleOnContent()
    {
        onContent = true;
        DesktopPlugins.RegisterAll();
        vessa.platform.PlatformTools.Destroy();
        foreach (var op in new Func<IAsyncOperation>[] { Content.Initialize, () => Content.UpdateCatalogues(["main"]) })
            Host.Await(op());
        var dir = HotfixOutput;
        Settings.Set(HotfixManager.PublicKeySetting, File.ReadAllText(Path.Combine(dir, "hotfix-public-key.pem")));
        Assert.True(Manager.Initialize(File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll")), File.ReadAllBytes(Path.Combine(dir, "Hotfix.pdb")),
            File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll.sig"))));
        return Manager.AppDomain!;
    }

    public IEnumerable<string> Errors => Logged.Where(l => l.Type == LogType.Error).Select(l => l.Text);

    public static string HotfixOutput =>
        typeof(HotfixKit).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HotfixOutput").Value!;

    public void Dispose()
    {
        Settings.Set(HotfixManager.PublicKeySetting, null);
        if (onContent)
        {
            vessa.platform.PlatformTools.Destroy();
            PluginBridge.Unregister(DesktopPlugins.PlatformToolsClass);
            PluginBridge.Unregister(DesktopPlugins.LocalNotificationClass);
        }
        Key.Dispose();
        Host.Dispose();
    }
}
