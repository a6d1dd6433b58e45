/*
 * Tests AppInstaller with packages built on the spot: Zip makes the payload, AppPackage.Build
 * signs it, and Write puts it on disk for Install to read. A fresh key pair is made for each test,
 * and its public half is placed in the settings as the key the installer checks against. Errors
 * sent to the log are collected, because a refusal shows up as a null result plus a logged
 * message. The host has to exist first, since it supplies the data folder.
 */
using System.IO.Compression;
using System.Security.Cryptography;

namespace Engine.Desktop.Tests.Platform;

public class AppInstallerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    readonly List<string> errors = new();

    public AppInstallerTests()
    {
        Settings.Set("App.PackagePublicKey", Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        Log.MessageReceived += (t, _, type) => { if (type == LogType.Error) errors.Add(t); };
    }

    public void Dispose()
    {
        // Settings are reached statically, so the key is cleared here rather than left for the
        // next test.
        Settings.Set("App.PackagePublicKey", null);
        key.Dispose();
        host.Dispose();
    }

    static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var ms = new MemoryStream();
        // The archive must be disposed before the bytes are taken, since a zip's central directory
        // is written only then. Each entry's writer is closed in its own iteration because create
        // mode allows one open entry at a time.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                using var w = new StreamWriter(zip.CreateEntry(name).Open());
                w.Write(text);
            }
        return ms.ToArray();
    }

    string Write(byte[] bytes)
    {
        // A random name keeps several packages written by one test apart.
        var p = Path.Combine(host.DataFolder, Guid.NewGuid().ToString("N") + ".pkg");
        Directory.CreateDirectory(host.DataFolder);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    [Fact]
    public void A_signed_package_installs_into_its_version_folder()
    {
        var pkg = AppPackage.Build(Zip(("app.json", "{\"version\":\"1.2.10\"}"), ("bin/Game.dll", "x")), key);
        var folder = AppInstaller.Install(Write(pkg));
        Assert.NotNull(folder);
        Assert.EndsWith(Path.Combine("Installed", "1.2.10"), folder);
        Assert.Equal("x", File.ReadAllText(Path.Combine(folder!, "bin", "Game.dll")));
        Assert.Contains("1.2.10", File.ReadAllText(Path.Combine(App.PersistentDataPath, "Installed", "installed.json")));
    }

    /// <summary>
    /// One name per way to go wrong; the switch below turns each into a package or a setting.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "tampered", "unsigned", "other key", "escaping entry", "no key configured" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_packages_are_refused_and_logged(string kind)
    {
        var payload = Zip(("app.json", "{\"version\":\"9.9.9\"}"));
        byte[] pkg = AppPackage.Build(payload, key);
        switch (kind)
        {
            // Flipping bits with a non-zero mask always changes the last byte, while the length
            // and everything before it stay valid.
            case "tampered": pkg[^1] ^= 0x55; break;
            case "unsigned": pkg = payload; break;
            case "other key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256)) pkg = AppPackage.Build(payload, other);
                break;
            // Signed with the configured key, so the signature gives no reason to refuse it and
            // the contents have to.
            case "escaping entry": pkg = AppPackage.Build(Zip(("../../evil.txt", "x")), key); break;
            case "no key configured": Settings.Set("App.PackagePublicKey", null); break;
        }
        Assert.Null(AppInstaller.Install(Write(pkg)));
        // Exactly one installer error is expected, so neither a silent refusal nor a doubled
        // report passes.
        Assert.Single(errors, e => e.StartsWith("[installer]", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(App.PersistentDataPath, "Installed", "9.9.9")));
        Assert.False(File.Exists(Path.Combine(App.PersistentDataPath, "..", "evil.txt")));
    }

    [Fact]
    public void Desktop_plugins_show_toasts_and_install_through_the_bridge()
    {
        DesktopPlugins.RegisterAll();
        var tools = PluginBridge.Create(DesktopPlugins.PlatformToolsClass);
        Assert.True(tools.Call("showToast", "你好"));
        Assert.Contains("你好", Toasts.Active);
        var pkg = AppPackage.Build(Zip(("app.json", "{\"version\":\"2.0.0\"}")), key);
        Assert.True(tools.Call("installAPK", Write(pkg)));
        // Three bytes that are no package, and below them an unknown method name, come back
        // through the bridge as false rather than as an exception.
        Assert.False(tools.Call("installAPK", Write([1, 2, 3])));
        Assert.False(tools.Call("noSuchMethod"));
    }
}
