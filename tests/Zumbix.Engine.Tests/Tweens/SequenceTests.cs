using System.Numerics;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Tweening;

public sealed class SequenceTests : EngineTest
{
    private const float Frame = 0.0625f;
    private float a, b;

    private PropertyTween<float> A(float end, float d) => Tweens.To(() => a, v => a = v, end, d).SetEase(Ease.Linear);
    private PropertyTween<float> B(float end, float d) => Tweens.To(() => b, v => b = v, end, d).SetEase(Ease.Linear);

    private void StepTo(float seconds) => h.Step((int)MathF.Round(seconds / Frame) - Time.frameCount, Frame);

    [Theory]
    [InlineData(0.25f, 0.5f, 0f, 0f)]
    [InlineData(0.75f, 1f, 0.25f, 0.5f)]
    [InlineData(1.25f, 1f, 0.75f, 1f)]
    [InlineData(2f, 1f, 1f, 1f)]
    public void Append_follows_and_Join_starts_with_the_last_appended(float at, float ea, float eb, float ec)
    {
        var c = 0f;
        Tweens.Sequence()
            .Append(A(1, 0.5f))
            .Append(B(1, 1f))
            .Join(Tweens.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear));
        StepTo(at);
        Assert.Equal((ea, eb, ec), (a, b, c));
    }

    [Fact]
    public void Insert_places_a_tween_at_a_time_and_the_sequence_lasts_to_the_latest_end()
    {
        var done = 0;
        var s = Tweens.Sequence().Append(A(1, 0.5f)).Insert(1f, B(1, 0.5f)).OnComplete(() => done++);
        Assert.Equal(1.5f, s.duration);
        StepTo(1.25f);
        Assert.Equal((1f, 0.5f), (a, b));
        StepTo(1.5f);
        Assert.Equal(1, done);
        Assert.Equal(0, host.tweens.ActiveCount);
    }

    [Fact]
    public void A_delayed_child_starts_late_and_reads_its_start_when_reached()
    {
        a = 0;
        Tweens.Sequence().Append(B(1, 0.5f)).Append(A(10, 0.5f).SetDelay(0.25f));
        StepTo(0.5f);
        a = 4; // changed before the child is reached
        StepTo(0.75f);
        Assert.Equal(4f, a, 3);
        StepTo(1f);
        Assert.Equal(7f, a, 3);
    }

    [Fact]
    public void Callbacks_fire_once_each_when_the_timeline_passes_them()
    {
        var fired = new List<string>();
        Tweens.Sequence()
            .AppendCallback(() => fired.Add($"start {Time.frameCount}"))
            .Append(A(1, 0.5f))
            .AppendCallback(() => fired.Add($"end {Time.frameCount}"))
            .InsertCallback(0.25f, () => fired.Add($"mid {Time.frameCount}"));
        h.Step(30, Frame);
        Assert.Equal(new[] { "start 1", "mid 4", "end 8" }, fired);
    }

    [Fact]
    public void A_sequence_of_only_a_callback_fires_it_and_completes()
    {
        var fired = 0;
        var s = Tweens.Sequence().AppendCallback(() => fired++);
        h.Step(3);
        Assert.Equal(1, fired);
        Assert.True(s.isComplete);
    }

    [Fact]
    public void Restarting_loops_replay_two_steps_of_the_same_property()
    {
        // up then down, like a pulse
        a = 1;
        Tweens.Sequence().Append(A(2, 0.5f)).Append(A(1, 0.5f)).SetLoops(3);
        var seen = new List<float>();
        for (var i = 0; i < 48; i++) { h.Step(1, Frame); seen.Add(a); }
        // second loop, a quarter in: on the way up again
        Assert.Equal(1.5f, seen[19], 3);
        // third loop, three quarters in: on the way down
        Assert.Equal(1.5f, seen[43], 3);
        Assert.Equal(1f, seen[^1], 3);
    }

    [Fact]
    public void An_endless_sequence_keeps_looping_and_fires_its_callbacks_every_loop()
    {
        var ticks = 0;
        var s = Tweens.Sequence().Append(A(1, 0.25f)).AppendCallback(() => ticks++).SetLoops(-1);
        h.Step(65, Frame); // a quarter into the 17th loop
        Assert.Equal(16, ticks);
        Assert.True(s.IsActive);
        Assert.Equal(0.25f, a, 3);
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_backwards()
    {
        a = 0; b = 0;
        Tweens.Sequence().Append(A(1, 0.5f)).Append(B(1, 0.5f)).SetLoops(2, LoopType.Yoyo);
        StepTo(1.25f);
        Assert.Equal((1f, 0.5f), (a, b));
        StepTo(1.75f);
        Assert.Equal((0.5f, 0f), (a, b));
        StepTo(2.5f);
        Assert.Equal((0f, 0f), (a, b));
    }

    [Fact]
    public void A_finished_step_does_not_keep_reporting_updates()
    {
        var updates = 0;
        Tweens.Sequence()
            .Append(A(1, 1f))
            .Join(B(1, 0.5f).OnUpdate(() => updates++));
        h.Step(20, Frame);
        Assert.InRange(updates, 8, 9);
    }

    [Fact]
    public void Completing_jumps_every_step_to_its_end_and_fires_the_rest_of_the_callbacks()
    {
        var fired = 0;
        var s = Tweens.Sequence().Append(A(1, 1f)).Append(B(2, 1f)).AppendCallback(() => fired++);
        h.Step(2, Frame);
        s.Complete();
        Assert.Equal((1f, 2f, 1), (a, b, fired));
    }

    [Fact]
    public void Killing_a_sequence_stops_its_steps()
    {
        var s = Tweens.Sequence().Append(A(1, 1f));
        h.Step(4, Frame);
        s.Kill();
        h.Step(8, Frame);
        Assert.Equal(0.25f, a, 3);
    }

    [Fact]
    public void Steps_on_a_destroyed_object_are_no_longer_applied()
    {
        var piece = Make("piece");
        var after = 0;
        var s = Tweens.Sequence()
            .Append(piece.transform.TweenLocalMoveX(100, 1).SetEase(Ease.Linear).OnUpdate(() => { if (piece.destroyed) after++; }))
            .Join(A(1, 1));
        h.Step(4, Frame);
        GameObject.DestroyImmediate(piece);
        h.Step(4, Frame);
        Assert.Equal(0, after);
        Assert.Equal(0.5f, a, 3);
    }

    [Fact]
    public void A_sequence_with_a_target_dies_with_it()
    {
        var o = Make();
        var s = Tweens.Sequence(o).Append(A(1, 1));
        h.Step(2, Frame);
        GameObject.Destroy(o);
        h.Step(20, Frame);
        Assert.False(s.IsActive);
        Assert.False(s.isComplete);
    }

    [Fact]
    public void Children_cannot_be_shared_or_endless()
    {
        var t = A(1, 1);
        Tweens.Sequence().Append(t);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(t));
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(B(1, 1).SetLoops(-1)));
    }

    [Fact]
    public void A_sequence_child_is_not_replaced_by_a_later_sequence_child()
    {
        var o = Make();
        o.transform.localScale = Vector3.One;
        Tweens.Sequence()
            .Append(o.transform.TweenScale(1.3f, 0.25f).SetEase(Ease.Linear))
            .Append(o.transform.TweenScale(1f, 0.25f).SetEase(Ease.Linear));
        StepTo(0.25f);
        Assert.Equal(1.3f, o.transform.localScale.X, 3);
        StepTo(0.5f);
        Assert.Equal(1f, o.transform.localScale.X, 3);
    }
}
