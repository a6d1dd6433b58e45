using System.Text.Json;
using Engine;
using vessa.hotfix.net;
using vessa.hotfix.story;

/// <summary>
/// Role creation, called by the story commands through the script domain. The name check is
/// the rule check the server also makes (answered at once); creation goes to the game server.
/// </summary>
public static class CreateRoleTools
{
    public const int MaxNameLength = RoleService.MaxNameLength;

    /// <summary>0 accepts the name; see <see cref="RoleService"/> for the codes.</summary>
    public static int CheckName(string name)
    {
        int code = RoleService.CheckRules(name);
        Log.InfoFormat("[game] CheckName({0}) = {1}", name, code);
        return code;
    }

    /// <summary>Creates the role on the game server; <paramref name="callback"/> is called once with 0 or a code above 0.</summary>
    public static void CreatePlayer(string name, List<int> ids, Action<int> callback)
    {
        int code = CheckName(name);
        if (code != 0)
        {
            callback(code);
            return;
        }
        RoleService.CreateRole(name, ids ?? [], c =>
        {
            if (c == 0) LoginService.RoleName = name;
            callback(c);
        });
    }

    /// <summary>Starts the scripted first battle; returns at once. When it ends, the story runs the block "Dialog{endDialogueId}".</summary>
    public static void EnterCreatePlayerBattle(int friendActorId, int enemyActorId, int endDialogueId)
    {
        Log.InfoFormat("[game] EnterCreatePlayerBattle({0}, {1}, {2})", friendActorId, enemyActorId, endDialogueId);
        RoleStory.Current?.EnterBattle(friendActorId, enemyActorId, endDialogueId);
    }
}

/// <summary>Game tables from content.</summary>
public static class ConfigTools
{
    public const string NameTableAddress = "Assets/Export/Config/RoleNames.json";

    static string[] surnames = [];
    static string[] given = [];

    public static bool HasNameTable => surnames.Length > 0 && given.Length > 0;

    /// <summary>Reads the name table ({"surnames": [...], "given": [...]}); false (and the old table kept) for a bad one.</summary>
    public static bool SetNameTable(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            // Loops rather than LINQ lambdas: a lambda handed to host code must have a declared shape.
            var s = Names(doc.RootElement.GetProperty("surnames"));
            var g = Names(doc.RootElement.GetProperty("given"));
            if (s.Length == 0 || g.Length == 0) throw new FormatException("empty name lists");
            surnames = s;
            given = g;
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error("[game] 名字表无效: " + e.Message);
            return false;
        }
    }

    static string[] Names(JsonElement list)
    {
        var names = new List<string>();
        foreach (var e in list.EnumerateArray())
            if (e.GetString() is { Length: > 0 } n) names.Add(n);
        return names.ToArray();
    }

    /// <summary>A random name from the name table, avoiding names known to be taken; "" without a table.</summary>
    public static string GetRandomName()
    {
        if (!HasNameTable)
        {
            Log.Error("[game] 名字表未加载");
            return "";
        }
        string name = "";
        for (int tries = 0; tries < 20; tries++)
        {
            name = surnames[Random.Shared.Next(surnames.Length)] + given[Random.Shared.Next(given.Length)];
            if (RoleService.CheckRules(name) == 0) break;
        }
        Log.InfoFormat("[game] GetRandomName() = {0}", name);
        return name;
    }
}
