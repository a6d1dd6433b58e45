using System.Globalization;
using Engine;
using Engine.Story;

// The role-creation story's game commands. Four of them call static methods of hot-fix classes
// by name through the script domain: the host has no compile-time link to those classes.

static class HotfixCalls
{
    public static object? Invoke(string type, string method, params object?[] args)
    {
        var domain = HotfixManager.Instance?.AppDomain
            ?? throw new InvalidOperationException($"no script domain to call {type}.{method}");
        return domain.Invoke(type, method, null, args);
    }

    /// <summary>The variable's value, or "" when the variable is missing or empty.</summary>
    public static string Name(StringVariable? v) => string.IsNullOrEmpty(v?.Value) ? "" : v.Value;

    public static void SetError(IntegerVariable? error, int code)
    {
        if (error != null) error.Value = code;
    }
}

/// <summary>Checks a name through <c>CreateRoleTools.CheckName</c>; a code above 0 lands in <see cref="error"/>.</summary>
public class CheckSensitiveWordCommand : Command
{
    public StringVariable? playerName;
    public IntegerVariable? error;

    public override void OnEnter()
    {
        base.OnEnter();
        HotfixCalls.SetError(error, 0);
        string name = HotfixCalls.Name(playerName);
        HotfixCalls.SetError(error, 0);
        int code = Convert.ToInt32(HotfixCalls.Invoke("CreateRoleTools", "CheckName", name), CultureInfo.InvariantCulture);
        if (code > 0) HotfixCalls.SetError(error, code);
        Continue();
    }
}

/// <summary>
/// Checks the name, then creates the role through <c>CreateRoleTools.CreatePlayer</c> and holds
/// the block until its callback comes. <see cref="menus"/> carries the ids chosen earlier.
/// </summary>
public class CreateRoleCommand : Command
{
    public StringVariable? playerName;
    public StringVariable? menus;
    public IntegerVariable? error;

    /// <summary>Set when a piece of <see cref="menus"/> is not an integer; the role is not created.</summary>
    public const int BadMenuIdCode = 9001;

    public override void OnEnter()
    {
        base.OnEnter();
        HotfixCalls.SetError(error, 0);
        string name = HotfixCalls.Name(playerName);
        if (!TryParseIds(menus?.Value, out var ids, out var bad))
        {
            // An id list that does not parse would create a role the player did not choose.
            Log.Error($"[story] CreateRoleCommand: menu id \"{bad}\" is not an integer");
            HotfixCalls.SetError(error, BadMenuIdCode);
            Continue();
            return;
        }
        int check = Convert.ToInt32(HotfixCalls.Invoke("CreateRoleTools", "CheckName", name), CultureInfo.InvariantCulture);
        if (check > 0)
        {
            HotfixCalls.SetError(error, check);
            Continue();
            return;
        }
        Action<int> done = code =>
        {
            if (code > 0) HotfixCalls.SetError(error, code);
            Continue();
        };
        HotfixCalls.Invoke("CreateRoleTools", "CreatePlayer", name, ids, done);
    }

    /// <summary>Comma-separated decimal integers; empty pieces are dropped, blanks and a sign allowed.</summary>
    public static bool TryParseIds(string? value, out List<int> ids, out string? bad)
    {
        ids = new List<int>();
        bad = null;
        if (string.IsNullOrEmpty(value)) return true;
        foreach (var piece in value.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(piece, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            {
                bad = piece;
                return false;
            }
            ids.Add(id);
        }
        return true;
    }
}

/// <summary>Starts the scripted battle of role creation and goes on at once.</summary>
public class EnterBattleCommand : Command
{
    public int FriendActorID;
    public int EnemyActorID;
    public int EndDialogID;

    public override void OnEnter()
    {
        base.OnEnter();
        HotfixCalls.Invoke("CreateRoleTools", "EnterCreatePlayerBattle", FriendActorID, EnemyActorID, EndDialogID);
        Continue();
    }
}

/// <summary>Draws a name through <c>ConfigTools.GetRandomName</c> into <see cref="playerName"/>.</summary>
public class GetRandomNameCommand : Command
{
    public StringVariable? playerName;

    public override void OnEnter()
    {
        base.OnEnter();
        var name = HotfixCalls.Invoke("ConfigTools", "GetRandomName");
        if (playerName != null) playerName.Value = Convert.ToString(name, CultureInfo.InvariantCulture);
        Continue();
    }
}

/// <summary>Records one analytics event: <see cref="id"/> with the single parameter <see cref="key"/> = <see cref="value"/>.</summary>
public class TalkingDataCommand : Command
{
    public string id = "创建角色";
    public string key = "步骤";
    public string? value;

    public override void OnEnter()
    {
        base.OnEnter();
        Analytics.Record(id, new Dictionary<string, string> { [key] = value ?? "" });
        Continue();
    }
}
