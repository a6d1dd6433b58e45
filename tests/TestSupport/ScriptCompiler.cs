/*
 * Turns C# source text into an in-memory library and its portable symbols, using Roslyn. Compile
 * parses the text, binds it against the cached references and emits both streams, or throws with
 * the compiler's errors.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace TestSupport;

/// <summary>Compiles small script images at test time, against the assemblies the test process runs on.</summary>
public static class ScriptCompiler
{
    /// <summary>
    /// Built on first use and then shared by later compilations, as the list covers every .dll the
    /// runtime was started with. The runtime gives it as one string joined by the platform's path
    /// separator.
    /// </summary>
    static readonly Lazy<ImmutableArray<MetadataReference>> references = new(() =>
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        return [.. paths.Where(p => p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))];
    });

    /// <summary>The image and portable symbols of <paramref name="source"/>, built unoptimised so stack traces keep every frame.</summary>
    public static (byte[] Dll, byte[] Pdb) Compile(string source, string assemblyName = "Script", bool optimize = false)
    {
        // The path becomes the file name in the symbols, such as Script.cs for the default name.
        // Roslyn needs the encoding to emit debug information for source given as a string.
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: assemblyName + ".cs", encoding: System.Text.Encoding.UTF8);
        var compilation = CSharpCompilation.Create(assemblyName, [tree], references.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
                optimizationLevel: optimize ? OptimizationLevel.Release : OptimizationLevel.Debug,
                nullableContextOptions: NullableContextOptions.Enable));
        using var pe = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = compilation.Emit(pe, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        // Warnings do not fail the compilation, and the message lists errors alone.
        if (!result.Success)
            throw new InvalidOperationException("script did not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return (pe.ToArray(), pdb.ToArray());
    }
}
