using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// A number between <see cref="min"/> and <see cref="max"/> with minus and plus buttons and an
/// input field the player can type into. Every change, even one that leaves the value where it
/// was, raises <see cref="onChangeValue"/> so a view can refresh prices and the like.
/// </summary>
public class CounterControler : Component
{
    [Serializable]
    public class CounterEvent : EngineEvent<int> { }

    public Button? minusBtn;
    public Button? plusBtn;
    public InputField? text;
    public int min = 0;
    public int max = 99;
    public CounterEvent onChangeValue = new();

    [Saved] protected int _num;

    /// <summary>The value; setting it clamps to [min, max] (min first, then max).</summary>
    public int num
    {
        get => _num;
        set
        {
            int v = value;
            if (v < min) v = min;
            if (v > max) v = max;
            _num = v;
            UpdateText();
        }
    }

    protected override void OnCreate()
    {
        minusBtn?.OnClick.AddListener(OnClickMinusBtn);
        plusBtn?.OnClick.AddListener(OnClickPlusBtn);
        text?.OnValueChanged.AddListener(OnValueChanged);
    }

    /// <summary>Down by one, held at <see cref="min"/> only: a lowered max is not applied here.</summary>
    public void OnClickMinusBtn()
    {
        _num = Math.Max(min, _num - 1);
        UpdateText();
    }

    /// <summary>Up by one, held at <see cref="max"/> only.</summary>
    public void OnClickPlusBtn()
    {
        _num = Math.Min(max, _num + 1);
        UpdateText();
    }

    /// <summary>Typed text; anything that is not a whole number (an emptied field) keeps the value.</summary>
    public void OnValueChanged(string str)
    {
        if (!int.TryParse(str, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return;
        num = v;
    }

    /// <summary>Shows the value and tells the listeners.</summary>
    public virtual void UpdateText()
    {
        // Without notify: the field's own change event would come back here and raise twice.
        text?.SetTextWithoutNotify(_num.ToString(CultureInfo.InvariantCulture));
        onChangeValue.Invoke(_num);
    }

    protected override void OnDestroy()
    {
        minusBtn?.OnClick.RemoveAllListeners();
        plusBtn?.OnClick.RemoveAllListeners();
    }
}

/// <summary>A counter that a 0..1 slider drives as well: the slider covers 0..max.</summary>
public class SliderCounterControler : CounterControler
{
    public Slider? Slider;

    protected override void OnCreate()
    {
        base.OnCreate();
        Slider?.OnValueChanged.AddListener(OnSliderValueChange);
    }

    public void OnSliderValueChange(float v)
    {
        // Halves go to the even neighbour (49.5 -> 50, 48.5 -> 48).
        int n = (int)Math.Round(max * (double)v, MidpointRounding.ToEven);
        num = Math.Max(min, n);
    }

    public override void UpdateText()
    {
        base.UpdateText();
        // Without notify: moving the slider must not feed a rounded value back into the count.
        Slider?.SetValueWithoutNotify(max == 0 ? 0 : _num / (float)max);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Slider?.OnValueChanged.RemoveAllListeners();
    }
}
