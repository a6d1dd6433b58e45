using System.Text.Json;
using ContentBuilder;
using Engine.IO;

namespace DevServer.ContentStaging;

/// <summary>
/// Builds what the content host serves: the source content folder plus the code object, whose
/// one component names the signed hot-fix image, its symbols and its signature as raw data
/// assets. The build is incremental, so a start with unchanged inputs rewrites nothing.
/// </summary>
public static class BackendContent
{
    public const string CodeFolderAddress = "Assets/Export/Code";
    static readonly string[] CodeFiles = ["Hotfix.dll", "Hotfix.pdb", "Hotfix.dll.sig"];

    public sealed record Built(string OutputFolder, string PublicKey, string? HotfixPublicKey, ContentBuild.Result Result);

    static readonly object gate = new();

    /// <summary>
    /// Builds the served content into {data}/{<paramref name="outputName"/>}. With a
    /// <paramref name="fault"/> the code object carries the broken image instead of the build's;
    /// with a <paramref name="contentVersion"/> the catalogue gets that version and the image
    /// carries it as the last part of its assembly version (a newer generation, newer code).
    /// </summary>
    public static Built Build(string contentSource, string codeFolder, string dataFolder,
        HotfixFault fault = HotfixFault.None, long? contentVersion = null, string outputName = "content")
    {
        if (!File.Exists(Path.Combine(contentSource, "content.json")))
            throw new DirectoryNotFoundException($"no content.json in {contentSource}; build the solution first (it copies the content beside the program)");
        var stage = Path.Combine(dataFolder, outputName == "content" ? "stage" : "stage-" + outputName);
        var output = Path.Combine(dataFolder, outputName);
        lock (gate)
        {
            Mirror(contentSource, stage);
            var codeStage = Path.Combine(stage, CodeFolderAddress.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(codeStage);
            bool haveCode = File.Exists(Path.Combine(codeFolder, "Hotfix.dll"));
            bool changed = fault != HotfixFault.None || contentVersion != null;
            if (haveCode && changed)
            {
                HotfixFaults.Write(codeFolder, codeStage, fault, contentVersion);
                WriteIfChanged(Path.Combine(codeStage, "Code.prefab"), CodeObject(withSymbols: false));
            }
            else if (haveCode)
            {
                foreach (var f in CodeFiles)
                {
                    var from = Path.Combine(codeFolder, f);
                    if (File.Exists(from)) CopyIfChanged(from, Path.Combine(codeStage, f));
                }
                WriteIfChanged(Path.Combine(codeStage, "Code.prefab"), CodeObject(File.Exists(Path.Combine(codeFolder, "Hotfix.pdb"))));
            }
            else Console.Error.WriteLine($"[backend] no hot-fix build in {codeFolder}: the content has no code object");

            var result = ContentBuild.Run(new ContentBuild.Options
            {
                ContentFolder = stage,
                OutputFolder = output,
                KeyPath = Path.Combine(dataFolder, "keys", "content-signing-key.pem"),
                Prune = true,
                Version = contentVersion,
            });
            foreach (var w in result.Warnings) Console.Error.WriteLine("[backend] content: " + w);
            return new Built(output, result.PublicKey, ReadHotfixKey(codeFolder), result);
        }
    }

    /// <summary>The code object template: one "Code" object carrying a CodeReference.</summary>
    /// <remarks>
    /// Written field by field: the reflection serializer's first use cost tens of milliseconds on
    /// every start of the embedded back end, which the game's first screen waits for.
    /// </remarks>
    static string CodeObject(bool withSymbols)
    {
        return JsonText.Object(w =>
        {
            w.WriteNumber("format", 1);
            w.WriteStartArray("roots");
            w.WriteStartObject();
            w.WriteString("name", "Code");
            w.WriteNumber("id", 1);
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", "CodeReference");
            w.WriteNumber("id", 2);
            w.WriteStartObject("fields");
            AssetField(w, "HotfixDll", CodeFolderAddress + "/Hotfix.dll");
            AssetField(w, "HotfixSignature", CodeFolderAddress + "/Hotfix.dll.sig");
            if (withSymbols) AssetField(w, "HotfixPdb", CodeFolderAddress + "/Hotfix.pdb");
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
        }, new JsonWriterOptions { Indented = true });
    }

    static void AssetField(Utf8JsonWriter w, string field, string address)
    {
        w.WriteStartObject(field);
        w.WriteString("asset", address);
        w.WriteEndObject();
    }

    static string? ReadHotfixKey(string codeFolder)
    {
        var path = Path.Combine(codeFolder, "hotfix.settings.json");
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.TryGetProperty("Hotfix.PublicKey", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Makes <paramref name="to"/> hold exactly the files of <paramref name="from"/> (the code folder aside).</summary>
    static void Mirror(string from, string to)
    {
        from = Path.GetFullPath(from);
        to = Path.GetFullPath(to);
        Directory.CreateDirectory(to);
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            wanted.Add(rel);
            CopyIfChanged(file, Path.Combine(to, rel));
        }
        var code = CodeFolderAddress.Replace('/', Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        foreach (var file in Directory.EnumerateFiles(to, "*", SearchOption.AllDirectories).ToList())
        {
            var rel = Path.GetRelativePath(to, file);
            if (!wanted.Contains(rel) && !rel.StartsWith(code, StringComparison.Ordinal)) File.Delete(file);
        }
    }

    /// <summary>Copies unless the staged file has the source's length and time stamp (which a copy carries over).</summary>
    static void CopyIfChanged(string from, string to)
    {
        var src = new FileInfo(from);
        var dst = new FileInfo(to);
        if (dst.Exists && dst.Length == src.Length && dst.LastWriteTimeUtc == src.LastWriteTimeUtc) return;
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
        File.SetLastWriteTimeUtc(to, src.LastWriteTimeUtc);
    }

    static void WriteIfChanged(string path, string text)
    {
        if (File.Exists(path) && File.ReadAllText(path) == text) return;
        File.WriteAllText(path, text);
    }
}
