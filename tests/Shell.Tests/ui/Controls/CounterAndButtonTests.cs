using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Shell.Tests.Controls;

public class CounterAndButtonTests
{
    sealed class Counter
    {
        public readonly CounterControler C;
        public readonly List<int> Changes = new();
        public readonly Button Minus, Plus;
        public readonly InputField Field;

        public Counter(UiFixture ui, int min, int max, bool slider = false)
        {
            var o = new SceneObject("Counter");
            o.SetActive(false);
            o.SetParent(ui.Canvas.SceneObject);
            o.AddComponent<UIRect>().SizeDelta = new Vector2(400, 60);
            Minus = UiFixture.Add<Button>(o, "Minus", new Vector2(-150, 0), new Vector2(60, 60));
            Minus.AddComponent<Image>();
            Plus = UiFixture.Add<Button>(o, "Plus", new Vector2(150, 0), new Vector2(60, 60));
            Plus.AddComponent<Image>();
            Field = UiFixture.Add<InputField>(o, "Num", Vector2.Zero, new Vector2(200, 60));
            Field.AddComponent<Image>();
            var label = UiFixture.Add<TextLabel>(Field.SceneObject, "Text", Vector2.Zero, new Vector2(200, 60));
            label.Font = new Font(new BoxGlyphRasterizer());
            label.RaycastTarget = false;
            Field.TextComponent = label;
            C = slider ? o.AddComponent<SliderCounterControler>() : o.AddComponent<CounterControler>();
            C.minusBtn = Minus; C.plusBtn = Plus; C.text = Field; C.min = min; C.max = max;
            if (C is SliderCounterControler s)
            {
                s.Slider = UiFixture.Add<Slider>(o, "Slider", new Vector2(0, -80), new Vector2(300, 20));
                s.Slider.AddComponent<Image>();
            }
            o.SetActive(true);
            C.onChangeValue.AddListener(Changes.Add);
        }
    }

    [Theory]
    // min, max, start, set, expected
    [InlineData(1, 5, 3, 9, 5)]
    [InlineData(1, 5, 3, -4, 1)]
    [InlineData(1, 5, 3, 4, 4)]
    // min above max: raised to min, then lowered to max.
    [InlineData(6, 5, 0, 0, 5)]
    public void Setting_num_clamps_shows_and_reports(int min, int max, int start, int set, int expected)
    {
        using var ui = new UiFixture();
        var c = new Counter(ui, min, max);
        c.C.num = start;
        c.Changes.Clear();
        c.C.num = set;
        Assert.Equal(expected, c.C.num);
        Assert.Equal(expected.ToString(), c.Field.Text);
        Assert.Equal([expected], c.Changes);
    }

    [Fact]
    public void Typing_buttons_and_lowered_max_follow_their_own_bounds()
    {
        using var ui = new UiFixture();
        var c = new Counter(ui, 1, 5);
        c.C.num = 3;
        c.Changes.Clear();

        // Typed 9 shows 5 and reports 5 once.
        ui.Click(ui.Screen(Vector2.Zero));
        ui.Input.Type("9");
        ui.Host.Frames(1);
        Assert.Equal(5, c.C.num);
        Assert.Equal("5", c.Field.Text);
        Assert.Equal([5], c.Changes);

        // Plus at the top keeps 5 and still reports it (a real click on the button).
        ui.Click(ui.Screen(new Vector2(150, 0)));
        Assert.Equal(5, c.C.num);
        Assert.Equal([5, 5], c.Changes);

        // Text that is no number keeps the value and reports nothing.
        c.C.OnValueChanged("");
        c.C.OnValueChanged("x1");
        Assert.Equal(5, c.C.num);
        Assert.Equal(2, c.Changes.Count);

        // Max lowered below the value: minus steps down by one without clamping to the new max.
        c.C.max = 2;
        ui.Click(ui.Screen(new Vector2(-150, 0)));
        Assert.Equal(4, c.C.num);
        c.C.min = 4;
        c.C.OnClickMinusBtn();
        Assert.Equal(4, c.C.num);
        Assert.Equal([5, 5, 4, 4], c.Changes);
    }

    [Theory]
    // slider, max, min, expected count, expected slider afterwards
    [InlineData(0.5f, 99, 0, 50, 50f / 99)]   // 49.5 goes to the even 50
    [InlineData(0.5f, 97, 0, 48, 48f / 97)]   // 48.5 goes to the even 48
    [InlineData(0f, 99, 3, 3, 3f / 99)]       // never below min
    [InlineData(1f, 0, 0, 0, 0f)]             // max 0 puts the slider at 0
    public void Slider_drives_the_count_and_follows_it(float slider, int max, int min, int expected, float expectedSlider)
    {
        using var ui = new UiFixture();
        var c = new Counter(ui, min, max, slider: true);
        var s = ((SliderCounterControler)c.C).Slider!;
        s.Value = slider == 0 ? 0.3f : 0f;  // make sure the next set is a change
        c.Changes.Clear();
        s.Value = slider;
        Assert.Equal(expected, c.C.num);
        Assert.Equal(expectedSlider, s.Value, 5);
        Assert.Equal(expected, c.Changes[^1]);

        // The count moves the slider too, without feeding back into the count.
        c.C.num = max;
        Assert.Equal(max == 0 ? 0 : 1, s.Value, 5);
        Assert.Equal(max, c.C.num);
    }

    [Fact]
    public void Destroying_the_counter_unhooks_its_buttons()
    {
        using var ui = new UiFixture();
        var c = new Counter(ui, 0, 9);
        EngineObject.Destroy(c.C);
        ui.Host.Frames(1);
        Assert.Equal(0, c.Plus.OnClick.ListenerCount);
        Assert.Equal(0, c.Minus.OnClick.ListenerCount);
    }

    /// <summary>Presses the button for <paramref name="frames"/> frames of 1/60 s, then releases.</summary>
    static void Hold(UiFixture ui, Vector2 at, int frames)
    {
        ui.Input.MousePosition = at;
        ui.Host.Frames(1);
        ui.Input.MouseDown();
        ui.Host.Frames(frames);
        ui.Input.MouseUp();
        ui.Host.Frames(1);
    }

    [Theory]
    // frames held at 60 per second, expected events in order
    [InlineData(6, "pressClick,click")]                          // 0.1 s tap
    [InlineData(15, "longDown,longUp,click")]                    // 0.25 s hold
    [InlineData(60, "longDown,longUp,click")]                    // a long hold reports the long press once
    public void Long_press_button_tells_a_tap_from_a_hold(int frames, string expected)
    {
        using var ui = new UiFixture();
        var b = ui.Add<UILongPressButton>("Long", Vector2.Zero, new Vector2(200, 80));
        b.AddComponent<Image>();
        var seen = new List<string>();
        b.OnClick.AddListener(() => seen.Add("click"));
        b.OnPressClick.AddListener(() => seen.Add("pressClick"));
        b.OnLongPressDown.AddListener(() => seen.Add("longDown"));
        b.OnLongPressUp.AddListener(() => seen.Add("longUp"));

        Hold(ui, ui.Screen(Vector2.Zero), frames);
        // The release reports the press kind before the ordinary click.
        Assert.Equal(expected.Split(','), seen);
        Assert.Equal(UILongPressButton.PressType.Unknow, b.CurrentPressType);

        // Not interactable: pointer events are ignored.
        seen.Clear();
        b.Interactable = false;
        Hold(ui, ui.Screen(Vector2.Zero), frames);
        Assert.Empty(seen);
    }

    [Fact]
    public void Press_button_reports_every_press_and_release_even_when_not_interactable()
    {
        using var ui = new UiFixture();
        var b = ui.Add<UIPressButton>("Press", Vector2.Zero, new Vector2(200, 80));
        b.AddComponent<Image>();
        var seen = new List<string>();
        b.OnPressDown.AddListener(() => seen.Add("down"));
        b.OnPressUp.AddListener(() => seen.Add("up"));
        b.ClickListener = go => seen.Add("click " + go.Name);

        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Equal(["down", "up", "click Press"], seen);

        seen.Clear();
        b.Interactable = false;
        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Equal(["down", "up"], seen);
    }

    [Fact]
    public void Toggle_expansion_swaps_its_groups_and_comes_to_the_front()
    {
        using var ui = new UiFixture();
        var t = ui.Add<Toggle>("Tab", Vector2.Zero, new Vector2(100, 40));
        t.AddComponent<Image>();
        ui.Add<Image>("Later", new Vector2(0, 100), new Vector2(10, 10));
        var shown = new SceneObject("Shown"); shown.SetParent(ui.Canvas.SceneObject);
        var hidden = new SceneObject("Hidden"); hidden.SetParent(ui.Canvas.SceneObject);
        var x = t.AddComponent<ToggleExpansion>();
        x.ChangeSibling = true;
        x.Activate = [shown, null];
        x.Deactivate = [hidden];
        ui.Host.Frames(1);
        // Started with the toggle off.
        Assert.False(shown.ActiveSelf);
        Assert.True(hidden.ActiveSelf);

        ui.Click(ui.Screen(Vector2.Zero));
        Assert.True(t.IsOn);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(ui.Canvas.SceneObject.ChildCount - 1, t.SceneObject.SiblingIndex);

        t.IsOn = false;
        Assert.False(shown.ActiveSelf);
        Assert.True(hidden.ActiveSelf);
    }
}
