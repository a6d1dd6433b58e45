using Engine;
using Engine.Scripting;

namespace Shell.Tests.Hotfix;

/// <summary>The calls the shell's story commands make into the sample game, by class and method name.</summary>
public class SampleGameTests
{
    static ScriptDomain StartSample(HotfixKit kit)
    {
        var dir = HotfixKit.HotfixOutput;
        Settings.Set(HotfixManager.PublicKeySetting, File.ReadAllText(Path.Combine(dir, "hotfix-public-key.pem")));
        var dll = File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll"));
        Assert.True(kit.Manager.Initialize(dll, File.ReadAllBytes(Path.Combine(dir, "Hotfix.pdb")), File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll.sig"))));
        return kit.Manager.AppDomain!;
    }

    [Theory]
    [InlineData("林冲", 0)]
    [InlineData("", 1)]
    [InlineData("一二三四五六七八", 2)]
    [InlineData("林 冲", 3)]
    public void CheckName_answers_zero_for_acceptable_names(string name, int code)
    {
        using var kit = new HotfixKit();
        Assert.Equal(code, StartSample(kit).Invoke("CreateRoleTools", "CheckName", null, name));
    }

    [Fact]
    public void CreatePlayer_calls_its_callback_exactly_once_and_the_other_tools_answer()
    {
        using var kit = new HotfixKit();
        var domain = StartSample(kit);
        var codes = new List<int>();
        domain.Invoke("CreateRoleTools", "CreatePlayer", null, "林冲", new List<int> { 1, 2 }, new Action<int>(codes.Add));
        Assert.Equal([0], codes);
        domain.Invoke("CreateRoleTools", "EnterCreatePlayerBattle", null, 1, 2, 3);
        var name = domain.Invoke("ConfigTools", "GetRandomName", null)?.ToString();
        Assert.False(string.IsNullOrEmpty(name));
    }
}
