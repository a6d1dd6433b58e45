using System.Numerics;
using Engine;
using Engine.Story;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The game's stage: fades itself in when enabled, dims and slightly shrinks a portrait when
/// its character is dimmed (a mirrored portrait stays mirrored), and keeps the say dialog's
/// name plate beside a portrait when one is shown.
/// </summary>
public class CustomStage : Stage
{
    /// <summary>The stage's background; set and read by hot-fix code.</summary>
    public Image? BG;

    /// <summary>The group the whole stage fades through; found or made on first use.</summary>
    public CanvasGroup? canvasGroup;

    public const float FadeInSeconds = 0.5f;

    protected override void OnEnable()
    {
        base.OnEnable();
        var group = GetCanvasGroup();
        group.Alpha = 0;
        group.FadeTo(1, FadeInSeconds).SetTarget(this);
    }

    public CanvasGroup GetCanvasGroup()
    {
        if (canvasGroup != null && EngineObject.Exists(canvasGroup)) return canvasGroup;
        canvasGroup = GetComponentInChildren<CanvasGroup>(true) ?? AddComponent<CanvasGroup>();
        return canvasGroup;
    }

    public override void SetDimmed(Character character, bool dimmedState)
    {
        var state = character.State;
        if (state.Dimmed == dimmedState) return;
        state.Dimmed = dimmedState;
        if (state.PortraitImage is not { } image || !EngineObject.Exists(image)) return;

        var target = dimmedState ? DimColor : Color.White;
        var o = image.SceneObject;
        float sign = o.LocalScale.X < 0 ? -1 : 1;
        var scale = dimmedState ? new Vector3(0.95f * sign, 0.95f, 1) : new Vector3(sign, 1, 1);
        // A zero fade still goes through the tween, over the smallest positive time.
        float duration = FadeDuration > 0 ? FadeDuration : float.Epsilon;
        var rt = image.UIRect;
        Tweens.To(() => image.Color, c => image.Color = c, target, duration).SetEase(FadeEase).SetTarget(rt);
        Tweens.To(() => o.LocalScale, s => o.LocalScale = s, scale, duration).SetEase(FadeEase).SetTarget(rt);
    }

    public override void Show(PortraitOptions options)
    {
        base.Show(options);
        if (SayDialog.ActiveSayDialog is CustomSayDialog dialog && options.Character?.State.Position is { } position)
            dialog.SetPortraitPos(position);
    }
}

/// <summary>The active stage as the conversation parser sees it: its named positions.</summary>
sealed class ActiveStagePositions(Stage stage) : IConversationStage
{
    public bool HasPosition(string positionName) => stage.GetPosition(positionName) != null;
}

/// <summary>A character name and a portrait name, for hot-fix code.</summary>
public class CharacterData
{
    public string? characterName;
    public string? portrait;
}
