using System.Text;

namespace DevServer.GameServer;

/// <summary>
/// Role names: normalised to NFC before any check, so a name typed composed and the same
/// name typed decomposed are one name; compared by <see cref="Key"/> (NFC, case folded).
/// </summary>
public static class Names
{
    /// <summary>Names other players hold from the start, so a taken name can be tried.</summary>
    public static readonly string[] Reserved = ["李逍遥", "王语嫣", "令狐冲", "沈青崖"];

    static readonly HashSet<string> reservedKeys = Reserved.Select(Key).ToHashSet(StringComparer.Ordinal);

    /// <summary>The name as kept: NFC. A string that is not valid Unicode is returned as it is (the rules refuse it).</summary>
    public static string Normalize(string name)
    {
        try { return name.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return name; }
    }

    /// <summary>What two names are compared by: NFC, upper case (invariant).</summary>
    public static string Key(string name) => Normalize(name).ToUpperInvariant();

    public static bool IsReserved(string name) => reservedKeys.Contains(Key(name));
}
