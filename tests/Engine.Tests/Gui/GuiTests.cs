/*
 * Tests the immediate-mode GUI by running drawing code inside a real pass. GuiProbe calls its Draw
 * delegate from OnGui, so a test supplies a lambda, runs frames on the host, and then looks at the
 * shown rectangles, the counted presses or variables the lambda captured. Pointer tests use a
 * UiFixture with a retained button or a mouse, whose coordinates start at the bottom left of a
 * 1280 x 720 screen, while GUI rectangles start at the top left.
 */
using System.Numerics;
using Engine.Gui;
using Engine.UI;
using GuiApi = Engine.Gui.Gui;

namespace Engine.Tests.Gui;

/// <summary>Runs a test's GUI code in its pass and counts the presses each button returned.</summary>
sealed class GuiProbe : Component
{
    /// <summary>
    /// May be replaced or set to null between frames; with null the pass draws nothing.
    /// </summary>
    public Action<GuiProbe>? Draw;
    public readonly Dictionary<string, int> Pressed = new();

    /// <summary>
    /// Called in every pass with the button's result, so a press reported twice would show up as a
    /// count of 2.
    /// </summary>
    public void Count(string name, bool pressed)
    {
        if (pressed) Pressed[name] = Pressed.GetValueOrDefault(name) + 1;
    }

    protected override void OnGui() => Draw?.Invoke(this);
}

public class GuiTests
{
    static GuiProbe Probe(Action<GuiProbe> draw)
    {
        var p = new SceneObject("Gui").AddComponent<GuiProbe>();
        p.Draw = draw;
        return p;
    }

    // Button margins are 4 on every side; groups have none.
    [Fact]
    public void Groups_stack_their_controls_and_share_the_room_left_among_those_that_expand()
    {
        using var host = new HeadlessHost();
        var p = Probe(_ =>
        {
            GuiLayout.BeginVertical();
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("A", GuiOption.Width(100), GuiOption.Height(40));
            GuiLayout.FlexibleSpace();
            GuiLayout.Button("C", GuiOption.Width(50), GuiOption.Height(40));
            GuiLayout.EndHorizontal();
            GuiLayout.Button("D", GuiOption.Height(30));
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("E", GuiOption.Height(20));
            GuiLayout.Button("F", GuiOption.Height(20), GuiOption.MaxWidth(200));
            GuiLayout.Button("G", GuiOption.Height(20));
            GuiLayout.EndHorizontal();
            GuiLayout.EndVertical();
        });
        host.Frames(1);
        // The rectangles come in drawing order, A, C, D, E, F, G; the flexible space has none.
        var r = GuiApi.ShownRects(p);
        Assert.Equal(new Rect(4, 4, 100, 40), r[0]);
        // The flexible space pushes C to the right edge: 1280 - 4 - 50 = 1226.
        Assert.Equal(new Rect(1226, 4, 50, 40), r[1]);
        // Alone on its row, a button takes the whole width.
        Assert.Equal(new Rect(4, 52, 1272, 30), r[2]);
        // The row's expanding buttons share 1280 - 3 x 8 of margins; F stops at its maximum and leaves the rest to E and G.
        Assert.Equal(200, r[4].width);
        // E and G split 1280 - 24 - 200 = 1056 evenly, 528 each.
        Assert.Equal(r[3].width, r[5].width, 0.01f);
        Assert.Equal(1280 - 24 - 200, r[3].width + r[5].width, 0.5f);
        // The first row is 4 + 40 + 4 = 48 high and D's is 38, so this row starts at 86 and its
        // buttons 4 lower.
        Assert.Equal(90, r[3].y);
    }

    [Fact]
    public void Layout_follows_what_the_pass_draws_this_time()
    {
        using var host = new HeadlessHost();
        bool wide = false;
        var p = Probe(_ =>
        {
            GuiLayout.Button("X", GuiOption.Width(wide ? 300 : 100), GuiOption.Height(20));
            if (wide) GuiLayout.Button("Y", GuiOption.Height(20));
        });
        host.Frames(1);
        Assert.Single(GuiApi.ShownRects(p));
        // The lambda captured this variable, so the next pass draws other controls, and one frame
        // must be enough for the layout to match them.
        wide = true;
        host.Frames(1);
        var r = GuiApi.ShownRects(p);
        Assert.Equal(300, r[0].width);
        Assert.Equal(2, r.Count);
    }

    [Fact]
    public void A_press_goes_to_the_control_under_the_pointer_and_not_to_the_retained_ui_beneath()
    {
        using var ui = new UiFixture();
        int retained = 0;
        // Covers the whole screen, so a click the GUI lets through anywhere is counted in
        // retained.
        var below = ui.Add<Image>("Below", Vector2.Zero, new Vector2(1280, 720));
        var button = below.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => retained++);
        var p = Probe(g =>
        {
            // This button spans x 100 to 300 and the next one 250 to 450, so they overlap between
            // 250 and 300.
            g.Count("ok", GuiApi.Button(new Rect(100, 100, 200, 60), "OK"));
            // A later control drawn over the first one is in front of it.
            g.Count("front", GuiApi.Button(new Rect(250, 100, 200, 60), "Front"));
            GuiApi.Label(new Rect(600, 100, 200, 60), "no background, lets clicks through");
        });
        ui.Host.Frames(1);

        // GUI (150, 130) from the top left is (150, 590) from the bottom left.
        ui.Click(new Vector2(150, 590));
        Assert.Equal(1, p.Pressed.GetValueOrDefault("ok"));
        Assert.Equal(0, retained);
        // x = 270 lies in the overlap, where the button drawn later must take the press alone.
        ui.Click(new Vector2(270, 590));
        Assert.Equal(1, p.Pressed.GetValueOrDefault("front"));
        Assert.Equal(1, p.Pressed.GetValueOrDefault("ok"));
        Assert.Equal(0, retained);
        // Inside the label's rectangle, which must not hold the click back.
        ui.Click(new Vector2(700, 590));
        Assert.Equal(1, retained);
        // Once the GUI stops drawing, the retained UI gets the spot back.
        p.Draw = null;
        // A frame without drawing has to pass first, so that the old buttons no longer claim the
        // pointer.
        ui.Host.Frames(1);
        ui.Click(new Vector2(150, 590));
        Assert.Equal(2, retained);
    }

    [Fact]
    public void Scroll_views_move_with_the_wheel_and_a_mouse_drag_and_stay_inside_their_content()
    {
        using var ui = new UiFixture();
        var pos = Vector2.Zero;
        var lines = string.Join("\n", Enumerable.Range(0, 200).Select(i => "line " + i));
        var p = Probe(_ =>
        {
            // The view keeps no position for the caller: the returned value must be passed in
            // again on the next pass.
            pos = GuiLayout.BeginScrollView(pos, GuiOption.Height(300));
            GuiLayout.Label(lines);
            GuiLayout.EndScrollView();
        });
        ui.Host.Frames(2);
        // 600 from the bottom is 120 from the top, inside the 300 high view.
        ui.Input.MousePosition = new Vector2(640, 600);
        ui.Input.Scroll(new Vector2(0, -2));
        ui.Host.Frames(1);
        // A negative wheel value moves towards the end of the content, so -2 gives two steps
        // forward.
        Assert.Equal(2 * GuiApi.WheelStep, pos.Y);
        // Dragging the content up by 50 moves the position forward by 50.
        ui.Drag(new Vector2(640, 600), new Vector2(640, 650), steps: 5);
        Assert.Equal(2 * GuiApi.WheelStep + 50, pos.Y, 0.5f);
        // Far more than the distance scrolled, so the position must stop at 0.
        ui.Input.Scroll(new Vector2(0, 1000));
        ui.Host.Frames(1);
        Assert.Equal(0, pos.Y);
        ui.Input.Scroll(new Vector2(0, -1000));
        ui.Host.Frames(1);
        Assert.True(pos.Y > 1000, $"scrolled to {pos.Y}");
        float bottom = pos.Y;
        // Already at the bottom, so scrolling on must change nothing.
        ui.Input.Scroll(new Vector2(0, -5));
        ui.Host.Frames(1);
        Assert.Equal(bottom, pos.Y);
    }

    [Fact]
    public void Controls_outside_a_pass_and_unbalanced_groups_are_programming_errors()
    {
        using var host = new HeadlessHost();
        // Called from the test body, outside any pass, so the exception comes straight back.
        Assert.Throws<InvalidOperationException>(() => GuiLayout.Label("x"));
        using var log = new LogCapture();
        Probe(_ => GuiLayout.EndVertical());
        // Inside a pass the error does not escape from Frames; it has to be looked for in the
        // captured log.
        host.Frames(1);
        Assert.Contains(log.Errors, e => e.Contains("EndGroup without a matching Begin"));
    }
}
