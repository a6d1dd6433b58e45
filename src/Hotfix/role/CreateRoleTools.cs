using Engine;

/// <summary>
/// Role creation called by the story commands. Until the game server's role service is
/// wired in, names are checked locally and creation completes at once.
/// </summary>
public static class CreateRoleTools
{
    public const int MaxNameLength = 7;

    /// <summary>0 accepts the name; 1 empty, 2 too long, 3 contains white space or control characters.</summary>
    public static int CheckName(string name)
    {
        int code;
        if (string.IsNullOrWhiteSpace(name)) code = 1;
        else if (new System.Globalization.StringInfo(name).LengthInTextElements > MaxNameLength) code = 2;
        else if (HasBlankOrControl(name)) code = 3;
        else code = 0;
        Log.InfoFormat("[game] CheckName({0}) = {1}", name, code);
        return code;
    }

    // A loop rather than a lambda handed to LINQ: Func<char, bool> is not a declared callback shape.
    static bool HasBlankOrControl(string name)
    {
        foreach (var c in name)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return true;
        return false;
    }

    /// <summary>Creates the player; <paramref name="callback"/> is called once with 0 on success or the check's code.</summary>
    public static void CreatePlayer(string name, List<int> ids, Action<int> callback)
    {
        int code = CheckName(name);
        Log.InfoFormat("[game] CreatePlayer({0}, [{1}]) = {2} (local only: no role service yet)", name, string.Join(",", ids ?? []), code);
        callback?.Invoke(code);
    }

    /// <summary>Starts the scripted first battle; returns at once.</summary>
    public static void EnterCreatePlayerBattle(int friendActorId, int enemyActorId, int endDialogueId)
    {
        Log.InfoFormat("[game] EnterCreatePlayerBattle({0}, {1}, {2}) (battle scene not built yet)", friendActorId, enemyActorId, endDialogueId);
    }
}

public static class ConfigTools
{
    static readonly string[] Surnames = ["李", "王", "张", "刘", "陈", "杨", "赵", "黄", "周", "吴", "慕容", "欧阳", "上官"];
    static readonly string[] Given = ["逍遥", "无忌", "若虚", "长风", "清扬", "飞雪", "惊鸿", "青云", "落英", "寒山"];

    /// <summary>A random name from the local name tables.</summary>
    public static string GetRandomName() =>
        Surnames[Random.Shared.Next(Surnames.Length)] + Given[Random.Shared.Next(Given.Length)];
}
