/*
 * Compiles C# source in memory into an assembly and its symbols, for use as script input in
 * benchmarks. Compile does the work for a given source; Large generates source text and calls
 * Compile with ever more classes until the assembly is big enough.
 */
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Benchmarks.Scripting;

/// <summary>Script images compiled for the benchmarks against the running process's assemblies.</summary>
static class ScriptImages
{
    public static (byte[] Dll, byte[] Pdb) Compile(string source, string name, bool optimize)
    {
        // The runtime lists the process's assembly paths in this one string, joined by the
        // platform's path separator. Referencing them lets script source use the engine's types.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)).Select(p => MetadataReference.CreateFromFile(p));
        var c = CSharpCompilation.Create(name, [CSharpSyntaxTree.ParseText(source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: optimize ? OptimizationLevel.Release : OptimizationLevel.Debug));
        using var pe = new MemoryStream();
        using var pdb = new MemoryStream();
        var r = c.Emit(pe, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        // Emit reports errors through its result instead of throwing, so without this check a
        // broken image would be returned.
        if (!r.Success) throw new InvalidOperationException(string.Join("\n", r.Diagnostics));
        return (pe.ToArray(), pdb.ToArray());
    }

    /// <summary>
    /// A game-sized image (about <paramref name="targetBytes"/>): many classes whose methods do
    /// arithmetic, build text and call the engine log, so the load path rewrites real call sites.
    /// </summary>
    public static (byte[] Dll, byte[] Pdb) Large(int targetBytes)
    {
        // The class count grows 400, 600, 900, 1350 and so on, with the source rebuilt and
        // compiled each round. The target is a minimum, so the result can overshoot it.
        for (int classes = 400; ; classes = classes * 3 / 2)
        {
            var sb = new StringBuilder("using Engine;\nusing System.Collections.Generic;\n");
            for (int c = 0; c < classes; c++)
            {
                sb.Append("public class Logic").Append(c).Append(" {\n public int State; public List<string> Names = new List<string>();\n");
                for (int m = 0; m < 8; m++)
                {
                    // For class 3 and m = 2 this yields Step2, which adds x * 3 and logs "logic
                    // 3.2 overflow ". That literal is unique to the method. With two log calls in
                    // each of 8 methods, 400 classes hold 6,400 call sites.
                    sb.Append(" public int Step").Append(m).Append("(int x, string tag) {\n");
                    sb.Append("  State += x * ").Append(m + 1).Append(";\n");
                    sb.Append("  if (State > 1000) { Log.Info(\"logic ").Append(c).Append('.').Append(m).Append(" overflow \" + tag); State = 0; }\n");
                    sb.Append("  else if (State < 0) Log.InfoFormat(\"negative {0} {1}\", State, tag);\n");
                    sb.Append("  Names.Add(tag + \"#").Append(m).Append("\"); if (Names.Count > 16) Names.Clear();\n");
                    sb.Append("  for (int i = 0; i < x % 7; i++) State ^= i * 31;\n  return State; }\n");
                }
                sb.Append("}\n");
            }
            var image = Compile(sb.ToString(), "LargeScript", optimize: true);
            if (image.Dll.Length >= targetBytes) return image;
        }
    }
}
