namespace EndToEnd;

/// <summary>
/// Sound in the real window. A test hears nothing, so the game logs each play (Audio.LogPlays)
/// and the test reads the log: the first screen's looped ambience, then the enter button's
/// click under a real mouse click.
/// </summary>
// Each test has a display of its own (WindowSession): it runs beside the others.
public sealed class AudioWindowTests
{
    [SkippableFact]
    public void The_first_screen_plays_its_ambience_and_the_enter_button_clicks()
    {
        using var s = new WindowSession([], new Dictionary<string, string?>
        {
            ["GAME_AUDIO_LOGPLAYS"] = "true",
            ["GAME_AUDIO_ENABLED"] = "true",
        }, ready: "[game] 第一帧已运行", focus: false);
        static bool Play(string line, string what) => line.Contains("[audio] play " + what, StringComparison.Ordinal);
        s.Game.WaitForLine(l => Play(l, "Ambience on 'StartView' volume 0.35 pitch 1 loop"), 0, 60, "the ambience");

        // The enter button's centre: the right of the pair, 220 px up from the bottom of the 720 px window.
        s.Press(790, 220);
        s.Wait("[game] 点击进入游戏 (第1次)");
        var click = s.Wait(l => Play(l, "Click on 'EnterButton'"), "the click sound");
        Assert.Contains("volume 1 pitch 1", click);
        // Under scripts/test.sh ALSA's null device takes the sound; elsewhere a machine may have none.
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")?.EndsWith("alsa-null.conf", StringComparison.Ordinal) == true)
        {
            Assert.Contains("audio: device open", s.Game.Lines);
            Assert.DoesNotContain("(silent)", click);
        }
    }
}
