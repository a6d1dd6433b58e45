using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Engine.IO;

namespace Engine.Desktop;

/// <summary>
/// The desktop's app installer (the "installAPK" plug-in call): unpacks a package in the form of
/// <see cref="AppPackage"/>, signed by the trusted key, beside the data of this program; the
/// launcher starts the newest installed build.
/// </summary>
public static class AppInstaller
{
    /// <summary>
    /// Verifies and unpacks a package into {persistent data}/Installed/{version}/ and records it
    /// in installed.json, the file the launcher reads to start the newest installed build.
    /// Returns the folder, or null (logged) when the package is refused.
    /// </summary>
    public static string? Install(string packagePath)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(packagePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[installer] cannot read {packagePath}: {e.Message}");
            return null;
        }
        using var key = AppPackage.LoadPublicKey(Settings.Get("App.PackagePublicKey"));
        var payload = AppPackage.Verify(bytes, key, out var reason);
        if (payload == null)
        {
            Log.Error($"[installer] package {packagePath} refused: {reason}");
            return null;
        }
        try
        {
            using var zip = new ZipArchive(new MemoryStream(payload), ZipArchiveMode.Read);
            string version = "unknown";
            var manifest = zip.GetEntry("app.json");
            if (manifest != null)
            {
                using var s = manifest.Open();
                using var doc = JsonDocument.Parse(s);
                if (doc.RootElement.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String) version = v.GetString()!;
            }
            if (version.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || version.Contains("..")) version = "unknown";
            var root = Path.GetFullPath(Path.Combine(App.PersistentDataPath, "Installed", version));
            var staging = root + ".partial";
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
            Directory.CreateDirectory(staging);
            foreach (var entry in zip.Entries)
            {
                var target = Path.GetFullPath(Path.Combine(staging, entry.FullName));
                if (!target.StartsWith(staging + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new InvalidDataException("entry leaves the install folder: " + entry.FullName);
                if (entry.FullName.EndsWith('/')) { Directory.CreateDirectory(target); continue; }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                entry.ExtractToFile(target, overwrite: true);
            }
            if (Directory.Exists(root)) Directory.Delete(root, true);
            Directory.Move(staging, root);
            var record = Path.Combine(App.PersistentDataPath, "Installed", "installed.json");
            // Written whole: the launcher reads it at every start.
            AtomicFile.WriteAllBytes(record, JsonSerializer.SerializeToUtf8Bytes(new { version, path = root, installed = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture) }));
            Log.Info($"[installer] installed version {version} into {root}");
            return root;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"[installer] package {packagePath} could not be installed: {e.Message}");
            return null;
        }
    }
}
