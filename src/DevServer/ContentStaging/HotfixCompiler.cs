using System.Collections.Immutable;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using ContentBuilder.Signing;
using Engine;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace DevServer.ContentStaging;

/// <summary>
/// The watch's fast build of the hot-fix project: the C# compiler in this process, kept warm
/// between changes. The project's references, defines, language settings and signing key are
/// asked of MSBuild once (and again when the project file changes); the references stay
/// loaded and each source file is parsed again only when it changed. The image and its
/// symbols are written to a folder of their own under the data folder and signed there with
/// the same signing step and key as the project's own build. Analyzers do not run here (the
/// full build runs them). Anything this build cannot settle (the set-up failed, or the code
/// did not compile) is left to <c>dotnet build</c>, whose verdict and messages stand.
/// </summary>
public sealed class HotfixCompiler
{
    readonly string project;
    readonly string outputRoot;
    readonly Dictionary<string, (DateTime Written, long Length, SyntaxTree Tree)> trees = new(StringComparer.Ordinal);
    Setup? setup;
    CSharpCompilation? last;
    int builds;

    sealed record Setup(ImmutableArray<MetadataReference> References, CSharpParseOptions Parse, CSharpCompilationOptions Options,
        string AssemblyName, string SigningKey, string[] Generated);

    public HotfixCompiler(string project, string outputRoot)
    {
        this.project = project;
        this.outputRoot = outputRoot;
        // Builds of an earlier run are not served any more.
        try { if (Directory.Exists(outputRoot)) Directory.Delete(outputRoot, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[watch] the earlier builds in {outputRoot} could not be removed: {e.Message}");
        }
    }

    /// <summary>Forgets the project's settings (its project file changed): the next build asks MSBuild again.</summary>
    public void Forget()
    {
        setup = null;
        last = null;
    }

    /// <summary>Asks MSBuild for the settings and compiles and emits once without writing anything, so the first change is fast; false when that failed.</summary>
    public bool WarmUp()
    {
        try
        {
            var s = setup ??= Ask();
            last = Compile(s);
            // Emitted once into memory too, so the first change finds the whole path warm.
            using var dll = new MemoryStream();
            using var pdb = new MemoryStream();
            last.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or JsonException or KeyNotFoundException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[watch] the in-process build is not ready, changes use dotnet build: " + e.Message);
            return false;
        }
    }

    /// <summary>What a build gave: the folder holding the signed image, or why this build could not say.</summary>
    public sealed record Result(string? Folder, string? Declined, long Milliseconds);

    /// <summary>Compiles the project as it is now, writes and signs the image; a declined result leaves the verdict to dotnet build.</summary>
    public Result Build()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var s = setup ??= Ask();
            var compilation = Compile(s);
            using var dll = new MemoryStream();
            using var pdb = new MemoryStream();
            var emitted = compilation.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb, pdbFilePath: s.AssemblyName + ".pdb"));
            var errors = emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
            if (!emitted.Success || errors.Count > 0)
                return new Result(null, errors.Count > 0 ? errors[0].ToString() : "the image was not emitted", clock.ElapsedMilliseconds);
            last = compilation;
            var folder = Path.Combine(outputRoot, (++builds).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
            var image = Path.Combine(folder, s.AssemblyName + ".dll");
            File.WriteAllBytes(image, dll.ToArray());
            File.WriteAllBytes(Path.Combine(folder, s.AssemblyName + ".pdb"), pdb.ToArray());
            int signed = SignCommand.Run(["--create-key", "--key", s.SigningKey, "--in", image, "--out", image + ".sig",
                "--public-key-out", Path.Combine(folder, "hotfix-public-key.pem"), "--settings-out", Path.Combine(folder, "hotfix.settings.json")]);
            if (signed != 0) return new Result(null, "the image was not signed", clock.ElapsedMilliseconds);
            // The two builds before the one in use are no longer served.
            var stale = Path.Combine(outputRoot, (builds - 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (builds > 2 && Directory.Exists(stale)) Directory.Delete(stale, recursive: true);
            return new Result(folder, null, clock.ElapsedMilliseconds);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or JsonException or KeyNotFoundException or UnauthorizedAccessException)
        {
            setup = null;
            return new Result(null, e.Message, clock.ElapsedMilliseconds);
        }
    }

    /// <summary>The project's sources now: every .cs file outside bin/ and obj/, and the files the SDK generates into obj/.</summary>
    List<string> Sources(Setup s)
    {
        var files = new List<string>();
        foreach (var f in Directory.EnumerateFiles(project, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(project, f).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            files.Add(f);
        }
        files.Sort(StringComparer.Ordinal);
        files.AddRange(s.Generated.Where(File.Exists));
        return files;
    }

    CSharpCompilation Compile(Setup s)
    {
        var files = Sources(s);
        var now = new List<SyntaxTree>(files.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            seen.Add(file);
            var info = new FileInfo(file);
            if (!trees.TryGetValue(file, out var known) || known.Written != info.LastWriteTimeUtc || known.Length != info.Length)
            {
                var text = Microsoft.CodeAnalysis.Text.SourceText.From(File.ReadAllBytes(file), (int)info.Length, Encoding.UTF8, canBeEmbedded: true);
                // Named as the project's build maps them (symbols and stack traces say Hotfix/...).
                var mapped = "Hotfix/" + Path.GetRelativePath(project, file).Replace('\\', '/');
                known = (info.LastWriteTimeUtc, info.Length, CSharpSyntaxTree.ParseText(text, s.Parse, mapped));
                trees[file] = known;
            }
            now.Add(known.Tree);
        }
        foreach (var gone in trees.Keys.Where(k => !seen.Contains(k)).ToList()) trees.Remove(gone);
        // The previous compilation keeps what it knows of the references; only the trees change.
        return last is { } warm && ReferenceEquals(warm.Options, s.Options)
            ? warm.RemoveAllSyntaxTrees().AddSyntaxTrees(now)
            : CSharpCompilation.Create(s.AssemblyName, now, s.References, s.Options);
    }

    /// <summary>Asks MSBuild what the project's build would use: references, defines, language, warnings and the signing key.</summary>
    Setup Ask()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "msbuild", project, "-nologo", "-v:q", "-p:Configuration=Release", "-p:BuildProjectReferences=false",
            "-t:GenerateGlobalUsings;FindReferenceAssembliesForReferences",
            "-getItem:ReferencePathWithRefAssemblies", "-getItem:Compile",
            "-getProperty:AssemblyName", "-getProperty:DefineConstants", "-getProperty:LangVersion", "-getProperty:Nullable",
            "-getProperty:NoWarn", "-getProperty:TreatWarningsAsErrors", "-getProperty:AllowUnsafeBlocks", "-getProperty:HotfixSigningKey",
            "-getProperty:GenerateDocumentationFile" })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("MSBuild did not answer within 2 minutes");
        }
        if (!stdout.Wait(TimeSpan.FromSeconds(5)) || !stderr.Wait(TimeSpan.FromSeconds(5))) throw new InvalidOperationException("MSBuild's output did not close");
        var text = stdout.CompletedResult();
        if (p.ExitCode != 0) throw new InvalidOperationException("MSBuild could not read the project: " + (text + stderr.CompletedResult()).Trim());
        int start = text.IndexOf('{', StringComparison.Ordinal);
        if (start < 0) throw new InvalidOperationException("MSBuild gave no settings");
        using var doc = JsonDocument.Parse(text[start..]);
        var props = doc.RootElement.GetProperty("Properties");
        string Prop(string name) => props.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";
        var items = doc.RootElement.GetProperty("Items");
        var references = items.GetProperty("ReferencePathWithRefAssemblies").EnumerateArray()
            .Select(i => i.GetProperty("FullPath").GetString() ?? "").Where(File.Exists)
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path)).ToImmutableArray();
        if (references.Length == 0) throw new InvalidOperationException("MSBuild named no references");
        // The files the SDK writes into obj/ (global usings, assembly attributes) are compiled as the build does.
        var generated = items.GetProperty("Compile").EnumerateArray().Select(i => i.GetProperty("FullPath").GetString() ?? "")
            .Where(f => Path.GetRelativePath(project, f).Replace('\\', '/').StartsWith("obj/", StringComparison.Ordinal)).ToList();
        var assemblyInfo = Path.Combine(project, "obj", "Release", "net10.0", Prop("AssemblyName") + ".AssemblyInfo.cs");
        if (File.Exists(assemblyInfo) && !generated.Contains(assemblyInfo)) generated.Add(assemblyInfo);

        if (!LanguageVersionFacts.TryParse(Prop("LangVersion") is { Length: > 0 } lv ? lv : "latest", out var language)) language = LanguageVersion.Latest;
        var parse = new CSharpParseOptions(language,
            Prop("GenerateDocumentationFile") == "true" ? DocumentationMode.Diagnose : DocumentationMode.Parse,
            preprocessorSymbols: Prop("DefineConstants").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var quiet = Prop("NoWarn").Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(w => w.StartsWith("CS", StringComparison.Ordinal))
            .ToDictionary(w => w, _ => ReportDiagnostic.Suppress);
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
                optimizationLevel: OptimizationLevel.Release,
                nullableContextOptions: Prop("Nullable") == "enable" ? NullableContextOptions.Enable : NullableContextOptions.Disable,
                allowUnsafe: Prop("AllowUnsafeBlocks") == "true",
                deterministic: true,
                generalDiagnosticOption: Prop("TreatWarningsAsErrors") == "true" ? ReportDiagnostic.Error : ReportDiagnostic.Default)
            .WithSpecificDiagnosticOptions(quiet);
        var key = Prop("HotfixSigningKey");
        if (key.Length == 0) throw new InvalidOperationException("the project names no signing key");
        return new Setup(references, parse, options, Prop("AssemblyName") is { Length: > 0 } n ? n : "Hotfix", key, generated.ToArray());
    }
}
