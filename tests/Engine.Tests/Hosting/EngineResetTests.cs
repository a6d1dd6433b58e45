/*
 * Checks that building a host runs the joined EngineReset steps and so undoes what was changed
 * under the previous host. The three test steps draw numbers from one counter, which shows the
 * order they ran in and that a throwing step does not end the run.
 */
using Engine.Tweening;

namespace Engine.Tests.Hosting;

public sealed class EngineResetTests
{
    [Fact]
    public void A_new_host_puts_back_what_the_last_one_changed_phase_by_phase_past_a_failing_step()
    {
        int order = 0, failedAt = -1, laterAt = -1, clockAt = -1;
        // The number is taken before the throw, so failedAt proves the step ran.
        using var failing = EngineReset.Join("a test step that fails", () => { failedAt = ++order; throw new InvalidOperationException("broken reset"); });
        using var later = EngineReset.Join("a test step after it", () => laterAt = ++order);
        using var clock = EngineReset.Join("a test clock step", () => clockAt = ++order, ResetPhase.Clock);
        using (var first = new HeadlessHost())
        {
            Tweens.DefaultEase = Ease.Linear;
            Graphics.ClearColor = Color.Red;
            Log.Enabled = false;
            _ = new SceneObject("left behind");
        }
        // Building the first host ran the steps too, so counting restarts here.
        order = 0;
        using var second = new HeadlessHost();

        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        Assert.NotEqual(Color.Red, Graphics.ClearColor);
        Assert.True(Log.Enabled);
        Assert.Null(SceneObject.Find("left behind"));
        // The failing step is reported and the rest still run; the clock's phase comes last.
        Assert.True(failedAt > 0 && laterAt > failedAt && clockAt > laterAt, $"{failedAt} {laterAt} {clockAt}");
        var phases = EngineReset.Members.Select(m => m.Phase).ToList();
        // Members must already be listed in phase order; sorting them changes nothing.
        Assert.Equal(phases.Order(), phases);
        Assert.Contains(EngineReset.Members, m => m == (ResetPhase.Scenes, "scene objects"));
        Assert.Contains(EngineReset.Members, m => m == (ResetPhase.FrameLoop, "tweens"));
    }
}
