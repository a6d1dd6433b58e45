using System.Collections;
using Engine;

/// <summary>Destroys its object <see cref="delay"/> seconds after it starts.</summary>
public class DelayDestroy : Component
{
    public float delay = 1f;

    protected override void OnStart() => EngineObject.Destroy(SceneObject, delay);
}

/// <summary>Destroys its object once <see cref="Timer"/> seconds of frame time have passed (at once when never set).</summary>
public class TimerDestroy : Component
{
    public float Timer;
    public float mTimer;

    public void Init(float Timer) => this.Timer = Timer;

    protected override void OnUpdate()
    {
        mTimer += Time.DeltaTime;
        if (mTimer >= Timer) EngineObject.Destroy(SceneObject);
    }
}

/// <summary>Hides its object <see cref="delay"/> seconds after every enable; a new enable restarts the countdown.</summary>
public class DelayHide : Component
{
    public float delay = 1f;

    protected override void OnEnable() => Play();

    public void Play()
    {
        CancelCallsLater();
        CallLater(OnHide, delay);
    }

    public void OnHide()
    {
        if (EngineObject.Exists(SceneObject)) SceneObject.SetActive(false);
    }
}

/// <summary>Keeps its object hidden for <see cref="delay"/> seconds after every activation, then shows it.</summary>
public class DelayShow : Component
{
    public float delay = 1f;
    /// <summary>The delayed show is under way or done.</summary>
    public bool active;

    protected override void OnEnable()
    {
        if (active) return;
        SceneObject.SetActive(false);
        CancelCallsLater();
        // The object is inactive while it waits, so the call must run regardless.
        CallLaterEvenIfInactive(OnShow, delay);
        active = true;
    }

    public void OnShow()
    {
        if (EngineObject.Exists(SceneObject)) SceneObject.SetActive(true);
    }

    protected override void OnDisable() => active = false;
}

/// <summary>Starts its object's sound <see cref="delay"/> seconds of game time after every enable.</summary>
public class AudioDelayPlay : Component
{
    public float delay;
    public AudioSource? audioSource;

    protected override void OnCreate() => audioSource ??= GetComponent<AudioSource>();

    protected override void OnEnable() => StartRoutine(PlayLater());

    IEnumerator PlayLater()
    {
        yield return Wait.Seconds(delay);
        if (audioSource != null && EngineObject.Exists(audioSource)) audioSource.Play();
    }
}
