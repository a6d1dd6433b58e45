/*
 * Pins down the path conversions, file listing and file writing that PathUtils and IOUtils
 * provide. The conversion tests work on strings alone, while the others use a random folder under
 * the temp path that Dispose removes after each case.
 */
using vessa.assets;

namespace Shell.Tests.Update;

public class PathUtilsTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "paths-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The string-only cases never create the folder, and the missing directory then surfaces
        // as an IOException that is swallowed here.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("GetRelativePath", @"C:\proj\Assets\ui\a.png", "C:/proj/Assets", "Assets/ui/a.png")]
    [InlineData("GetAbsolutelyPath", "Assets/ui/a.png", "C:/proj/Assets", "C:/proj/Assets/ui/a.png")]
    [InlineData("GetAssetBundleNameWithPath", @"C:\proj\Bundles\ui\a.bundle", "C:/proj/Bundles", "ui/a.bundle")]
    [InlineData("NormalizePath", @"a\b\c", "", "a/b/c")]
    public void Conversions(string op, string path, string rootText, string expected)
    {
        // NormalizePath is the default arm and ignores rootText, so a new operation needs its own
        // arm or its data would run through NormalizePath.
        string result = op switch
        {
            "GetRelativePath" => PathUtils.GetRelativePath(path, rootText),
            "GetAbsolutelyPath" => PathUtils.GetAbsolutelyPath(path, rootText),
            "GetAssetBundleNameWithPath" => PathUtils.GetAssetBundleNameWithPath(path, rootText),
            _ => PathUtils.NormalizePath(path),
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Replace_first_needs_the_text_and_replaces_only_once()
    {
        // Only the leading "Assets/" becomes "x"; the second one stays.
        Assert.Equal("xAssets/Assets", PathUtils.ReplaceFirst("Assets/Assets/Assets", "Assets/", "x"));
        Assert.Throws<ArgumentException>(() => PathUtils.ReplaceFirst("abc", "z", "y"));
        // A path outside the given root is an error, not returned unchanged.
        Assert.Throws<ArgumentException>(() => PathUtils.GetRelativePath("/x/y", "/other"));
    }

    [Fact]
    public void Listing_puts_subfolders_first_and_skips_exact_meta()
    {
        // Nothing creates root beforehand, so these writes also rely on WriteFile making missing
        // parent folders.
        IOUtils.WriteFile(Path.Combine(root, "a.txt"), [1]);
        IOUtils.WriteFile(Path.Combine(root, "a.txt.meta"), [1]);
        IOUtils.WriteFile(Path.Combine(root, "B.META"), [1]);
        IOUtils.WriteFile(Path.Combine(root, "sub", "deep", "b.txt"), [1, 2, 3]);
        // Cuts the normalized root and its slash, leaving names such as "sub/deep/b.txt".
        var names = PathUtils.GetFilesPath(root).Select(p => p[(PathUtils.NormalizePath(root).Length + 1)..]).ToList();
        Assert.Equal("sub/deep/b.txt", names[0]);
        Assert.Contains("a.txt", names);
        // The .meta filter is case-sensitive, so B.META is listed.
        Assert.Contains("B.META", names);
        Assert.DoesNotContain("a.txt.meta", names);
        Assert.Equal(3, File.ReadAllBytes(Path.Combine(root, "sub", "deep", "b.txt")).Length);
        // ThrowsAny also accepts subclasses such as DirectoryNotFoundException, which Throws would
        // reject.
        Assert.ThrowsAny<IOException>(() => PathUtils.GetFiles(Path.Combine(root, "nope")));
    }

    [Fact]
    public void WriteFile_truncates_an_existing_file()
    {
        var f = Path.Combine(root, "x", "f.bin");
        IOUtils.WriteFile(f, new byte[100]);
        IOUtils.WriteFile(f, [9]);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(f));
    }

    [Fact]
    public void WriteFile_replaces_the_file_whole_so_a_reader_of_the_old_one_never_sees_it_cut()
    {
        var f = Path.Combine(root, "DownLoad", "Install");
        IOUtils.WriteFile(f, Enumerable.Repeat((byte)1, 4096).ToArray());
        // Sharing Delete lets Windows replace the file while this handle is open.
        using var reader = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        IOUtils.WriteFile(f, [2, 2]);
        // Written in place, the open file would now be two bytes long; replaced, it is still the old one.
        var old = new byte[4096];
        // Throws if fewer than 4096 bytes remain, so a cut file fails here.
        reader.ReadExactly(old);
        Assert.All(old, b => Assert.Equal(1, b));
        Assert.Equal(new byte[] { 2, 2 }, File.ReadAllBytes(f));
        // No temporary file may be left beside the target.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(f)!, "*.tmp"));
    }
}
