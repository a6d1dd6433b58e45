/*
 * Builds a copy of the hot-fix project in a temporary folder, then has HotfixCompiler rebuild it
 * after edits to one source file. CopyOfProject finds the checkout through RepositoryRoot, copies
 * the sources and runs a full dotnet build, whose output includes the public key the test compares
 * with. The test takes one compiler through three states of the file: changed, broken and mended.
 * Each step edits what the last one left on disk, so their order matters.
 */
using System.Diagnostics;
using System.Text;
using DevServer.ContentStaging;
using Engine;
using Engine.Scripting;

namespace DevServer.Tests.ContentStaging;

/// <summary>The watch's in-process build of a copy of the sample game's hot-fix project.</summary>
public sealed class HotfixCompilerTests
{
    static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder until a parent holds Client.slnx; running out of
        // parents ends the loop and throws.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Client.slnx"))) return d.FullName;
        throw new InvalidOperationException("the checkout was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The hot-fix project in a folder of its own (its references pointing back into the checkout), built once.</summary>
    static string CopyOfProject(DirectoryInfo into)
    {
        var root = RepositoryRoot();
        // MSBuild and the SDK look for these files in the project's folder and its parents, and
        // the temporary folder has no checkout above it, so they are copied to its top.
        foreach (var f in new[] { "Directory.Build.props", "Directory.Packages.props", "BannedSymbols.txt", "global.json", ".editorconfig" })
            File.Copy(Path.Combine(root, f), Path.Combine(into.FullName, f));
        var from = Path.Combine(root, "src", "Hotfix");
        var project = Path.Combine(into.FullName, "src", "Hotfix");
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f);
            // Earlier build output stays behind, so what the test later reads from bin comes from
            // the copy's own build.
            if (rel.StartsWith("bin", StringComparison.Ordinal) || rel.StartsWith("obj", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(project, rel))!);
            File.Copy(f, Path.Combine(project, rel));
        }
        var csproj = Path.Combine(project, "Hotfix.csproj");
        // The project's relative references would point to siblings that were not copied, so they
        // become absolute paths into the checkout.
        File.WriteAllText(csproj, File.ReadAllText(csproj)
            .Replace("\"../Engine/", "\"" + Path.Combine(root, "src", "Engine") + "/", StringComparison.Ordinal)
            .Replace("\"../Shell/", "\"" + Path.Combine(root, "src", "Shell") + "/", StringComparison.Ordinal)
            .Replace("$(MSBuildThisFileDirectory)../../tools/", Path.Combine(root, "tools") + "/", StringComparison.Ordinal));
        var psi = new ProcessStartInfo("dotnet", ["build", project, "-c", "Release", "-nologo", "-v", "q"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end;
        // otherwise a full error pipe could block the build and this read with it.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(5)) && err.Wait(TimeSpan.FromSeconds(10)), "the copy did not build within 5 minutes");
        Assert.True(p.ExitCode == 0, "the copy did not build: " + output + err.CompletedResult());
        return project;
    }

    [Fact]
    public void A_change_is_compiled_and_signed_with_the_projects_key_and_a_broken_one_names_its_file_and_line()
    {
        var dir = Directory.CreateTempSubdirectory("hotfix-compile-");
        try
        {
            var project = CopyOfProject(dir);
            var compiler = new HotfixCompiler(project, Path.Combine(dir.FullName, "out"));
            Assert.True(compiler.WarmUp());
            var source = Path.Combine(project, "ui", "ContentSwap.cs");
            var text = File.ReadAllText(source);
            const string Was = "TakenOverTips() => \"新内容已接管\"";
            // Replace does nothing when the text is absent, so this stops the test early if the
            // source's wording has moved on.
            Assert.Contains(Was, text, StringComparison.Ordinal);

            File.WriteAllText(source, text.Replace(Was, "TakenOverTips() => \"代码已热重载\"", StringComparison.Ordinal));
            var built = compiler.Build();
            Assert.True(built.Folder != null, built.Declined);
            var image = File.ReadAllBytes(Path.Combine(built.Folder, "Hotfix.dll"));
            // .NET keeps string literals in an assembly as UTF-16, hence Encoding.Unicode for the
            // byte search.
            Assert.True(image.AsSpan().IndexOf(Encoding.Unicode.GetBytes("代码已热重载")) >= 0, "the new text is not in the image");
            Assert.True(File.Exists(Path.Combine(built.Folder, "Hotfix.pdb")));
            // Signed by the key the project's own build signs with: the game's trusted key verifies it.
            var trusted = File.ReadAllText(Path.Combine(project, "bin", "Release", "net10.0", "hotfix-public-key.pem"));
            Assert.Equal(trusted, File.ReadAllText(Path.Combine(built.Folder, "hotfix-public-key.pem")));
            using (var key = ImageSignature.ImportPublicKey(trusted))
                Assert.True(ImageSignature.Verify(image, File.ReadAllBytes(Path.Combine(built.Folder, "Hotfix.dll.sig")), key));

            // A compiler error: nothing is written, and the reason names the file (as the symbols do) and line.
            var lines = File.ReadAllLines(source).ToList();
            int at = lines.FindIndex(l => l.Contains("TakenOverTips", StringComparison.Ordinal));
            // An expression body with no expression is a syntax error, so the build must be
            // declined.
            lines.Insert(at + 1, "        static int Broken() => ;");
            File.WriteAllLines(source, lines);
            var broken = compiler.Build();
            Assert.Null(broken.Folder);
            Assert.Contains($"Hotfix/ui/ContentSwap.cs({at + 2},", broken.Declined, StringComparison.Ordinal);

            // Mended, it builds again from the file as it is now.
            lines.RemoveAt(at + 1);
            File.WriteAllLines(source, lines);
            var mended = compiler.Build();
            Assert.True(mended.Folder != null, mended.Declined);
            // A later build gets a folder of its own, so the earlier image is not overwritten.
            Assert.NotEqual(built.Folder, mended.Folder);
        }
        finally { dir.Delete(recursive: true); }
    }
}
