/*
 * Checks the tween engine by starting tweens, advancing a headless host a given number of frames
 * and comparing the animated value with one worked out by hand. Plain value tweens go through
 * ToOne, which drives the shared field value from 0 to 1; the others animate transforms, images
 * and a canvas group made for the test. A tween moves on when h.Step runs a frame, so each test
 * starts it, steps, then asserts. Completion, kills, replacement and errors are observed through
 * counters in callbacks, IsActive, isComplete and the manager's ActiveCount.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Tweening;

public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// Sixteen frames make one second, so step counts turn into exact times: 4 frames are 0.25 s
    /// and 8 are 0.5 s.
    /// </summary>
    private const float Frame = 0.0625f; // exact in binary, below the longest frame
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this starts at 0 each time.
    /// </summary>
    private float value;

    /// <summary>
    /// With the linear ease and the default duration, value equals the seconds that have passed,
    /// which lets the tests below compare it directly with a time.
    /// </summary>
    private PropertyTween<float> ToOne(float duration = 1) =>
        Tweens.To(() => value, v => value = v, 1, duration).SetEase(Ease.Linear);

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBounce)]
    public void The_value_is_a_function_of_elapsed_time_whatever_the_frame_lengths(Ease ease)
    {
        // This replaces the linear ease that ToOne has already set.
        ToOne().SetEase(ease);
        var elapsed = 0f;
        // The lengths add up to 0.3125 s, so the tween is still running at the last check. As the
        // duration is 1, elapsed is also the fraction to hand to Easing.Evaluate.
        foreach (var dt in new[] { 0.01f, 0.09f, 0.033f, 0.1f, 0.0625f, 0.017f })
        {
            h.Step(1, dt);
            elapsed += dt;
            Assert.Equal(Easing.Evaluate(ease, elapsed), value, 4);
        }
    }

    [Fact]
    public void A_frame_that_overshoots_the_delay_does_not_make_the_tween_run_ahead()
    {
        // The first 0.1 s frame uses 0.05 s for the delay and must give the remaining 0.05 s to
        // the tween. Dropping the remainder would leave it at 0, and ignoring the delay would show
        // 0.1.
        ToOne().SetDelay(0.05f);
        h.Step(1, 0.1f);
        Assert.Equal(0.05f, value, 4);
        h.Step(1, 0.1f);
        Assert.Equal(0.15f, value, 4);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends()
    {
        var o = Make();
        // The delay lasts four frames. The object is moved to 60 after two of them, so the tween
        // has to run from 60 to 100 and stand at 80 half a second later; a start value taken at
        // creation would give 50.
        o.transform.TweenLocalMoveX(100, 1).SetEase(Ease.Linear).SetDelay(0.25f);
        h.Step(2, Frame);
        o.transform.localPosition = new Vector3(60, 0, 0);
        h.Step(2, Frame);
        Assert.Equal(60, o.transform.localPosition.X, 3);
        h.Step(8, Frame);
        Assert.Equal(60 + 40 * 0.5f, o.transform.localPosition.X, 3);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_completing()
    {
        var completed = 0;
        var killed = 0;
        var t = ToOne().OnComplete(() => completed++).OnKill(() => killed++);
        h.Step(4, Frame);
        t.Kill();
        // Twenty more frames go well past the one second duration, so a tween that was still
        // running would show up as value 1 or as a completion.
        h.Step(20, Frame);
        Assert.Equal(0.25f, value, 4);
        Assert.Equal((0, 1), (completed, killed));
        Assert.False(t.IsActive);
        Assert.Equal(0, host.tweens.ActiveCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Complete_jumps_to_the_end_and_completes_once(bool viaKill)
    {
        var completed = 0;
        var t = ToOne().OnComplete(() => completed++);
        h.Step(4, Frame);
        if (viaKill) t.Kill(complete: true); else t.Complete();
        // In both cases the tween has already completed here, so this second call must not raise
        // OnComplete again; nor may the frames that follow.
        t.Complete();
        h.Step(20, Frame);
        Assert.Equal(1f, value);
        Assert.Equal(1, completed);
        Assert.True(t.isComplete);
    }

    [Fact]
    public void A_tween_that_runs_out_completes_once_and_leaves_the_manager()
    {
        var completed = 0;
        ToOne(0.5f).OnComplete(() => completed++);
        // The tween needs 8 frames; the other 12 would reveal a second completion or a tween left
        // behind in the manager.
        h.Step(20, Frame);
        Assert.Equal(1f, value);
        Assert.Equal(1, completed);
        Assert.Equal(0, host.tweens.ActiveCount);
    }

    /// <summary>
    /// In each row the first tween stops just when the second one drives all that the first drives.
    /// A move along both axes outlives a new moveX, because y is still its own, while moveX gives
    /// way to a full move. Local and world variants count as the same property.
    /// </summary>
    public static TheoryData<string, string, bool> Replacements => new()
    {
        // first tween, second tween on the same transform, does the first keep running
        { "move", "move", false },
        { "moveX", "moveX", false },
        { "localMove", "move", false },
        { "moveX", "moveY", true },
        { "move", "moveX", true },
        { "moveX", "move", false },
        { "scale", "scaleX", true },
        { "scaleX", "scaleY", true },
        { "scaleY", "scale", false },
        { "move", "scale", true },
        { "rotate", "localRotate", false },
        { "punch", "move", false },
    };

    /// <summary>
    /// All kinds last one second, while the test runs four frames, a quarter of that. No tween can
    /// end by itself, so an inactive one must have been replaced. An unknown kind throws, so a
    /// misspelt table row fails.
    /// </summary>
    private static Tween Start(string kind, Transform t) => kind switch
    {
        "move" => t.TweenMove(new Vector3(100, 100, 0), 1),
        "localMove" => t.TweenLocalMove(new Vector3(100, 100, 0), 1),
        "moveX" => t.TweenMoveX(100, 1),
        "moveY" => t.TweenMoveY(100, 1),
        "scale" => t.TweenScale(2, 1),
        "scaleX" => t.TweenScaleX(2, 1),
        "scaleY" => t.TweenScaleY(2, 1),
        "rotate" => t.TweenRotate(90, 1),
        "localRotate" => t.TweenLocalRotate(90, 1),
        "punch" => t.TweenPunchPosition(new Vector3(10, 0, 0), 1),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Replacements))]
    public void A_new_tween_replaces_the_running_ones_of_the_same_properties(string first, string second, bool survives)
    {
        var o = Make();
        var a = Start(first, o.transform);
        h.Step(2, Frame);
        var b = Start(second, o.transform);
        h.Step(2, Frame);
        Assert.Equal(survives, a.IsActive);
        Assert.True(b.IsActive);
    }

    /// <summary>
    /// The kill callback starts a tween while the manager is busy replacing another, so its
    /// bookkeeping must bear being changed at that moment. Both new tweens last 16 frames and are
    /// over within the 20 stepped.
    /// </summary>
    [Fact]
    public void A_replaced_tween_may_start_another_from_its_kill_callback()
    {
        var o = Make();
        var other = Make("other");
        o.transform.TweenScale(2, 1).OnKill(() => other.transform.TweenScale(0.5f, 1));
        var next = o.transform.TweenScale(3, 1);
        h.Step(20, Frame);
        Assert.True(next.isComplete);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), other.transform.localScale);
    }

    /// <summary>
    /// Each tween may write just its own axis: after 8 frames x has arrived at 100 and y is half
    /// way at -25, and x must stay put while y finishes alone. Writing back a whole remembered
    /// position would undo the other tween's work.
    /// </summary>
    [Fact]
    public void Moves_along_x_and_y_run_side_by_side()
    {
        var o = Make();
        o.transform.TweenMoveX(100, 0.5f).SetEase(Ease.Linear);
        o.transform.TweenMoveY(-50, 1).SetEase(Ease.Linear);
        h.Step(8, Frame);
        Assert.Equal(new Vector3(100, -25, 0), o.transform.position);
        h.Step(8, Frame);
        Assert.Equal(new Vector3(100, -50, 0), o.transform.position);
    }

    /// <summary>
    /// A colour includes the alpha that a fade drives, so the new tween covers the fade completely.
    /// The match is made per graphic, which leaves the fade on b running.
    /// </summary>
    [Fact]
    public void A_colour_tween_replaces_a_fade_of_the_same_graphic_but_not_of_another()
    {
        var a = Make("a").AddComponent<Image>();
        var b = Make("b").AddComponent<Image>();
        var fadeA = a.TweenFade(0, 1);
        var fadeB = b.TweenFade(0, 1);
        a.TweenColor(Color.black, 1);
        h.Step();
        Assert.False(fadeA.IsActive);
        Assert.True(fadeB.IsActive);
    }

    /// <summary>
    /// One pass takes a second. At 2.5 a restarting loop is half way through its third pass; at 3.5
    /// the three passes are over and it rests at 1. A yoyo runs backwards on every second pass, so
    /// 1.25 gives 0.75, and two passes end at 0. At 7.25 the eighth pass is running, which goes
    /// backwards for a yoyo.
    /// </summary>
    [Theory]
    [InlineData(3, LoopType.Restart, 2.5f, 0.5f)]
    [InlineData(3, LoopType.Restart, 3.5f, 1f)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(2, LoopType.Yoyo, 3f, 0f)]
    [InlineData(-1, LoopType.Restart, 7.25f, 0.25f)]
    [InlineData(-1, LoopType.Yoyo, 7.25f, 0.75f)]
    public void Loops_repeat_or_go_back_and_forth(int loops, LoopType type, float at, float expected)
    {
        ToOne().SetLoops(loops, type);
        // The times in the table are multiples of a sixteenth, so the cast loses nothing: 2.5 /
        // 0.0625 is 40 frames.
        h.Step((int)(at / Frame), Frame);
        Assert.Equal(expected, value, 3);
    }

    /// <summary>
    /// An endless loop has no last pass to take the final value from, so both types land on the
    /// target 1. That differs from a yoyo of two passes, which finishes back at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.Yoyo)]
    public void Completing_an_endless_loop_lands_on_the_end_value(LoopType type)
    {
        var t = ToOne().SetLoops(-1, type);
        h.Step(6, Frame);
        t.Complete();
        Assert.Equal(1f, value, 4);
        Assert.True(t.isComplete);
    }

    [Fact]
    public void Snapping_rounds_to_whole_units()
    {
        var o = Make();
        o.transform.TweenLocalMove(new Vector3(10, -10, 0), 1).SetEase(Ease.Linear).SetSnapping();
        // The unrounded position is (3.125, -3.125), so both signs must round to the nearest whole
        // unit: -3, not -4.
        h.Step(5, Frame); // 0.3125 of the way
        Assert.Equal(new Vector3(3, -3, 0), o.transform.localPosition);
    }

    [Fact]
    public void A_punch_returns_to_the_start()
    {
        var o = Make();
        o.transform.localScale = Vector3.One;
        o.transform.TweenPunchScale(new Vector3(0.3f, 0.3f, 0), 0.5f, 5);
        // Three of the punch's eight frames have run, so the scale must be off its start; ten more
        // take it past the end. The last comparison has no tolerance, so the start value has to
        // come back exactly.
        h.Step(3, Frame);
        Assert.NotEqual(Vector3.One, o.transform.localScale);
        h.Step(10, Frame);
        Assert.Equal(Vector3.One, o.transform.localScale);
    }

    [Fact]
    public void Punching_again_mid_punch_still_returns_to_the_first_start()
    {
        var o = Make();
        o.transform.localPosition = new Vector3(5, 5, 0);
        // Each punch lasts 8 frames but is replaced after 2, while the object is displaced. Taking
        // that displaced position as the new start would make the object drift a little with each
        // round, so the first start must be carried over.
        for (var i = 0; i < 4; i++)
        {
            o.transform.TweenPunchPosition(new Vector3(20, 0, 0), 0.5f, 3);
            h.Step(2, Frame);
        }
        h.Step(10, Frame);
        Assert.Equal(new Vector3(5, 5, 0), o.transform.localPosition);
    }

    [Fact]
    public void A_shake_wanders_and_settles_back_at_the_start()
    {
        var o = Make();
        o.transform.localPosition = new Vector3(7, 0, 0);
        var seen = new HashSet<Vector3>();
        // The shake takes 0.7 s, or 11.2 frames, so the twelfth frame ends it. The set keeps
        // distinct positions, which shows that the object really moved about before it came to
        // rest.
        o.transform.TweenShakePosition(0.7f, 15, 10, 90).OnUpdate(() => seen.Add(o.transform.localPosition));
        h.Step(12, Frame);
        Assert.True(seen.Count > 5);
        Assert.Contains(seen, p => Vector3.Distance(p, new Vector3(7, 0, 0)) > 3);
        Assert.Equal(new Vector3(7, 0, 0), o.transform.localPosition);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_and_its_children_stop_without_completing()
    {
        var parent = Make("parent");
        var child = Make("child", parent.transform);
        var completed = 0;
        var a = parent.transform.TweenMoveX(100, 1).OnComplete(() => completed++);
        var b = child.AddComponent<Image>().TweenFade(0, 1).OnComplete(() => completed++);
        var other = Make("other").transform.TweenMoveX(100, 1);
        h.Step(2, Frame);
        // Destroying the parent has to reach both its own transform tween and the fade on the
        // child's image. The unrelated tween completes during the 40 frames, which shows that the
        // manager itself kept running.
        GameObject.Destroy(parent);
        h.Step(40, Frame);
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        Assert.Equal(0, completed);
        Assert.True(other.isComplete);
    }

    [Fact]
    public void IsTweening_looks_only_at_tweens_of_that_target()
    {
        var o = Make();
        // Neither the value tween nor the delay belongs to an object, so they must not count for
        // o. A tween on the transform counts for the transform and for its game object alike.
        ToOne();
        Tweens.Delay(1);
        Assert.False(Tweens.IsTweening(o.transform));
        Assert.False(Tweens.IsTweening(o));
        o.transform.TweenScale(2, 1);
        Assert.True(Tweens.IsTweening(o.transform));
        Assert.True(Tweens.IsTweening(o));
    }

    [Fact]
    public void Kill_by_object_stops_tweens_of_its_transform_and_components_only()
    {
        var o = Make("o");
        var move = o.transform.TweenMoveX(100, 1);
        var fade = o.AddComponent<Image>().TweenFade(0, 1);
        var free = ToOne();
        // Kill returns how many tweens it stopped: here the move and the fade, but not the free
        // value tween, which has no object.
        Assert.Equal(2, Tweens.Kill(o));
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.True(free.IsActive);
        var scale = o.transform.TweenScale(2, 1);
        // The earlier move is gone, so one tween is left to count. Completing it writes the end
        // scale at once, without a frame in between.
        Assert.Equal(1, Tweens.Kill(o.transform, complete: true));
        Assert.Equal(new Vector3(2, 2, 2), o.transform.localScale);
        Assert.True(scale.isComplete);
    }

    /// <summary>
    /// With the time scale at 0 the ordinary tween gets no time at all and stays at exactly 0,
    /// while the real time one covers 8 frames, half a second.
    /// </summary>
    [Fact]
    public void Real_time_tweens_keep_going_while_time_is_stopped()
    {
        var scaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1, 1).SetEase(Ease.Linear);
        ToOne().SetRealtime();
        Time.timeScale = 0;
        h.Step(8, Frame);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, value, 4);
    }

    [Fact]
    public void Switching_to_real_time_mid_way_does_not_jump()
    {
        Time.timeScale = 0.5f;
        var t = ToOne();
        h.Step(8, Frame); // 0.25 scaled
        // From here on each frame counts in full, adding 0.25 to the 0.25 reached so far.
        // Recomputing from the whole real time since the start would jump to 0.75 by the end.
        t.SetRealtime();
        h.Step(4, Frame);
        Assert.Equal(0.5f, value, 4);
    }

    [Fact]
    public void Pause_holds_the_value_and_Play_goes_on_from_there()
    {
        var t = ToOne();
        h.Step(4, Frame);
        t.Pause();
        // The eight paused frames must not be made up for after Play: 4 frames before and 4 after
        // give 0.5.
        h.Step(8, Frame);
        Assert.Equal(0.25f, value, 4);
        t.Play();
        h.Step(4, Frame);
        Assert.Equal(0.5f, value, 4);
    }

    [Fact]
    public void Kill_all_can_complete_every_tween()
    {
        var a = ToOne();
        var other = 0f;
        Tweens.To(() => other, v => other = v, 5, 2);
        // No frame has run yet, so completing has to work for tweens that have not had their first
        // update.
        Tweens.KillAll(complete: true);
        Assert.Equal((1f, 5f), (value, other));
        Assert.Equal(0, host.tweens.ActiveCount);
        Assert.True(a.isComplete);
    }

    [Fact]
    public void A_tween_started_by_a_completion_during_kill_all_runs()
    {
        PropertyTween<float>? next = null;
        // The callback runs inside KillAll and adds a tween while the others are being ended. The
        // new one needs 4 frames and gets 5.
        ToOne().OnComplete(() => next = Tweens.To(() => value, v => value = v, 3, 0.25f));
        Tweens.KillAll(complete: true);
        h.Step(5, Frame);
        Assert.NotNull(next);
        Assert.True(next!.isComplete);
        Assert.Equal(3f, value);
    }

    [Fact]
    public void A_failing_tween_is_logged_and_dropped()
    {
        // The exception must not escape from h.Step. The tween is taken out as well, or it would
        // throw again on each following frame.
        Tweens.To(() => 0, _ => throw new InvalidOperationException("bad setter"), 1, 1);
        h.Step(2);
        Assert.True(Logged(LogLevel.Error, "bad setter"));
        Assert.Equal(0, host.tweens.ActiveCount);
    }

    [Fact]
    public void Radial_fill_and_canvas_group_fades_reach_their_ends()
    {
        var img = Make().AddComponent<Image>();
        img.fillAmount = 0;
        var group = Make().AddComponent<CanvasGroup>();
        // Fill and colour are separate properties of the same image, so these two tweens run
        // together without one replacing the other. All three need 4 frames and get 5, and the end
        // values must be exact.
        img.TweenFill(1, 0.25f);
        group.TweenFade(0, 0.25f);
        img.TweenColor(new Color(1, 0, 0, 0.5f), 0.25f);
        h.Step(5, Frame);
        Assert.Equal((1f, 0f), (img.fillAmount, group.alpha));
        Assert.Equal(new Color(1, 0, 0, 0.5f), img.color);
    }
}
