/*
 * Places character portraits under one canvas and animates their fade, movement and tint. Show
 * picks the sprite and target, reuses or creates the portrait image, then records the outcome in
 * the character's State, so a later call that leaves options out keeps the last values. Hide marks
 * the character off screen but leaves its image in State for reuse. Both end in Finish, which
 * calls the caller back at once or after the animation time.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Story;

/// <summary>
/// Shows character portraits at named positions. Positions are rectangles (their object
/// names are the position names) under the same parent as the portraits, so a portrait
/// takes its position's anchored position. The speaker is shown at full colour and, with
/// <see cref="DimPortraits"/>, everyone else on the stage dimmed.
/// </summary>
public class Stage : Component
{
    static Stage() => EngineReset.Join("stages", ResetState);

    static readonly List<Stage> instances = new();

    public UIRect? PortraitCanvas;
    public readonly List<UIRect> Positions = new();
    public readonly List<Character> CharactersOnStage = new();

    public bool DimPortraits = true;
    public Color DimColor = new(0.5f, 0.5f, 0.5f, 1);
    public float FadeDuration = 0.5f;
    public float MoveDuration = 0.5f;
    public Ease FadeEase = Ease.OutQuad;
    public Ease MoveEase = Ease.OutQuad;
    public Vector2 PortraitSize = new(360, 520);

    /// <summary>Stages that are enabled now; the first is the active one.</summary>
    public static IReadOnlyList<Stage> ActiveStages => instances;

    public static Stage? GetActiveStage() => instances.Count > 0 ? instances[0] : null;

    /// <summary>
    /// A stage that is disabled and enabled again joins at the end, so a different stage may become
    /// the active one.
    /// </summary>
    protected override void OnEnable() => instances.Add(this);
    protected override void OnDisable() => instances.Remove(this);

    /// <summary>The position called <paramref name="positionName"/> (exact match), or null.</summary>
    public UIRect? GetPosition(string? positionName)
    {
        if (string.IsNullOrEmpty(positionName)) return null;
        foreach (var p in Positions) if (p != null && p.Name == positionName) return p;
        return null;
    }

    /// <summary>Adds a named position at <paramref name="anchoredPosition"/> under the portrait canvas.</summary>
    public UIRect AddPosition(string positionName, Vector2 anchoredPosition)
    {
        var o = new SceneObject(positionName) { Layer = SceneObject.Layer };
        o.SetParent(Canvas().SceneObject);
        var rt = o.AddComponent<UIRect>();
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = PortraitSize;
        Positions.Add(rt);
        return rt;
    }

    /// <summary>
    /// Takes the assigned canvas, else this object's own UIRect, adding one if there is none, and
    /// keeps the result for later calls.
    /// </summary>
    UIRect Canvas() => PortraitCanvas ??= GetComponent<UIRect>() ?? AddComponent<UIRect>();

    /// <summary>Shows (or moves, or changes) a character's portrait as the options say.</summary>
    public virtual void Show(PortraitOptions options)
    {
        var character = options.Character ?? throw new ArgumentException("The portrait options name no character.", nameof(options));
        var state = character.State;
        // The sprite asked for comes first, then the one last shown, then the character's first;
        // with none of them it is null.
        var sprite = options.Portrait ?? state.Portrait ?? (character.Portraits is { Count: > 0 } l ? l[0] : null);
        // The last resort is the middle position: index 1 of three, index 2 of four.
        var to = options.ToPosition ?? state.Position ?? (Positions.Count > 0 ? Positions[Positions.Count / 2] : null);
        // Read before State is updated below, because only a portrait that was off screen fades
        // in.
        bool wasOnScreen = state.OnScreen;
        var image = PortraitImage(character);
        image.Sprite = sprite;

        var rt = image.UIRect;
        var target = to != null ? to.AnchoredPosition : Vector2.Zero;
        // A negative duration means the stage's own setting; 0 is kept and means no fade time.
        float fade = options.FadeDuration >= 0 ? options.FadeDuration : FadeDuration;
        float move = options.MoveDuration >= 0 ? options.MoveDuration : MoveDuration;
        // The slide needs a starting rectangle. With Move set but no FromPosition, the portrait
        // jumps straight to the target.
        if (options.Move && options.FromPosition != null)
        {
            rt.AnchoredPosition = options.FromPosition.AnchoredPosition;
            rt.MoveTo(target, move).SetEase(MoveEase);
        }
        else rt.AnchoredPosition = target;

        var facing = options.Facing != FacingDirection.None ? options.Facing : state.Facing;
        // Mirrors only when both directions are known and differ, so a sprite with no stated
        // direction is left as drawn.
        bool mirrored = facing != FacingDirection.None && character.PortraitsFace != FacingDirection.None && facing != character.PortraitsFace;
        var scale = image.SceneObject.LocalScale;
        // Taking the absolute value removes an earlier mirroring, so repeated calls do not flip
        // the portrait back and forth: an x scale of -1 becomes 1 before the sign is chosen. A
        // scale of 0 counts as 1.
        float sx = MathF.Abs(scale.X == 0 ? 1 : scale.X);
        image.SceneObject.LocalScale = new Vector3(mirrored ? -sx : sx, scale.Y == 0 ? 1 : scale.Y, 1);

        if (!wasOnScreen)
        {
            // Starts transparent but already in the right tint, so a dimmed character does not
            // come in at full colour.
            var c = state.Dimmed ? DimColor : Color.White;
            image.Color = new Color(c.R, c.G, c.B, 0);
            image.FadeTo(1, fade).SetEase(FadeEase);
        }
        image.SceneObject.SetActive(true);
        image.SceneObject.SetAsLastSibling();

        state.OnScreen = true;
        state.Portrait = sprite;
        state.Position = to;
        state.Facing = facing;
        state.Stage = this;
        if (!CharactersOnStage.Contains(character)) CharactersOnStage.Add(character);
        // The wait covers the longer animation: a fade of 0.5 and a move of 2 give 2 seconds.
        // Without Move, only the fade counts.
        Finish(options, options.Move ? Math.Max(fade, move) : fade);
    }

    /// <summary>Fades a character's portrait out and takes it off the stage.</summary>
    public virtual void Hide(PortraitOptions options)
    {
        var character = options.Character ?? throw new ArgumentException("The portrait options name no character.", nameof(options));
        var state = character.State;
        float fade = options.FadeDuration >= 0 ? options.FadeDuration : FadeDuration;
        if (state.PortraitImage is { } image && EngineObject.Exists(image))
        {
            var go = image.SceneObject;
            // Show may bring the character back before this fade ends, so OnScreen is checked
            // again on completion to avoid switching off a portrait that is in use.
            image.FadeTo(0, fade).SetEase(FadeEase).OnComplete(() => { if (!character.State.OnScreen && EngineObject.Exists(go)) go.SetActive(false); });
        }
        state.OnScreen = false;
        CharactersOnStage.Remove(character);
        Finish(options, fade);
    }

    void Finish(PortraitOptions options, float seconds)
    {
        if (options.OnComplete is not { } done) return;
        // Without a wait, or with no time to wait for, the callback runs inside the Show or Hide
        // call itself.
        if (options.WaitUntilFinished && seconds > 0) CallLater(done, seconds);
        else done();
    }

    /// <summary>Dims or undims a character's portrait by tinting it with <see cref="DimColor"/>.</summary>
    public virtual void SetDimmed(Character character, bool dimmedState)
    {
        var state = character.State;
        // Leaves a portrait already in the wanted state alone, so no new tween starts each time
        // the same character speaks.
        if (state.Dimmed == dimmedState) return;
        state.Dimmed = dimmedState;
        // The tween gets a duration above zero even when FadeDuration is 0 or less.
        if (state.PortraitImage is { } image && EngineObject.Exists(image))
            image.ColorTo(dimmedState ? DimColor : Color.White, FadeDuration > 0 ? FadeDuration : float.Epsilon).SetEase(FadeEase);
    }

    /// <summary>Undims the speaker and, with <see cref="DimPortraits"/>, dims everyone else on the stage.</summary>
    public void SetSpeaker(Character? speaker)
    {
        // A null speaker dims everyone when DimPortraits is on; with it off, everyone is undimmed.
        // The loop walks a copy, so changes to the list cannot break it.
        foreach (var c in CharactersOnStage.ToArray())
            SetDimmed(c, DimPortraits && c != speaker);
    }

    Image PortraitImage(Character character)
    {
        var state = character.State;
        // An image is reused only on the stage that last showed the character. Show sets
        // State.Stage after this call, so a character arriving from another stage gets a new image
        // here.
        if (state.PortraitImage is { } existing && EngineObject.Exists(existing) && state.Stage == this) return existing;
        var o = new SceneObject(character.NameText.Length > 0 ? character.NameText : character.Name) { Layer = SceneObject.Layer };
        o.SetParent(Canvas().SceneObject);
        var rt = o.AddComponent<UIRect>();
        rt.SizeDelta = PortraitSize;
        var image = o.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        state.PortraitImage = image;
        return image;
    }

    internal static void ResetState() => instances.Clear();
}
