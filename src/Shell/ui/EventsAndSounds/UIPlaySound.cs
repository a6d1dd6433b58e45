using System.Collections;
using Engine;
using Engine.UI;

/// <summary>Plays a sound on one trigger of its control (click, pointer down or up, enabled, disabled), optionally after a delay.</summary>
public class UIPlaySound : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public enum TriggerType
    {
        None = -1,
        OnPointClick = 0,
        OnPointDown = 1,
        OnPointUp = 2,
        OnEnable = 3,
        OnDisable = 4,
    }

    public AudioClip? AudioClip;
    public float Volume = 1;
    public float DelayTime;
    public TriggerType Trigger = TriggerType.OnPointClick;

    protected override void OnEnable() => PlaySound(TriggerType.OnEnable);

    protected override void OnDisable() => PlaySound(TriggerType.OnDisable);

    public void OnPointerClick(PointerEventData eventData) => PlaySound(TriggerType.OnPointClick);

    public void OnPointerDown(PointerEventData eventData) => PlaySound(TriggerType.OnPointDown);

    public void OnPointerUp(PointerEventData eventData) => PlaySound(TriggerType.OnPointUp);

    /// <summary>Plays when <paramref name="triggerType"/> is this component's trigger.</summary>
    public void PlaySound(TriggerType triggerType)
    {
        if (triggerType != TriggerType.None && triggerType == Trigger) PlaySound();
    }

    public void PlaySound()
    {
        if (AudioClip == null || Volume <= 0) return;
        // A component being disabled cannot run a routine; its delayed sound waits on the UI's player instead.
        if (DelayTime > 0)
        {
            if (SceneObject.ActiveInHierarchy) StartRoutine(PlayLater());
            else UISound.Play(AudioClip, Volume, DelayTime);
        }
        else PlayAudio();
    }

    IEnumerator PlayLater()
    {
        yield return Wait.Seconds(DelayTime);
        PlayAudio();
    }

    /// <summary>Plays <see cref="AudioClip"/> at <see cref="Volume"/> as a one-shot of the UI's sound source.</summary>
    public void PlayAudio()
    {
        if (AudioClip != null) UISound.Play(AudioClip, Volume);
    }
}
