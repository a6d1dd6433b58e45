namespace EndToEnd;

/// <summary>
/// Sound in the real window. A test hears nothing, so the game logs each play (Audio.LogPlays)
/// and the test reads the log: the first screen's looped ambience, then the enter button's
/// click under a real mouse click.
/// </summary>
[Collection("Ui")]
public sealed class AudioWindowTests
{
    [SkippableFact]
    public void The_first_screen_plays_its_ambience_and_the_enter_button_clicks()
    {
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();
        var title = "AudioTest-" + Guid.NewGuid().ToString("N")[..8];
        using var game = GameProcess.Start(["--frames", "100000"], new Dictionary<string, string?>
        {
            ["GAME_APP_PRODUCTNAME"] = title,
            ["GAME_AUDIO_LOGPLAYS"] = "true",
            ["GAME_AUDIO_ENABLED"] = "true",
        });
        static bool Play(string line, string what) => line.Contains("[audio] play " + what, StringComparison.Ordinal);
        int at = game.WaitForLine(l => Play(l, "Ambience on 'StartView' volume 0.35 pitch 1 loop"), timeoutSeconds: 60, what: "the ambience");
        at = game.WaitForLine(l => l.Contains("[game] 第一帧已运行", StringComparison.Ordinal), 0, what: "the first screen's first frame");

        var window = Xdotool.Find(title, focus: false);
        // The enter button's centre: the right of the pair, 220 px up from the bottom of the 720 px window.
        Xdotool.Move(window, 790, 220, WindowEnvironment.Height);
        Thread.Sleep(60);
        Xdotool.Run("mousedown", "1");
        Thread.Sleep(80);
        Xdotool.Run("mouseup", "1");

        at = game.WaitForLine(l => l.Contains("[game] 点击进入游戏 (第1次)", StringComparison.Ordinal), at, what: "the click");
        int after = game.WaitForLine(l => Play(l, "Click on 'EnterButton'"), at, what: "the click sound");
        var click = game.Lines[after - 1];
        Assert.Contains("volume 1 pitch 1", click);
        // Under scripts/test.sh ALSA's null device takes the sound; elsewhere a machine may have none.
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")?.EndsWith("alsa-null.conf", StringComparison.Ordinal) == true)
        {
            Assert.Contains("audio: device open", game.Lines);
            Assert.DoesNotContain("(silent)", click);
        }
    }
}
