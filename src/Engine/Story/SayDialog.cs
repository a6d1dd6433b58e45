using System.Collections;
using Engine.Text;
using Engine.UI;

namespace Engine.Story;

/// <summary>
/// Shows one line at a time: the speaker's name, then the text written out character by
/// character (the typewriter), then, when asked, waits for the player to click the dialog or
/// press Space or Enter. A click while the text is still being written shows the whole line.
/// </summary>
public class SayDialog : Component, IPointerClickHandler
{
    static SayDialog() => EngineReset.Join("say dialogs", ResetState);

    static readonly List<SayDialog> instances = new();
    static SayDialog? active;

    public TextLabel? NameText;
    public TextLabel? StoryText;

    /// <summary>Characters written per second; 0 or less writes each line at once.</summary>
    public float WritingSpeed = 45;

    protected Character? speakingCharacter;
    bool advance;
    string shown = "";

    /// <summary>The say dialog lines go to: the one set last, else the first enabled one.</summary>
    public static SayDialog? ActiveSayDialog
    {
        get => active != null && EngineObject.Exists(active) ? active : (instances.Count > 0 ? instances[0] : null);
        set => active = value;
    }

    public static SayDialog? GetSayDialog() => ActiveSayDialog;

    public Character? SpeakingCharacter => speakingCharacter;
    public bool IsWriting { get; private set; }
    public bool IsWaitingForInput { get; private set; }

    /// <summary>The part of the line written so far.</summary>
    public string ShownText => shown;

    protected override void OnEnable() => instances.Add(this);
    protected override void OnDisable() => instances.Remove(this);

    /// <summary>Sets who speaks: the name plate, and on the speaker's stage who is dimmed.</summary>
    public virtual void SetCharacter(Character? character)
    {
        speakingCharacter = character;
        if (character == null)
        {
            SetCharacterName("", Color.White);
            return;
        }
        SetCharacterName(character.NameText, character.NameColor);
        var stage = character.State.Stage ?? Stage.GetActiveStage();
        stage?.SetSpeaker(character);
    }

    public virtual void SetCharacterName(string name, Color color)
    {
        if (NameText == null) return;
        NameText.Text = name;
        NameText.Color = color;
        NameText.SceneObject.SetActive(name.Length > 0);
    }

    /// <summary>Writes one line (see <see cref="DoSay"/>) on this dialog's object.</summary>
    public Routine Say(string text, bool clearPrevious, bool waitForInput, bool fadeWhenDone, bool stopVoiceover, bool waitForVO, AudioClip? voiceOverClip, Action? onComplete)
    {
        SceneObject.SetActive(true);
        StopAllRoutines();
        return StartRoutine(DoSay(text, clearPrevious, waitForInput, fadeWhenDone, stopVoiceover, waitForVO, voiceOverClip, onComplete));
    }

    /// <summary>The player clicked or pressed a continue key.</summary>
    public void Advance() => advance = true;

    public void OnPointerClick(PointerEventData eventData) => Advance();

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)) Advance();
    }

    /// <summary>
    /// The line-writing routine. Voice-over arguments are accepted for the package's shape; this
    /// dialog has no voice track.
    /// </summary>
    public virtual IEnumerator DoSay(string text, bool clearPrevious, bool waitForInput, bool fadeWhenDone, bool stopVoiceover, bool waitForVO, AudioClip? voiceOverClip, Action? onComplete)
    {
        text ??= "";
        string prefix = clearPrevious || shown.Length == 0 ? "" : shown + "\n";
        advance = false;
        IsWriting = true;
        float written = 0;
        int count = 0;
        while (count < text.Length)
        {
            if (advance || WritingSpeed <= 0) { count = text.Length; advance = false; break; }
            written += WritingSpeed * Time.DeltaTime;
            int next = Math.Min(text.Length, (int)written);
            // Never split a surrogate pair: a character outside the basic plane shows whole.
            if (next > 0 && next < text.Length && char.IsHighSurrogate(text[next - 1])) next++;
            if (next != count)
            {
                count = next;
                Show(prefix + text[..count]);
            }
            if (count >= text.Length) break;
            TestEvents.MarkBusy("say-dialog");
            yield return null;
        }
        Show(prefix + text);
        IsWriting = false;

        if (waitForInput)
        {
            IsWaitingForInput = true;
            if (TestEvents.Enabled) TestEvents.Report("say-wait " + TestEvents.Word(SceneObject.Name));
            advance = false;
            while (!advance) yield return null;
            advance = false;
            IsWaitingForInput = false;
        }
        if (fadeWhenDone) SceneObject.SetActive(false);
        onComplete?.Invoke();
    }

    void Show(string text)
    {
        shown = text;
        if (StoryText != null) StoryText.Text = text;
    }

    /// <summary>Ends the line being written without completing it.</summary>
    public void Stop()
    {
        StopAllRoutines();
        IsWriting = false;
        IsWaitingForInput = false;
    }

    internal static void ResetState() { instances.Clear(); active = null; }
}

/// <summary>
/// Shows the choices offered by menu commands as a column of buttons. Taking one clears the
/// menu and runs that choice's action.
/// </summary>
public class MenuDialog : Component
{
    static MenuDialog() => EngineReset.Join("menu dialogs", ResetState);

    static readonly List<MenuDialog> instances = new();

    readonly List<Button> options = new();

    public System.Numerics.Vector2 OptionSize = new(460, 64);
    public float OptionSpacing = 16;
    public Color OptionColor = new(0.18f, 0.14f, 0.12f, 0.92f);
    public Color TextColor = new(0.96f, 0.88f, 0.7f, 1);
    public int FontSize = 28;

    public static MenuDialog? ActiveMenuDialog => instances.Count > 0 ? instances[^1] : null;

    public IReadOnlyList<Button> Options => options;

    // Kept from creation to destruction: the dialog is hidden while it offers nothing.
    protected override void OnCreate() => instances.Add(this);
    protected override void OnDestroy() => instances.Remove(this);

    public Button AddOption(string text, bool interactable, Action onSelected)
    {
        SceneObject.SetActive(true);
        var o = new SceneObject("Option" + options.Count) { Layer = SceneObject.Layer };
        o.SetParent(SceneObject);
        var rt = o.AddComponent<UIRect>();
        rt.SizeDelta = OptionSize;
        var face = o.AddComponent<Image>();
        face.Color = OptionColor;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Interactable = interactable;
        var label = new SceneObject("Text") { Layer = o.Layer };
        label.SetParent(o);
        label.AddComponent<UIRect>().StretchToParent();
        var t = label.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = FontSize;
        t.Color = TextColor;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        button.OnClick.AddListener(() =>
        {
            Clear();
            onSelected();
        });
        options.Add(button);
        Relayout();
        if (TestEvents.Enabled) TestEvents.Report("menu-option " + TestEvents.Word(text));
        return button;
    }

    public void Clear()
    {
        foreach (var b in options) if (EngineObject.Exists(b)) EngineObject.Destroy(b.SceneObject);
        options.Clear();
        SceneObject.SetActive(false);
    }

    void Relayout()
    {
        float step = OptionSize.Y + OptionSpacing;
        float top = (options.Count - 1) * step / 2;
        for (int i = 0; i < options.Count; i++)
            options[i].GetComponent<UIRect>()!.AnchoredPosition = new System.Numerics.Vector2(0, top - i * step);
    }

    internal static void ResetState() => instances.Clear();
}

/// <summary>Clears the story package's process-wide lists when a new engine host starts.</summary>
public static class StoryRuntime
{
    public static void Reset()
    {
        Flowchart.ResetState();
        BlockSignals.ResetState();
        Character.ResetState();
        Stage.ResetState();
        SayDialog.ResetState();
        MenuDialog.ResetState();
    }
}
