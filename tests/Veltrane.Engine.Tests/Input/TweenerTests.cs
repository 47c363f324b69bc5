/*
 * Checks a Tweener that moves keyed float values from start to end over time. Tween registers a
 * value under a key, each Update advances the running tweens by the given seconds and calls their
 * progress callback, and a tween that reaches its end also calls its completion callback and
 * leaves the list. Removal, replacement or an exception ends a tween without completion. Most
 * tests call Update directly; the first lets a host's frames drive it.
 */
using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Input;

public class TweenerTests
{
    private const float Frame = 1f / 60f;

    private sealed class Recorder
    {
        public readonly List<float> Values = new();
        public int Completions;
        /// <summary>
        /// NaN until completion, so a value read too early equals no expected number.
        /// </summary>
        public float CompletedAt = float.NaN;

        public void Progress(FloatTween t) => Values.Add(t.Value);

        public void Complete(FloatTween t)
        {
            Completions++;
            CompletedAt = t.Value;
        }
    }

    [Fact]
    public void The_platform_advances_its_tweener_after_the_per_frame_steps()
    {
        using var host = new HeadlessHost();
        var tweens = host.Platform.Tweens();
        Assert.Same(tweens, Tweener.For(host.Platform));
        Assert.Same(tweens, host.Platform.GetService<Tweener>());
        Assert.Equal(FramePhase.AfterUpdate, tweens.Phase);
        // Fetching the tweener three ways must not register a second one, which would advance
        // tweens twice per frame.
        Assert.Single(host.Platform.Services, s => s is Tweener);

        var r = new Recorder();
        tweens.Tween("k", 10f, 20f, 1f, Easing.Linear, r.Progress, r.Complete);
        host.Step(30, Frame);

        Assert.Equal(30, r.Values.Count);
        // Thirty frames of 1/60 s are half of the one-second duration, and half way from 10 to 20
        // is 15.
        Assert.Equal(15f, r.Values[^1], 3);
        Assert.Equal(0, r.Completions);
    }

    [Fact]
    public void A_finished_tween_lands_exactly_on_its_end_then_completes_once()
    {
        var tweens = new Tweener();
        var r = new Recorder();
        tweens.Tween("k", 0f, 67f, 1f, Easing.CubicEaseInOut, r.Progress, r.Complete);

        for (var i = 0; i < 100; i++) tweens.Update(Frame);

        // Compared without a tolerance: the last report must be the end value itself, not a
        // rounded result near it.
        Assert.Equal(67f, r.Values[^1]);
        Assert.Equal(1, r.Completions);
        Assert.Equal(67f, r.CompletedAt);
        Assert.False(tweens.IsRunning("k"));
        Assert.Equal(0, tweens.Count);
        // One second at 1/60 s a step takes 60 advances; the other 40 must report nothing.
        Assert.Equal(60, r.Values.Count);
    }

    [Fact]
    public void The_value_follows_the_easing_of_the_elapsed_fraction()
    {
        var tweens = new Tweener();
        var r = new Recorder();
        var tween = tweens.Tween("k", 2f, 4f, 2f, Easing.CubicEaseOut, r.Progress);
        Assert.Equal(2f, tween.Value);

        tweens.Update(0.5f);

        Assert.Equal(0.25f, tween.Progress, 6);
        // 0.5 s of 2 s is a fraction of 0.25, which eases to 0.578125, so the value is 2 + 2 ·
        // 0.578125 = 3.15625.
        Assert.Equal(2f + 2f * Easing.CubicEaseOut(0.25f), r.Values[0], 5);
    }

    [Fact]
    public void Removing_stops_where_it_is_without_completion()
    {
        var tweens = new Tweener();
        var r = new Recorder();
        var tween = tweens.Tween("k", 0f, 1f, 1f, Easing.Linear, r.Progress, r.Complete);
        tweens.Update(0.25f);

        Assert.True(tweens.Remove("k"));
        // Long enough to finish the tween, had it still been running.
        tweens.Update(1f);

        Assert.Equal(0.25f, tween.Value, 6);
        Assert.Single(r.Values);
        Assert.Equal(0, r.Completions);
        Assert.False(tween.IsRunning);
        // Removing an absent key reports false and does not throw.
        Assert.False(tweens.Remove("k"));
    }

    [Fact]
    public void Starting_a_running_key_replaces_its_tween_without_completing_the_old_one()
    {
        var tweens = new Tweener();
        var first = new Recorder();
        var second = new Recorder();
        var old = tweens.Tween("k", 0f, 1f, 1f, Easing.Linear, first.Progress, first.Complete);
        tweens.Update(0.5f);

        var replacement = tweens.Tween("k", 5f, 6f, 1f, Easing.Linear, second.Progress, second.Complete);
        Assert.Same(replacement, tweens.Get("k"));
        Assert.Equal(1, tweens.Count);
        // A full second would also have finished the old tween, so its single value and missing
        // completion show that it was dropped.
        tweens.Update(1f);

        Assert.False(old.IsRunning);
        Assert.Single(first.Values);
        Assert.Equal(0, first.Completions);
        Assert.Equal(6f, replacement.Value);
        Assert.Equal(1, second.Completions);
    }

    [Fact]
    public void A_progress_step_may_remove_its_own_tween_and_start_others()
    {
        var tweens = new Tweener();
        var r = new Recorder();
        var other = new Recorder();
        var started = 0;
        // A bystander that must get every advance although the list changes during the third.
        tweens.Tween("other", 0f, 1f, 1f, Easing.Linear, other.Progress);
        tweens.Tween("self", 0f, 1f, 1f, Easing.Linear, t =>
        {
            r.Progress(t);
            if (t.Value < 0.5f) return;
            // Both calls change the set of tweens while Update is still going through it.
            tweens.Remove("self");
            tweens.Tween("late" + started++, 0f, 1f, 1f, Easing.Linear, _ => { });
        }, r.Complete);

        for (var i = 0; i < 10; i++) tweens.Update(0.2f);

        // Steps of 0.2 pass one half at 0.6, the last value before the removal. Rounding hides the
        // error of the float sums.
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f }, r.Values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(0, r.Completions);
        Assert.Equal(5, other.Values.Count);
        Assert.Equal(1f, other.Values[^1]);
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_tween_without_duration_ends_at_the_next_advance()
    {
        var tweens = new Tweener();
        var r = new Recorder();
        tweens.Tween("k", 3f, 9f, 0f, Easing.CubicEaseInOut, r.Progress, r.Complete);

        // With duration and step both 0, the elapsed fraction would be 0/0; the tween must still
        // go straight to 9.
        tweens.Update(0f);

        Assert.Equal(new[] { 9f }, r.Values);
        Assert.Equal(1, r.Completions);
    }

    [Fact]
    public void A_throwing_callback_ends_its_own_tween_only()
    {
        var tweens = new Tweener();
        var r = new Recorder();
        tweens.Tween("bad", 0f, 1f, 1f, Easing.Linear, _ => throw new InvalidOperationException("boom"));
        tweens.Tween("good", 0f, 1f, 1f, Easing.Linear, r.Progress);

        // The exception leaves Update, but only after the other tween has had its advance, as its
        // first value of 0.25 shows.
        var error = Assert.Throws<InvalidOperationException>(() => tweens.Update(0.25f));
        tweens.Update(0.25f);

        Assert.Equal("boom", error.Message);
        Assert.False(tweens.IsRunning("bad"));
        Assert.Equal(new[] { 0.25f, 0.5f }, r.Values);
    }

    [Fact]
    public void Advancing_running_tweens_allocates_nothing()
    {
        var tweens = new Tweener();
        // One shared delegate, created before the measurement, so callbacks add no allocations of
        // their own.
        Action<FloatTween> step = _ => { };
        // The duration of 1000 s far exceeds the roughly 17 s advanced here, so no tween finishes
        // while allocations are counted.
        for (var i = 0; i < 4; i++) tweens.Tween("k" + i, 0f, 1f, 1000f, Easing.CubicEaseInOut, step);
        // One advance before counting keeps first-call costs out of the figure.
        tweens.Update(Frame);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) tweens.Update(Frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
