/*
 * Plays story dialogs through a real canvas with simulated clicks, keys and frames. Tests either
 * call SayDialog.Say with a completion callback or load a small flowchart and execute its Main
 * block, then advance the host and look at what is shown. Input needs a few frames after it before
 * its effect is asserted. Positions are canvas units measured from the centre, which ui.Screen
 * turns into the screen positions that Click takes.
 */
using System.Numerics;
using Engine.Story;
using Engine.UI;

namespace Engine.Tests.Story;

public class DialogTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Builds a dialog that fills the 1280 by 720 canvas, so a click well away from the text still
    /// lands on it. WritingSpeed is in characters a second.
    /// </summary>
    SayDialog Dialog(float speed)
    {
        var area = UiFixture.Add<EmptyGraphic>(ui.Canvas.SceneObject, "Say", Vector2.Zero, new Vector2(1280, 720));
        var d = area.AddComponent<SayDialog>();
        d.StoryText = UiFixture.Add<TextLabel>(area.SceneObject, "Text", Vector2.Zero, new Vector2(800, 100));
        d.NameText = UiFixture.Add<TextLabel>(area.SceneObject, "Name", new Vector2(0, 100), new Vector2(200, 40));
        d.WritingSpeed = speed;
        return d;
    }

    [Fact]
    public void The_typewriter_writes_at_its_speed_and_then_waits_for_a_click()
    {
        var d = Dialog(speed: 60);  // one character a frame at 60 frames a second
        bool done = false;
        // The third argument makes the line wait for input once written; the surrogate pair test
        // passes false there and completes without a click.
        d.Say("江湖路远，侠客同行", true, true, false, true, false, null, () => done = true);
        ui.Host.Frames(3);
        Assert.True(d.IsWriting);
        // Three frames should give about three characters; the range allows one either way for
        // when the first is written.
        Assert.InRange(d.ShownText.Length, 2, 4);
        // Thirteen frames in all are more than the nine characters need.
        ui.Host.Frames(10);
        Assert.Equal("江湖路远，侠客同行", d.StoryText!.Text);
        Assert.True(d.IsWaitingForInput);
        ui.Host.Frames(30);
        Assert.False(done);  // still waiting
        ui.Click(ui.Screen(new Vector2(0, -200)));
        ui.Host.Frames(2);
        Assert.True(done);
    }

    [Fact]
    public void A_click_while_writing_shows_the_whole_line_and_a_second_one_goes_on()
    {
        var d = Dialog(speed: 5);
        bool done = false;
        d.Say("一二三四五六七八九十", true, true, false, true, false, null, () => done = true);
        ui.Host.Frames(2);
        // At 5 characters a second one character takes 12 frames, and the full line of ten would
        // take about 120. Seeing all of it two frames after the click therefore proves that the
        // click skipped the typing.
        Assert.True(d.ShownText.Length < 3);
        ui.Click(ui.Screen(Vector2.Zero));
        ui.Host.Frames(2);
        Assert.Equal("一二三四五六七八九十", d.ShownText);
        // The first click must not also dismiss the line, or players would lose text they had not
        // read.
        Assert.False(done);
        // The space key goes on just as a click does. It is held over two frames so that the
        // dialog can see it before the release.
        ui.Input.KeyDown(Key.Space);
        ui.Host.Frames(2);
        ui.Input.KeyUp(Key.Space);
        Assert.True(done);
    }

    [Fact]
    public void A_line_that_does_not_wait_completes_once_written_and_a_pair_is_never_split()
    {
        var d = Dialog(speed: 60);
        var seen = new List<string>();
        bool done = false;
        d.Say("a😀b", true, false, false, true, false, null, () => done = true);
        // Samples the text before every frame, with a cap so that a line that never completes
        // fails instead of looping forever. The emoji takes two chars, so the string has four
        // chars but three visible characters.
        for (int i = 0; i < 6 && !done; i++) { seen.Add(d.ShownText); ui.Host.Frames(1); }
        Assert.True(done);
        // A sample ending in a high surrogate would mean that half of the emoji had been shown.
        Assert.DoesNotContain(seen, s => s.Length > 0 && char.IsHighSurrogate(s[^1]));
    }

    [Fact]
    public void The_conversation_player_reads_the_line_format_like_the_cast_parser()
    {
        var stage = UiFixture.Add<Stage>(ui.Canvas.SceneObject, "Stage", Vector2.Zero, new Vector2(1280, 720));
        stage.AddPosition("left", new Vector2(-300, 0));
        var alice = new SceneObject("Alice").AddComponent<Character>();
        var smile = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        smile.Name = "smile";
        alice.Setup("Alice", Color.White, [smile], FacingDirection.Right);
        // Covers a full parameter list, a skipped comment, a hide line, a quoted name with a
        // space, mixed line endings, an empty parameter part, and a sentence whose own colon must
        // not be taken for the separator.
        var items = Conversation.ParseItems("Alice smile left >>>: Hi\n-- a comment\nhide Alice:\n\"Li Bai\": 你好\r\n: bare\nHello, world: text", stage);
        Assert.Equal(
        [
            new Conversation.Item("Alice", "smile", "left", FacingDirection.Right, false, "Hi"),
            new Conversation.Item("Alice", null, null, FacingDirection.None, true, ""),
            new Conversation.Item("Li Bai", null, null, FacingDirection.None, false, "你好"),
            new Conversation.Item(null, null, null, FacingDirection.None, false, "bare"),
            new Conversation.Item(null, null, null, FacingDirection.None, false, "Hello, world: text"),
        ], items);
        // Without a stage the position token is the last left over, so it names the speaker.
        Assert.Equal("left", Conversation.ParseItems("Alice left: Hi", null)[0].Speaker);
    }

    [Fact]
    public void A_conversation_shows_portraits_dims_the_listener_and_plays_every_line()
    {
        var stage = UiFixture.Add<Stage>(ui.Canvas.SceneObject, "Stage", Vector2.Zero, new Vector2(1280, 720));
        // At 60 frames a second this fade lasts three frames, so the ten frames after the first
        // click see it finished.
        stage.FadeDuration = 0.05f;
        stage.AddPosition("left", new Vector2(-300, 0));
        stage.AddPosition("right", new Vector2(300, 0));
        // With speed 0 the whole line is there at once, so one click per line is enough.
        var d = Dialog(speed: 0);
        Sprite S(string n) { var s = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)); s.Name = n; return s; }
        var a = new SceneObject("A").AddComponent<Character>();
        a.Setup("甲", Color.White, [S("a1")], FacingDirection.Right);
        var b = new SceneObject("B").AddComponent<Character>();
        b.Setup("乙", Color.White, [S("b1")], FacingDirection.Right);
        // In a raw string the \n stays a backslash and an n, which the JSON reader then turns into
        // the line breaks between conversation lines. The command names no stage or dialog, yet it
        // uses the ones built above.
        var f = FlowchartLoader.Load("""
            {"flowchart": "c", "blocks": [{"name": "Main", "commands": [
              {"type": "Conversation", "conversationText": "甲 a1 left: 第一句\n乙 b1 right <<<: 第二句\n第三句"}]}]}
            """, "c.json");
        f.ExecuteBlock("Main");
        ui.Host.Frames(2);
        Assert.Equal("第一句", d.ShownText);
        Assert.Equal("甲", d.NameText!.Text);
        ui.Click(ui.Screen(Vector2.Zero));
        ui.Host.Frames(10);
        Assert.Equal("第二句", d.ShownText);
        // The first speaker stays on stage but takes the stage's dim colour once the other one
        // talks.
        Assert.True(a.State.Dimmed);
        Assert.False(b.State.Dimmed);
        Assert.Equal(stage.DimColor, a.State.PortraitImage!.Color);
        // "<<<" faces the portrait left, against its sprites' right: it is mirrored.
        Assert.True(b.State.PortraitImage!.SceneObject.LocalScale.X < 0);
        Assert.Equal(new Vector2(300, 0), b.State.PortraitImage.UIRect.AnchoredPosition);
        ui.Click(ui.Screen(Vector2.Zero));
        ui.Host.Frames(2);
        Assert.Equal("第三句", d.ShownText);  // no parameter part: the last speaker goes on
        Assert.Equal("乙", d.NameText.Text);
        ui.Click(ui.Screen(Vector2.Zero));
        ui.Host.Frames(2);
        Assert.False(f.HasExecutingBlocks());
    }

    [Fact]
    public void Menu_choices_stop_the_flowchart_and_run_the_chosen_block()
    {
        var menu = UiFixture.Add<UIRect>(ui.Canvas.SceneObject, "Menu", Vector2.Zero, new Vector2(500, 300)).AddComponent<MenuDialog>();
        menu.SceneObject.SetActive(false);  // hidden until a choice is offered
        var f = FlowchartLoader.Load("""
            {"flowchart": "m", "variables": {"pick": {"type": "string"}}, "blocks": [
              {"name": "Main", "commands": [
                {"type": "Menu", "text": "剑", "targetBlock": "Sword"},
                {"type": "Menu", "text": "刀", "targetBlock": "Blade"},
                {"type": "WaitForMenu"}]},
              {"name": "Sword", "commands": [{"type": "SetVariable", "variable": "$pick", "value": "sword"}]},
              {"name": "Blade", "commands": [{"type": "SetVariable", "variable": "$pick", "value": "blade"}]}]}
            """, "m.json");
        // Both Menu commands add their option and pass on; WaitForMenu is what keeps Main
        // executing until a choice is made.
        f.ExecuteBlock("Main");
        ui.Host.Frames(2);
        Assert.Equal(2, menu.Options.Count);
        Assert.True(f.FindBlock("Main")!.IsExecuting);
        // The second option sits 80 units below the first, both about the menu's middle.
        ui.Click(ui.Screen(new Vector2(0, -40)));
        ui.Host.Frames(2);
        // The click hit the second option, so Blade ran and Sword did not.
        Assert.Equal("blade", f.GetStringVariable("pick"));
        Assert.False(f.HasExecutingBlocks());
        Assert.False(menu.SceneObject.ActiveSelf);
    }
}
