/*
 * Drives an input field, a toggle and a slider through simulated mouse and keyboard input and
 * checks both their state and the events they raise. Each test builds its own UiFixture, feeds
 * ui.Input and then runs ui.Host.Frames so that the controls react, while ui.Click can be asserted
 * on straight away. Listeners append to lists, so the order and number of notifications are
 * checked along with the final value. Field supplies the input field that the text tests share.
 */
using System.Numerics;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Builds a 300 x 40 field at the canvas centre, so a click on ui.Screen(Vector2.Zero) focuses
    /// it. The label is not a raycast target, which leaves the Image on the field itself to take
    /// that click.
    /// </summary>
    static InputField Field(UiFixture ui, ContentType type = ContentType.Standard)
    {
        var field = ui.Add<InputField>("Field", Vector2.Zero, new Vector2(300, 40));
        field.AddComponent<Image>();
        var label = UiFixture.Add<TextLabel>(field.SceneObject, "Text", Vector2.Zero, new Vector2(280, 40));
        label.Font = new Font(new BoxGlyphRasterizer());
        label.RaycastTarget = false;
        field.TextComponent = label;
        field.ContentType = type;
        return field;
    }

    [Fact]
    public void Input_field_takes_typing_edits_and_reports_changes_and_end()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        ui.Click(ui.Screen(Vector2.Zero));
        Assert.True(field.IsFocused);
        ui.Input.Type("你好ab");
        ui.Host.Frames(1);
        Assert.Equal("你好ab", field.Text);
        Assert.Equal("你好ab", field.TextComponent!.Text);
        // A key is held down across one frame and released after it, so the frame sees the press.
        // Backspace removes the b, then Home puts the caret in front so that x lands first.
        ui.Input.KeyDown(Key.Backspace); ui.Host.Frames(1); ui.Input.KeyUp(Key.Backspace);
        ui.Input.KeyDown(Key.Home); ui.Host.Frames(1); ui.Input.KeyUp(Key.Home);
        ui.Input.Type("x");
        ui.Host.Frames(1);
        Assert.Equal("x你好a", field.Text);
        // One entry per edit: the four typed characters arrive in one frame and give one change,
        // and Home gives none because the text stays the same.
        Assert.Equal(["你好ab", "你好a", "x你好a"], changes);
        Assert.NotNull(field.TextComponent.SceneObject.FindChild("Caret"));

        ui.Input.KeyDown(Key.Enter); ui.Host.Frames(1); ui.Input.KeyUp(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["x你好a"], ends);

        // Escape restores the text from before editing.
        ui.Click(ui.Screen(Vector2.Zero));
        ui.Input.Type("zz"); ui.Host.Frames(1);
        ui.Input.KeyDown(Key.Escape); ui.Host.Frames(1);
        Assert.Equal("x你好a", field.Text);
        // The cancelled edit also raises OnEndEdit, so the count goes from one to two.
        Assert.Equal(2, ends.Count);
    }

    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3-4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(ContentType.Alphanumeric, "a b_c9!", "abc9")]
    [InlineData(ContentType.Standard, "any text", "any text")]
    public void Content_types_filter_typed_and_set_text(ContentType type, string typed, string expected)
    {
        using var ui = new UiFixture();
        var field = Field(ui, type);
        ui.Click(ui.Screen(Vector2.Zero));
        ui.Input.Type(typed);
        ui.Host.Frames(1);
        Assert.Equal(expected, field.Text);
        // Assignment goes through the same filter as typing: "1.2.3x" loses its second point and
        // the x and becomes "1.23".
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_editing_and_the_limit_holds()
    {
        using var ui = new UiFixture();
        var field = Field(ui, ContentType.IntegerNumber);
        field.CharacterLimit = 3;
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        ui.Click(ui.Screen(Vector2.Zero));
        ui.Input.Type("12345"); ui.Host.Frames(1);
        Assert.Equal("123", field.Text);
        ui.Click(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        Assert.Equal(["123"], ends);

        // A lone minus sign is not a number: ending the edit empties the field.
        field.Text = "";
        ui.Click(ui.Screen(Vector2.Zero));
        ui.Input.Type("-"); ui.Host.Frames(1);
        ui.Input.KeyDown(Key.Enter); ui.Host.Frames(1); ui.Input.KeyUp(Key.Enter);
        Assert.Equal("", field.Text);
        Assert.Equal("", ends[^1]);
    }

    [Fact]
    public void Toggle_flips_and_slider_follows_the_pointer()
    {
        using var ui = new UiFixture();
        var toggle = ui.Add<Toggle>("Toggle", new Vector2(-300, 0), new Vector2(40, 40));
        toggle.AddComponent<Image>();
        var check = UiFixture.Add<Image>(toggle.SceneObject, "Check", Vector2.Zero, new Vector2(20, 20));
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Assert.False(check.Enabled);
        ui.Click(ui.Screen(new Vector2(-300, 0)));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        toggle.SetIsOnWithoutNotify(false);
        // Still a single entry: the silent setter turned the toggle off without calling the
        // listener.
        Assert.Equal([true], seen);

        var slider = ui.Add<Slider>("Slider", new Vector2(100, 0), new Vector2(200, 20));
        slider.AddComponent<Image>();
        var fill = new SceneObject("Fill");
        fill.SetParent(slider.SceneObject);
        var fillRect = fill.AddComponent<UIRect>();
        fillRect.SizeDelta = Vector2.Zero;
        slider.FillRect = fillRect;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // Press at a quarter of the track, drag to three quarters, then past the end.
        var left = ui.Screen(new Vector2(0, 0));
        // The track is 200 wide and centred at x = 100, so its left end is at canvas x = 0.
        // Pressing 50 in gives 50 / 200 = 0.25 and dragging to 150 gives 0.75. The button stays
        // down so that the next move continues the drag.
        ui.Drag(left + new Vector2(50, 0), left + new Vector2(150, 0), steps: 2, release: false);
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.25f, values[0], 3);
        ui.Input.MousePosition = left + new Vector2(400, 0);
        ui.Host.Frames(1);
        ui.Input.MouseUp(); ui.Host.Frames(1);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(new Vector2(1, 1), fillRect.AnchorMax);
        // Out-of-range assignments are clamped: 7 becomes 1.
        slider.Value = 7;
        Assert.Equal(1f, slider.Value);
    }
}
