/*
 * Checks the game's say dialog, stage, character and command classes against the running story
 * runtime, in a headless UI fixture. The helpers Dialog, Stage and Character build the smallest
 * scene a case needs, and the cases then show portraits, dim them, say lines or execute a
 * flowchart block. Tweens and fades advance only when ui.Host.Frames runs, so the number of frames
 * between an action and its assertion is part of the case. The active dialog and the active stage
 * lookup are static, so a test sets the one it relies on before acting.
 */
using System.Numerics;
using Engine;
using Engine.Story;
using Engine.Tweening;
using Engine.UI;

namespace Shell.Tests.Story;

/// <summary>The game's say dialog and stage over the story runtime.</summary>
public class SayDialogStageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every case, so each one gets its own canvas
    /// and host, released in Dispose.
    /// </summary>
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Parks the name frame at (7, 7), a spot that matches none of the side positions, so an
    /// untouched plate can be told from a moved one. It also makes itself the static active dialog:
    /// a test that wants another dialog active must assign that after this call.
    /// </summary>
    CustomSayDialog Dialog()
    {
        var area = UiFixture.Add<EmptyGraphic>(ui.Canvas.SceneObject, "Say", Vector2.Zero, new Vector2(1280, 720));
        var d = area.AddComponent<CustomSayDialog>();
        d.StoryText = UiFixture.Add<TextLabel>(area.SceneObject, "Text", Vector2.Zero, new Vector2(800, 100));
        d.NameText = UiFixture.Add<TextLabel>(area.SceneObject, "Name", new Vector2(0, 100), new Vector2(200, 40));
        d.nameFrame = d.NameText.UIRect;
        d.nameFrame.AnchoredPosition = new Vector2(7, 7);
        d.WritingSpeed = 0;
        SayDialog.ActiveSayDialog = d;
        return d;
    }

    /// <summary>
    /// The "nudge" position lies 0.001 to the right of the centre, so it separates a choice of side
    /// by the sign of X from one that allows a tolerance around the middle.
    /// </summary>
    CustomStage Stage()
    {
        var s = UiFixture.Add<CustomStage>(ui.Canvas.SceneObject, "Stage", Vector2.Zero, new Vector2(1280, 720));
        s.AddPosition("left", new Vector2(-300, 0));
        s.AddPosition("middle", new Vector2(0, 0));
        s.AddPosition("nudge", new Vector2(0.001f, 0));
        s.AddPosition("right", new Vector2(300, 0));
        return s;
    }

    /// <summary>
    /// The character carries one 2 x 2 portrait sprite, named after it with "_p", so the stage has
    /// an image to show for it.
    /// </summary>
    static CustomCharacter Character(string name)
    {
        var c = new SceneObject(name).AddComponent<CustomCharacter>();
        c.NameText = name;
        var sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        sprite.Name = name + "_p";
        c.Portraits.Add(sprite);
        return c;
    }

    /// <summary>
    /// Left of centre gives X -250, exactly the centre 0, and right of centre 250. "nudge" expects
    /// the full 250, so even 0.001 counts as the right side.
    /// </summary>
    [Theory]
    [InlineData("left", -250f)]
    [InlineData("middle", 0f)]
    [InlineData("nudge", 250f)]
    [InlineData("right", 250f)]
    [InlineData(null, 7f)]  // no portrait position: the plate stays where it is
    public void The_name_plate_goes_to_the_side_of_the_speakers_portrait(string? position, float plateX)
    {
        var d = Dialog();
        var stage = Stage();
        var c = Character("甲");
        if (position != null) stage.Show(new PortraitOptions(c) { ToPosition = stage.GetPosition(position) });
        // The dialog is already active while the portrait is shown, and showing can move the plate
        // by itself. Parking it again makes SetCharacter alone answer for the position asserted
        // below.
        d.nameFrame!.AnchoredPosition = new Vector2(7, 7);
        d.SetCharacter(c);
        Assert.Equal(plateX, d.nameFrame.AnchoredPosition.X);
        // Y is -20 for the left, middle and right plates alike; 7 means that the plate was not
        // touched.
        Assert.Equal(position == null ? 7f : -20f, d.nameFrame.AnchoredPosition.Y);
        Assert.Equal("甲", d.NameText!.Text);
    }

    [Fact]
    public void Showing_a_portrait_moves_the_plate_only_under_the_games_dialog()
    {
        var stage = Stage();
        var plain = UiFixture.Add<EmptyGraphic>(ui.Canvas.SceneObject, "Plain", Vector2.Zero, new Vector2(100, 100)).AddComponent<SayDialog>();
        var custom = Dialog();
        // Dialog() has just made the custom dialog active, so the plain one has to be set after
        // it, not before.
        SayDialog.ActiveSayDialog = plain;
        var c = Character("乙");
        stage.Show(new PortraitOptions(c) { ToPosition = stage.GetPosition("left") });
        Assert.True(c.State.OnScreen);
        Assert.Equal(new Vector2(7, 7), custom.nameFrame!.AnchoredPosition);
        SayDialog.ActiveSayDialog = custom;
        // SetCharacter is not called here: the plate moves to nameRight through Show alone,
        // because the custom dialog is now the active one.
        stage.Show(new PortraitOptions(c) { ToPosition = stage.GetPosition("right") });
        Assert.Equal(custom.nameRight, custom.nameFrame.AnchoredPosition);
    }

    [Fact]
    public void Dimming_tints_and_shrinks_keeping_a_mirror_and_undimming_restores()
    {
        var stage = Stage();
        stage.FadeDuration = 0.1f;
        stage.DimColor = new Color(0.4f, 0.4f, 0.4f, 1);
        var c = Character("丙");
        stage.Show(new PortraitOptions(c) { ToPosition = stage.GetPosition("left"), Facing = FacingDirection.Left });
        // Changing the side the artwork faces after the first Show makes the same Left facing need
        // a mirrored image, which is a negative X scale.
        c.PortraitsFace = FacingDirection.Right;
        stage.Show(new PortraitOptions(c) { Facing = FacingDirection.Left });  // mirrored now
        // The frames let the 0.1 s fade of Show run out, so that the dimming below starts from a
        // settled scale and colour.
        ui.Host.Frames(40);
        var image = c.State.PortraitImage!;
        Assert.True(image.SceneObject.LocalScale.X < 0);

        stage.SetDimmed(c, true);
        // Counted right after the first call, while its tweens are still running; an equal count
        // after the repeat shows that nothing was started twice.
        int running = Tweens.RunningCount;
        stage.SetDimmed(c, true);  // already dimmed: no new tween
        Assert.Equal(running, Tweens.RunningCount);
        ui.Host.Frames(20);
        // The shrink multiplies the mirrored scale: -1 becomes -0.95 and not 0.95, so the portrait
        // does not flip while it dims.
        Assert.Equal(new Vector3(-0.95f, 0.95f, 1), image.SceneObject.LocalScale);
        Near(stage.DimColor, image.Color);

        stage.SetDimmed(c, false);
        ui.Host.Frames(20);
        Assert.Equal(new Vector3(-1, 1, 1), image.SceneObject.LocalScale);
        Near(Color.White, image.Color);
    }

    /// <summary>
    /// Compares the summed difference of the four channels with 0.001, since a tweened colour may
    /// miss its target by a rounding error.
    /// </summary>
    static void Near(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) + MathF.Abs(expected.A - actual.A) < 1e-3f,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_zero_fade_still_dims_through_a_tween_at_once()
    {
        var stage = Stage();
        stage.FadeDuration = 0;
        var c = Character("丁");
        stage.Show(new PortraitOptions(c) { FadeDuration = 0 });
        ui.Host.Frames(2);
        // Taken after two frames, so that whatever Show started with its zero fade has had time to
        // finish and does not blur the count.
        int before = Tweens.RunningCount;
        stage.SetDimmed(c, true);
        // Even with a duration of 0, dimming goes through two tweens, so the new scale is asserted
        // only after a further frame.
        Assert.Equal(before + 2, Tweens.RunningCount);
        ui.Host.Frames(1);
        Assert.Equal(new Vector3(0.95f, 0.95f, 1), c.State.PortraitImage!.SceneObject.LocalScale);
    }

    [Fact]
    public void The_stage_fades_in_through_its_canvas_group_when_enabled()
    {
        var stage = Stage();
        var group = stage.GetCanvasGroup();
        Assert.Same(group, stage.GetCanvasGroup());
        // Switching the object off and on triggers the fade: alpha drops to 0 at once, is partway
        // after 15 frames and has reached 1 after 45.
        stage.SceneObject.SetActive(false);
        stage.SceneObject.SetActive(true);
        Assert.Equal(0, group.Alpha);
        ui.Host.Frames(15);
        Assert.InRange(group.Alpha, 0.05f, 0.99f);
        ui.Host.Frames(30);
        Assert.Equal(1, group.Alpha);
        Assert.Same(stage, Engine.Story.Stage.GetActiveStage());
        ConversationStage.ActiveStageLookup = ConversationStage.RunningStage;  // the default, which other tests may have replaced
        Assert.True(ConversationStage.Active!.HasPosition("left"));
        Assert.False(ConversationStage.Active.HasPosition("nowhere"));
    }

    [Fact]
    public void The_dialog_announces_each_line_and_offers_its_jump_button()
    {
        var d = Dialog();
        // Raising the jump before anyone subscribes must not throw, so this call has to stay above
        // the subscriptions.
        d.OnClickJumpToNextCommand();  // no subscriber: nothing happens
        var shown = new List<string>();
        int jumps = 0;
        d.OnShowDialog += shown.Add;
        d.OnJumpDialog += () => jumps++;
        d.Say("第一句", true, false, false, true, false, null, null);
        d.OnClickJumpToNextCommand();
        Assert.Equal(["第一句"], shown);
        Assert.Equal(1, jumps);
        Assert.Equal("第一句", d.StoryText!.Text);
    }

    [Fact]
    public void The_shims_read_and_write_the_packages_settings()
    {
        var c = new SceneObject("C").AddComponent<CustomCharacter>();
        var list = c.Portraits;
        Assert.Empty(list);
        Assert.Same(list, c.Portraits);
        // Reading through the base type gives the same list, so a portrait added by way of either
        // type is seen by both.
        Assert.Same(list, ((Character)c).Portraits);

        var f = new SceneObject("F").AddComponent<Flowchart>();
        var a = f.CreateBlock("A");
        var b = f.CreateBlock("B");
        // From here on values are set on commands and read back; the block is not executed, so
        // these cases cover the properties and not what the commands do.
        var call = f.AddCommand<CustomCall>(a);
        call.TargetBlock = b;
        Assert.Same(b, call.TargetBlock);
        var fade = f.AddCommand<CustomFadeSprite>(a);
        fade.Duration = 2.5f;
        fade.TargetColor = Color.Red;
        Assert.Equal(2.5f, fade.Duration);
        Assert.Equal(Color.Red, fade.TargetColor);
        var conv = f.AddCommand<CustomConversation>(a);
        conv.ConversationText = "甲: 你好";
        Assert.Equal("甲: 你好", conv.ConversationText);
        var say = f.AddCommand<CustomSay>(a);
        say.Charactor = c;
        Assert.Same(c, say.Charactor);
        var stage = f.AddCommand<CustomControlStage>(a);
        stage.Display = StageDisplayType.Hide;
        Assert.Equal(StageDisplayType.Hide, stage.Display);
    }

    [Fact]
    public void Stop_and_continue_ends_the_conversation_and_goes_on_with_the_next_command()
    {
        // The return value is dropped because the call is made for its side effect: it sets the
        // active dialog for the conversation to speak through.
        Dialog();
        var f = new SceneObject("F").AddComponent<Flowchart>();
        var block = f.CreateBlock("Main");
        var conv = f.AddCommand<CustomConversation>(block);
        // Two lines keep the conversation busy, so it is still the active command after three
        // frames.
        conv.ConversationText = "第一句\n第二句";
        var after = f.AddCommand<SetVariable>(block);
        after.Variable = f.AddVariable(new StringVariable("done"));
        after.Value = "yes";
        f.ExecuteBlock(block);
        ui.Host.Frames(3);
        Assert.Same(conv, block.ActiveCommand);
        conv.StopAndContinue();
        // No frame runs after StopAndContinue, so the next command must already have executed
        // inside that call. It is the last one in the block, which is why the block has finished
        // too.
        Assert.Equal("yes", f.GetStringVariable("done"));
        Assert.False(block.IsExecuting);
    }
}
