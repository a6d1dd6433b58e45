/*
 * Runs the game's story commands inside small flowcharts and checks what they pass to script tools
 * and what they write back to flowchart variables. Each test starts a script image from source
 * text, in which CreateRoleTools records its calls and answers with preset codes. Run builds a
 * one-block flowchart around the commands under test and executes it. A final SetVariable sets
 * "after", which shows whether the block went on past those commands. The second class runs a
 * command with its tool missing.
 */
using Engine;
using Engine.Scripting;
using Engine.Story;
using Shell.Tests.Hotfix;

namespace Shell.Tests.Story;

/// <summary>The game commands as a flowchart runs them, calling a script image's tools by name.</summary>
public class StoryCommandTests : IDisposable
{
    /// <summary>
    /// Commands find these classes and methods by name, so renaming one here breaks the call. With
    /// Hold set, CreatePlayer stores its callback in Pending instead of answering, which lets a
    /// test choose when the answer comes.
    /// </summary>
    const string Tools = """
        using System;
        using System.Collections.Generic;
        public static class CreateRoleTools
        {
            public static List<string> Calls = new List<string>();
            public static int NextCheck;
            public static int NextCreate;
            public static bool Hold;
            public static Action<int>? Pending;
            public static int CheckName(string name) { Calls.Add("check " + name); return NextCheck; }
            public static void CreatePlayer(string name, List<int> ids, Action<int> done)
            {
                Calls.Add("create " + name + " [" + string.Join(",", ids) + "]");
                if (Hold) Pending = done; else done(NextCreate);
            }
            public static void EnterCreatePlayerBattle(int friend, int enemy, int dialog) => Calls.Add($"battle {friend} {enemy} {dialog}");
        }
        public static class ConfigTools
        {
            public static object GetRandomName() => 4096;
        }
        """;

    readonly HotfixKit kit = new();
    readonly ScriptDomain domain;
    readonly ScriptType tools;

    public StoryCommandTests()
    {
        // The image must be running before its types can be looked up. Assertions on the whole
        // Calls list rely on each test's image starting with fresh static fields.
        domain = kit.Start(Tools);
        tools = domain.GetType("CreateRoleTools")!;
        FlowchartLoader.RegisterCommands(typeof(CreateRoleCommand).Assembly);
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The type exists only in the image compiled at run time, so its fields are reached by
    /// reflection.
    /// </summary>
    void Set(string field, object? value) => tools.ClrType.GetField(field)!.SetValue(null, value);
    /// <summary>
    /// This is the script's own list, not a copy, so clearing it here also clears what the script
    /// has recorded.
    /// </summary>
    List<string> Calls => (List<string>)tools.ClrType.GetField("Calls")!.GetValue(null)!;

    /// <summary>
    /// The name and menus arguments are pasted in as JSON literals and must bring their own quotes.
    /// The commands go in last, so their text is not searched for the NAME and MENUS placeholders.
    /// </summary>
    static Flowchart Run(string commands, string name = "\"\"", string menus = "\"\"")
    {
        var f = FlowchartLoader.Load("""
            {"flowchart": "t", "variables": {
               "name": {"type": "string", "value": NAME }, "menus": {"type": "string", "value": MENUS },
               "error": {"type": "integer", "value": 77}, "after": {"type": "boolean"}},
             "blocks": [{"name": "Main", "commands": [ COMMANDS,
               {"type": "SetVariable", "variable": "$after", "value": "true"} ]}]}
            """.Replace("NAME", name).Replace("MENUS", menus).Replace("COMMANDS", commands), "t.json");
        f.ExecuteBlock("Main");
        return f;
    }

    [Theory]
    [InlineData("\"林冲\"", 0, "林冲", 0)]
    [InlineData("\"林冲\"", 4, "林冲", 4)]
    [InlineData("\"\"", 1, "", 1)]    // an empty name still goes to the check
    [InlineData("\"林冲\"", -3, "林冲", 0)]  // negative codes count as accepted
    public void The_name_check_passes_the_name_and_keeps_a_failure_code(string name, int code, string passed, int error)
    {
        Set("NextCheck", code);
        var f = Run("""{"type": "CheckSensitiveWordCommand", "playerName": "$name", "error": "$error"}""", name);
        Assert.Equal(["check " + passed], Calls);
        // The variable starts at 77, so a 0 here proves that the command wrote it. Positive codes
        // are kept, while zero and negative ones become 0: 4 stays 4 and -3 gives 0.
        Assert.Equal(error, f.GetIntegerVariable("error"));
        Assert.True(f.GetBooleanVariable("after"));
    }

    [Fact]
    public void A_missing_name_variable_is_checked_as_the_empty_name()
    {
        var f = Run("""{"type": "CheckSensitiveWordCommand", "error": "$error"}""");
        Assert.Equal(["check "], Calls);
        Assert.Equal(0, f.GetIntegerVariable("error"));
    }

    [Theory]
    [InlineData("\"3,,7\"", 0, "create 甲 [3,7]", 0)]
    [InlineData("\"\"", 0, "create 甲 []", 0)]
    [InlineData("\" -2 , 5\"", 0, "create 甲 [-2,5]", 0)]
    [InlineData("\"1\"", 4, "create 甲 [1]", 4)]    // the server refused: its code is kept
    [InlineData("\"1\"", -1, "create 甲 [1]", 0)]
    public void Role_creation_passes_the_chosen_ids_and_keeps_the_servers_code(string menus, int created, string call, int error)
    {
        Set("NextCreate", created);
        var f = Run("""{"type": "CreateRoleCommand", "playerName": "$name", "menus": "$menus", "error": "$error"}""", "\"甲\"", menus);
        // The name check runs first and creation follows only because it returned 0. Empty entries
        // are dropped and blanks trimmed, so "3,,7" arrives as [3,7].
        Assert.Equal(["check 甲", call], Calls);
        Assert.Equal(error, f.GetIntegerVariable("error"));
        Assert.True(f.GetBooleanVariable("after"));
    }

    [Fact]
    public void A_refused_name_creates_nothing_and_a_bad_id_list_is_reported_not_sent()
    {
        Set("NextCheck", 3);
        var f = Run("""{"type": "CreateRoleCommand", "playerName": "$name", "menus": "$menus", "error": "$error"}""", "\"甲\"", "\"1\"");
        // A positive check code ends the command before CreatePlayer and is itself stored as the
        // error.
        Assert.Equal(["check 甲"], Calls);
        Assert.Equal(3, f.GetIntegerVariable("error"));

        Calls.Clear();
        Set("NextCheck", 0);
        kit.Logged.Clear();
        f = Run("""{"type": "CreateRoleCommand", "playerName": "$name", "menus": "$menus", "error": "$error"}""", "\"甲\"", "\"1,x\"");
        // Not even the name check was called, so the id list is parsed before any tool runs.
        Assert.Empty(Calls);
        Assert.Equal(CreateRoleCommand.BadMenuIdCode, f.GetIntegerVariable("error"));
        Assert.Contains(kit.Errors, e => e.Contains("\"x\""));
        Assert.True(f.GetBooleanVariable("after"));
    }

    [Fact]
    public void Role_creation_holds_the_block_until_the_callback_comes()
    {
        Set("Hold", true);
        var f = Run("""{"type": "CreateRoleCommand", "playerName": "$name", "menus": "$menus", "error": "$error"}""", "\"甲\"");
        // Frames alone do not release the block: without an answer it is still waiting after 30 of
        // them.
        kit.Host.Frames(30);
        Assert.True(f.HasExecutingBlocks());
        Assert.False(f.GetBooleanVariable("after"));
        var pending = (Action<int>)tools.ClrType.GetField("Pending")!.GetValue(null)!;
        pending(100);
        Assert.Equal(100, f.GetIntegerVariable("error"));
        // No frame runs between the callback and this line, so the rest of the block executes
        // inside the callback. It goes on even though 100 is a failure code.
        Assert.True(f.GetBooleanVariable("after"));
        pending(0);  // a late second answer changes nothing
        Assert.Equal(100, f.GetIntegerVariable("error"));
    }

    [Fact]
    public void Battle_random_name_and_analytics_go_on_at_once()
    {
        var events = new List<string>();
        Analytics.Recorded += (id, p) => events.Add(id + ":" + string.Join(",", p.Select(kv => kv.Key + "=" + kv.Value)));
        var f = Run("""
            {"type": "EnterBattleCommand", "FriendActorID": 1, "EnemyActorID": 2, "EndDialogID": 3},
            {"type": "GetRandomNameCommand", "playerName": "$name"},
            {"type": "TalkingDataCommand", "value": "取名"},
            {"type": "TalkingDataCommand", "id": "商店", "key": "页", "value": "首页"}
            """);
        Assert.Equal(["battle 1 2 3"], Calls);
        // The script returns a boxed int, 4096, which the command turns into text for the string
        // variable.
        Assert.Equal("4096", f.GetStringVariable("name"));
        // The first analytics command gives neither id nor key and falls back to the defaults 创建角色
        // and 步骤; the second overrides both.
        Assert.Equal(["创建角色:步骤=取名", "商店:页=首页"], events);
        Assert.True(f.GetBooleanVariable("after"));
    }
}

/// <summary>A script image without the tools: the command's call fails as a script-domain failure.</summary>
public class StoryCommandFailureTests
{
    [Fact]
    public void A_missing_tool_method_fails_the_command_and_stops_its_block()
    {
        using var kit = new HotfixKit();
        // The image starts normally but has no ConfigTools, so the failure comes only when the
        // command makes its call.
        kit.Start("public static class Nothing { }");
        FlowchartLoader.RegisterCommands(typeof(CreateRoleCommand).Assembly);
        var f = FlowchartLoader.Load("""
            {"flowchart": "t", "variables": {"name": {"type": "string"}, "after": {"type": "boolean"}},
             "blocks": [{"name": "Main", "commands": [{"type": "GetRandomNameCommand", "playerName": "$name"},
               {"type": "SetVariable", "variable": "$after", "value": "true"}]}]}
            """, "t.json");
        f.ExecuteBlock("Main");
        // The failure does not escape ExecuteBlock. The block ends rather than hanging, and the
        // command after the failed one is not run.
        Assert.False(f.HasExecutingBlocks());
        Assert.False(f.GetBooleanVariable("after"));
        Assert.Contains(kit.Logged, l => l.Type is LogType.Error or LogType.Exception);
    }
}
