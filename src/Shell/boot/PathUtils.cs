/// <summary>Conversions between file-system paths and asset paths ("/"-separated, starting with "Assets"), and tree listings.</summary>
public static class PathUtils
{
    public static string NormalizePath(string path) => path.Replace('\\', '/');

    /// <summary>Replaces the first occurrence; the text to replace must occur.</summary>
    public static string ReplaceFirst(string str, string oldValue, string newValue)
    {
        int i = str.IndexOf(oldValue, StringComparison.Ordinal);
        if (i < 0) throw new ArgumentException($"'{oldValue}' does not occur in '{str}'.", nameof(oldValue));
        return string.Concat(str.AsSpan(0, i), newValue, str.AsSpan(i + oldValue.Length));
    }

    public static string GetAssetBundleNameWithPath(string path, string root) => ReplaceFirst(NormalizePath(path), root + "/", "");

    public static string GetRelativePath(string fullPath, string root) => ReplaceFirst(NormalizePath(fullPath), root, "Assets");

    public static string GetAbsolutelyPath(string relativePath, string root) => ReplaceFirst(root, "Assets", "") + NormalizePath(relativePath);

    /// <summary>Files of the tree, depth first: each subdirectory's files before the directory's own; ".meta" files left out.</summary>
    public static FileInfo[] GetFiles(string path)
    {
        var list = new List<FileInfo>();
        Collect(new DirectoryInfo(path), list);
        return list.ToArray();
    }

    public static string[] GetFilesPath(string path) => GetFiles(path).Select(f => NormalizePath(f.FullName)).ToArray();

    static void Collect(DirectoryInfo dir, List<FileInfo> list)
    {
        foreach (var sub in dir.GetDirectories()) Collect(sub, list);
        foreach (var f in dir.GetFiles())
            if (!string.Equals(f.Extension, ".meta", StringComparison.Ordinal)) list.Add(f);
    }

    public static void CreateFolderByFilePath(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static void CreateFolder(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }
}

namespace vessa.assets
{
    public static class IOUtils
    {
        /// <summary>
        /// Creates the folder if needed, then replaces the file with every byte, whole: a reader
        /// (or the next start after a kill) finds the old file or the new one, never part of one.
        /// </summary>
        public static void WriteFile(string path, byte[] data)
        {
            PathUtils.CreateFolderByFilePath(path);
            Engine.IO.AtomicFile.WriteAllBytes(path, data, new Engine.IO.AtomicWriteOptions { FlushToDisk = true });
        }
    }
}
