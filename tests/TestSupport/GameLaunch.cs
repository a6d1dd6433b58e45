using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// How tests and benchmarks start the built game: where the program is, and the start of a
/// driven run (its own data and cache folders, the test channel on, standard streams
/// redirected). Benchmarks call it; tests reach it through <see cref="GameProcess"/>.
/// </summary>
public static class GameLaunch
{
    /// <summary>The checkout: the first folder above the running assembly that holds Client.slnx.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("Client.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// The game built in the configuration and framework of the running assembly
    /// (src/Game/bin/{config}/{tfm}/Game.dll, read from the output folder bin/{config}/{tfm}).
    /// </summary>
    public static string GameDll
    {
        get
        {
            var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = output.Name, config = output.Parent?.Name ?? "Release";
            return Built(Path.Combine("src", "Game", "bin", config, tfm, "Game.dll"), config);
        }
    }

    /// <summary>A built file of the checkout (<paramref name="relative"/> to its root); missing, it says what to build.</summary>
    public static string Built(string relative, string config = "Release")
    {
        var path = Path.Combine(RepositoryRoot, relative);
        if (!File.Exists(path)) throw new FileNotFoundException($"{relative} is not built; build the solution in {config} first (dotnet build Client.slnx -c {config}).", path);
        return path;
    }

    /// <summary>
    /// <c>dotnet <paramref name="dll"/> <paramref name="args"/></c> with every standard stream
    /// redirected, started in the temporary folder; <paramref name="env"/> values of null remove a variable.
    /// </summary>
    public static ProcessStartInfo StartInfo(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return psi;
    }

    /// <summary>
    /// A run of the game with <paramref name="args"/>, its data and cache under
    /// <paramref name="dataFolder"/> (kept out of the user's folders) and the test channel on
    /// ("[test] ..." lines, see docs/testing.md); <paramref name="env"/> is applied last.
    /// </summary>
    public static ProcessStartInfo Game(IEnumerable<string> args, string dataFolder, IReadOnlyDictionary<string, string?>? env = null)
    {
        var all = new Dictionary<string, string?>
        {
            ["GAME_APP_PERSISTENTDATAPATH"] = Path.Combine(dataFolder, "data"),
            ["GAME_APP_TEMPORARYCACHEPATH"] = Path.Combine(dataFolder, "cache"),
            ["GAME_APP_TESTEVENTS"] = "true",
        };
        if (env != null) foreach (var (k, v) in env) all[k] = v;
        return StartInfo(GameDll, args, all);
    }
}
