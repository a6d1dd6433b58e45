/*
 * Builds a small controller and a sprite renderer on one scene object, then steps a headless host
 * to see which state the animator picks and which sprite it shows. Make supplies the figure to
 * both tests, and Frames gives its sprites names such as walk2, so a test can read the frame index
 * off the renderer. The host is created before the figure, and a change of state is looked for
 * only after a host frame has run.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    static Sprite[] Frames(string name, int n)
    {
        var tex = new Texture2D(n, 1, name);
        return Enumerable.Range(0, n).Select(i => new Sprite(tex, new Rect(i, 0, 1, 1), Vector2.Zero, 100, name + i)).ToArray();
    }

    static (Animator Anim, SpriteRenderer Render) Make()
    {
        var c = new AnimatorController()
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddParameter("Hurt", AnimatorParameterType.Trigger)
            .AddParameter("Sitting", AnimatorParameterType.Bool);
        // Order is priority here, so Idle, which has no condition, must stay last or it would hide
        // the states after it.
        c.AddState("Hit", Frames("hit", 2), 10, loop: false).When("Hurt", AnimatorConditionMode.If);
        c.AddState("Sit", Frames("sit", 1)).When("Sitting", AnimatorConditionMode.If);
        c.AddState("Walk", Frames("walk", 4), 10).When("Speed", AnimatorConditionMode.Greater, 0.1f);
        c.AddState("Idle", Frames("idle", 1));
        var o = new SceneObject("figure");
        var r = o.AddComponent<SpriteRenderer>();
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        return (a, r);
    }

    [Fact]
    public void Parameters_choose_the_first_state_whose_conditions_hold_and_frames_advance_in_it()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var (a, r) = Make();
        host.Frames(1);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal("idle0", r.Sprite!.Name);

        a.SetFloat("Speed", 0.5f);
        // The frame that enters Walk shows walk0 and adds no time to the clip, so the 2.5 frames
        // counted below start from here.
        host.Frames(1);
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.Equal("walk0", r.Sprite!.Name);
        host.Frames(5); // 0.25 s at 10 frames per second, looping over 4
        Assert.Equal("walk2", r.Sprite!.Name);

        a.SetBool("Sitting", true); // earlier in the list, so it wins over walking
        host.Frames(1);
        Assert.Equal("Sit", a.CurrentStateName);
        a.SetBool("Sitting", false);
        a.SetFloat("Speed", 0);
        host.Frames(1);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_state_it_enters_and_unknown_names_warn_once()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var (a, _) = Make();
        var warnings = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        a.SetTrigger("Hurt");
        Assert.True(a.GetTrigger("Hurt"));
        host.Frames(1);
        Assert.Equal("Hit", a.CurrentStateName);
        Assert.False(a.GetTrigger("Hurt"));
        // Hit has 0.2 s of frames but is left after one 0.05 s step: a state lasts while its
        // condition holds, not until its clip ends.
        host.Frames(1);
        Assert.Equal("Idle", a.CurrentStateName); // the trigger held for one entry only

        a.SetFloat("Nope", 1);
        a.SetFloat("Nope", 2);
        a.SetBool("Speed", true); // wrong type
        Assert.Equal(0, a.GetFloat("Nope"));
        // One warning covers both writes and the read of Nope; the other is for the Bool written
        // to Speed.
        Assert.Equal(2, warnings.Count);
        Assert.False(a.GetBool("Sitting"));
    }
}
