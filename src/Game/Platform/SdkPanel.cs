/*
 * Asks the player one yes-or-no question at a time and hands the answer to a callback. Show closes
 * any open panel, creates a new object and records it in Current; OnGui draws it and passes a
 * button press to Answer, which clears the state, destroys the object and runs the callback. The
 * private callback doubles as the sign that a request is still open.
 */
using Engine;
using Engine.Gui;
using Engine.Text;

namespace Game.Platform;

/// <summary>
/// The stand-in SDK's confirmation panel: a dimmed screen with a centred box, a title, the
/// request and two buttons, drawn with the immediate-mode GUI over the game. The player's answer
/// goes to the callback once; a new request replaces a panel still open, which counts as cancelled.
/// </summary>
public sealed class SdkPanel : Component
{
    public const string ObjectName = "SdkStandInPanel";

    static readonly GuiStyle Dim = new() { Background = new Color(0, 0, 0, 0.55f) };
    static readonly GuiStyle Card = new() { Background = new Color(0.96f, 0.96f, 0.95f, 1), Padding = new(28, 28, 22, 22) };
    static readonly GuiStyle Title = new() { FontSize = 30, TextColor = new Color(0.1f, 0.1f, 0.1f, 1), Alignment = TextAnchor.MiddleCenter, Padding = new(4), StretchWidth = true };
    static readonly GuiStyle Body = new() { FontSize = 22, TextColor = new Color(0.25f, 0.25f, 0.25f, 1), Alignment = TextAnchor.MiddleCenter, WordWrap = true, Padding = new(4, 4, 12, 18), StretchWidth = true };
    static readonly GuiStyle Confirm = new(new GuiSkin().Button)
    {
        FontSize = 24, TextColor = Color.White, Margin = new(8),
        Background = new Color(0.03f, 0.76f, 0.38f, 1), HoverBackground = new Color(0.1f, 0.84f, 0.45f, 1), ActiveBackground = new Color(0.02f, 0.6f, 0.3f, 1),
    };
    static readonly GuiStyle Refuse = new(new GuiSkin().Button)
    {
        FontSize = 24, TextColor = new Color(0.2f, 0.2f, 0.2f, 1), Margin = new(8),
        Background = new Color(0.86f, 0.86f, 0.86f, 1), HoverBackground = new Color(0.9f, 0.9f, 0.9f, 1), ActiveBackground = new Color(0.76f, 0.76f, 0.76f, 1),
    };

    public string TitleText = "", Message = "", ConfirmText = "", CancelText = "";
    /// <summary>
    /// Null before Show fills it in and again once answered; OnGui draws nothing in either state.
    /// </summary>
    Action<bool>? answer;

    /// <summary>The panel on screen, if any.</summary>
    public static SdkPanel? Current { get; private set; }

    public static SdkPanel Show(string title, string message, string confirm, string cancel, Action<bool> answer)
    {
        // Comes first so the earlier request's callback hears false and Current is cleared before
        // the new panel takes its place.
        Current?.Answer(false);
        var o = new SceneObject(ObjectName);
        // A scene change must not remove the panel, or its caller would never get an answer.
        o.KeepAcrossScenes();
        var p = o.AddComponent<SdkPanel>();
        p.TitleText = title; p.Message = message; p.ConfirmText = confirm; p.CancelText = cancel;
        p.answer = answer;
        Current = p;
        Log.Info($"[plugin] {title}: {message.Replace('\n', ' ')}");
        return p;
    }

    /// <summary>Closes the panel with the player's answer (the buttons call this).</summary>
    public void Answer(bool confirmed)
    {
        // The callback is taken and cleared before it runs, so a second Answer does nothing more
        // with it. It runs last, when Current no longer names this panel, so it can open another
        // one with Show.
        var a = answer;
        answer = null;
        if (ReferenceEquals(Current, this)) Current = null;
        Destroy(SceneObject);
        a?.Invoke(confirmed);
    }

    protected override void OnGui()
    {
        if (answer == null) return;
        GuiLayout.BeginVertical(Dim, GuiOption.ExpandHeight(true));
        // Flexible spaces in pairs, above and below, left and right, centre the card.
        GuiLayout.FlexibleSpace();
        GuiLayout.BeginHorizontal();
        GuiLayout.FlexibleSpace();
        GuiLayout.BeginVertical(Card, GuiOption.Width(560));
        GuiLayout.Label(TitleText, Title);
        GuiLayout.Label(Message, Body);
        GuiLayout.BeginHorizontal();
        bool no = GuiLayout.Button(CancelText, Refuse, GuiOption.Height(64), GuiOption.ExpandWidth(true));
        bool yes = GuiLayout.Button(ConfirmText, Confirm, GuiOption.Height(64), GuiOption.ExpandWidth(true));
        GuiLayout.EndHorizontal();
        GuiLayout.EndVertical();
        GuiLayout.FlexibleSpace();
        GuiLayout.EndHorizontal();
        GuiLayout.FlexibleSpace();
        GuiLayout.EndVertical();
        // Acted on only after every layout group is closed, so the callback never runs in the
        // middle of the layout.
        if (yes) Answer(true);
        else if (no) Answer(false);
    }
}
