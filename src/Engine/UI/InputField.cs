using System.Numerics;
using System.Text;

namespace Engine.UI;

public enum ContentType
{
    Standard,
    /// <summary>Digits with an optional leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point and an optional leading minus sign.</summary>
    DecimalNumber,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
}

public enum LineType { SingleLine, MultiLineNewline }

/// <summary>
/// A text box. Clicking focuses it and places the caret; typed text (composed text from the
/// input backend, so IME entry arrives whole) is inserted at the caret and filtered by the
/// content type and the character limit; Backspace, Delete, arrows, Home and End edit and move.
/// Every change raises <see cref="OnValueChanged"/>; Enter (single line), Escape (which restores
/// the text from before editing), a click elsewhere or losing the selection end editing and
/// raise <see cref="OnEndEdit"/>. The label shows the text as written (its markup is not
/// interpreted while it belongs to a field).
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    [Serializable]
    public class OnChangeEvent : EngineEvent<string> { }

    [Serializable]
    public class SubmitEvent : EngineEvent<string> { }

    [Saved] string text = "";
    [Saved] TextLabel? textComponent;
    [Saved] Graphic? placeholder;
    [Saved] ContentType contentType;
    [Saved] LineType lineType;
    [Saved] int characterLimit;
    [Saved] float caretBlinkRate = 0.85f;
    [Saved] Color caretColor = new(0.2f, 0.2f, 0.2f, 1);

    public OnChangeEvent OnValueChanged = new();
    public SubmitEvent OnEndEdit = new();

    bool focused;
    int caret;
    string textBeforeEdit = "";
    float blinkStart;
    Image? caretImage;

    public TextLabel? TextComponent { get => textComponent; set { textComponent = value; UpdateLabel(); } }
    public Graphic? Placeholder { get => placeholder; set { placeholder = value; UpdateLabel(); } }
    public ContentType ContentType { get => contentType; set { contentType = value; Text = text; } }
    public LineType LineType { get => lineType; set => lineType = value; }
    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int CharacterLimit { get => characterLimit; set { characterLimit = Math.Max(0, value); Text = text; } }
    public float CaretBlinkRate { get => caretBlinkRate; set => caretBlinkRate = value; }
    public Color CaretColor { get => caretColor; set => caretColor = value; }

    public bool IsFocused => focused;
    public bool MultiLine => lineType == LineType.MultiLineNewline;

    /// <summary>Caret position as an index into the text.</summary>
    public int CaretPosition { get => caret; set => caret = Math.Clamp(value, 0, text.Length); }

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        value = Filter(value ?? "", 0, "");
        if (value == text) { UpdateLabel(); return; }
        text = value;
        caret = Math.Min(caret, text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>
    /// Keeps the characters of <paramref name="input"/> that may go in at <paramref name="at"/> of
    /// <paramref name="current"/>. The limit counts characters as a reader does (text elements: a
    /// Chinese character, an emoji or a letter with its accents is one), and a character is never cut in half.
    /// </summary>
    string Filter(string input, int at, string current)
    {
        if (contentType == ContentType.Standard && characterLimit == 0 && (MultiLine || input.IndexOf('\n') < 0)) return input;
        var sb = new StringBuilder(input.Length);
        var result = new StringBuilder(current);
        int count = characterLimit > 0 ? new System.Globalization.StringInfo(current).LengthInTextElements : 0;
        int pos = at;
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(input);
        while (elements.MoveNext())
        {
            if (characterLimit > 0 && count >= characterLimit) break;
            string element = elements.GetTextElement();
            if (element == "\r\n") element = "\n";
            if (element.Length == 1 ? !Accepts(result, pos, element[0])
                : contentType != ContentType.Standard || element.Any(char.IsControl)) continue;
            result.Insert(pos, element);
            sb.Append(element);
            pos += element.Length;
            count++;
        }
        return sb.ToString();
    }

    /// <summary>Where the text element that ends at <paramref name="end"/> starts.</summary>
    static int PreviousElementStart(string s, int end)
    {
        int start = 0;
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            int i = e.ElementIndex;
            if (i >= end) break;
            start = i;
        }
        return start;
    }

    static int NextElementLength(string s, int at) =>
        at >= s.Length ? 0 : System.Globalization.StringInfo.GetNextTextElementLength(s.AsSpan(at));

    bool Accepts(StringBuilder current, int pos, char ch)
    {
        if (ch == '\n' || ch == '\r') return MultiLine && ch == '\n' && contentType == ContentType.Standard;
        if (char.IsControl(ch)) return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(ch)) return !(pos == 0 && current.Length > 0 && current[0] == '-');
                return ch == '-' && pos == 0 && (current.Length == 0 || current[0] != '-');
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return !(pos == 0 && current.Length > 0 && current[0] == '-');
                if (ch == '-') return pos == 0 && (current.Length == 0 || current[0] != '-');
                return ch == '.' && current.ToString().IndexOf('.') < 0;
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            default:
                return true;
        }
    }

    void UpdateLabel()
    {
        if (textComponent != null)
        {
            textComponent.RichText = false;
            textComponent.Text = text;
        }
        if (placeholder != null) placeholder.Enabled = text.Length == 0;
    }

    // ---- focus ----------------------------------------------------------------------------

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (EventSystem.Current is { } es && es.CurrentSelected != owner && !es.AlreadySelecting) es.SetSelected(owner);
        if (focused) return;
        focused = true;
        textBeforeEdit = text;
        caret = text.Length;
        blinkStart = Time.RealtimeSinceStartup;
        ShowCaret();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        HideCaret();
        // A lone sign or point is not a number; the edit ends with the field empty instead.
        if (contentType is ContentType.IntegerNumber or ContentType.DecimalNumber && text is "-" or "." or "-.")
            SetText("", true);
        OnEndEdit.Invoke(text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        ActivateInputField();
        PlaceCaretAt(eventData.Position, eventData.PressEventCamera);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData) { }

    void PlaceCaretAt(Vector2 screen, Camera? cam)
    {
        if (textComponent == null) return;
        if (!UIUtility.ScreenPointToLocalPointInRectangle(textComponent.UIRect, screen, cam, out var local)) return;
        int visible = textComponent.Layout.CharIndexAt(local);
        caret = Math.Clamp(textComponent.Layout.SourceIndex(visible), 0, text.Length);
        blinkStart = Time.RealtimeSinceStartup;
    }

    // ---- typing ---------------------------------------------------------------------------

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        bool changed = false;
        if (Input.GetKeyDown(Key.Escape))
        {
            SetText(textBeforeEdit, text != textBeforeEdit);
            EndBySelection();
            eventData.Use();
            return;
        }
        if (Input.GetKeyDown(Key.Enter) && !MultiLine)
        {
            EndBySelection();
            eventData.Use();
            return;
        }
        // Editing and moving go by whole characters, so no half of a pair or an accent is left behind.
        if (Input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            int start = PreviousElementStart(text, caret);
            text = text.Remove(start, caret - start);
            caret = start;
            changed = true;
        }
        if (Input.GetKeyDown(Key.Delete) && caret < text.Length)
        {
            text = text.Remove(caret, NextElementLength(text, caret));
            changed = true;
        }
        if (Input.GetKeyDown(Key.Left) && caret > 0) caret = PreviousElementStart(text, caret);
        if (Input.GetKeyDown(Key.Right) && caret < text.Length) caret += NextElementLength(text, caret);
        if (Input.GetKeyDown(Key.Home)) caret = 0;
        if (Input.GetKeyDown(Key.End)) caret = text.Length;
        string typed = Input.InputString;
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (ctrl && Input.GetKeyDown(Key.V))
        {
            string paste = Clipboard.GetText();
            // A single-line field takes a pasted block as one line.
            if (!MultiLine) paste = paste.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
            typed += paste;
        }
        if (ctrl && Input.GetKeyDown(Key.C) && text.Length > 0) Clipboard.SetText(text);
        if (Input.GetKeyDown(Key.Enter) && MultiLine) typed += "\n";
        if (typed.Length > 0)
        {
            var add = Filter(typed, caret, text);
            if (add.Length > 0)
            {
                text = text.Insert(caret, add);
                caret += add.Length;
                changed = true;
            }
        }
        if (changed)
        {
            // Removing the minus sign's digits can leave an invalid integer such as "-"; it stays until editing ends.
            UpdateLabel();
            OnValueChanged.Invoke(text);
            blinkStart = Time.RealtimeSinceStartup;
        }
        eventData.Use();
    }

    void EndBySelection()
    {
        if (EventSystem.Current is { } es && es.CurrentSelected == owner && !es.AlreadySelecting) es.SetSelected(null);
        else DeactivateInputField();
    }

    // ---- caret ----------------------------------------------------------------------------

    void ShowCaret()
    {
        if (textComponent == null) return;
        if (caretImage == null || !EngineObject.Exists(caretImage))
        {
            var parent = textComponent.SceneObject;
            var existing = parent.FindChild("Caret");
            var o = existing ?? new SceneObject("Caret");
            if (existing == null) o.SetParent(parent);
            o.Layer = parent.Layer;
            caretImage = o.GetComponent<Image>() ?? o.AddComponent<Image>();
            caretImage.RaycastTarget = false;
        }
        caretImage.SceneObject.SetActive(true);
        PositionCaret();
    }

    void HideCaret()
    {
        if (caretImage != null && EngineObject.Exists(caretImage)) caretImage.SceneObject.SetActive(false);
    }

    void PositionCaret()
    {
        if (caretImage == null || textComponent == null || !EngineObject.Exists(caretImage)) return;
        var layout = textComponent.Layout;
        // The label shows the text as written, so visible characters follow the text except for pairs and returns.
        int visible = 0;
        for (int i = 0; i < caret && i < text.Length; i++)
        {
            if (text[i] == '\r' || (char.IsLowSurrogate(text[i]) && i > 0 && char.IsHighSurrogate(text[i - 1]))) continue;
            visible++;
        }
        var p = layout.CaretPosition(visible, out var lineHeight);
        if (lineHeight <= 0) lineHeight = textComponent.Font.GetMetrics(textComponent.FontSize).LineHeight;
        if (text.Length == 0)
        {
            var r = textComponent.UIRect.Rect;
            int col = (int)textComponent.Alignment % 3, row = (int)textComponent.Alignment / 3;
            p = new Vector2(col == 0 ? r.xMin : col == 1 ? r.center.X : r.xMax,
                            row == 0 ? r.yMax - lineHeight : row == 1 ? r.center.Y - lineHeight / 2 : r.yMin);
        }
        var rt = caretImage.UIRect;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        // Anchors at the parent's lower-left corner: shift by the rect's minimum to reach local space.
        var pr = textComponent.UIRect.Rect;
        rt.AnchoredPosition = p - pr.min;
        rt.SizeDelta = new Vector2(2, lineHeight);
        var c = caretColor;
        bool on = caretBlinkRate <= 0 || (Time.RealtimeSinceStartup - blinkStart) % caretBlinkRate < caretBlinkRate * 0.5f;
        c.A = on ? c.A : 0;
        caretImage.Color = c;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (focused) PositionCaret();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }
}
