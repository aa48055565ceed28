/*
 * Checks the easing curves and the tweens that move, rotate and fade objects over time. A test
 * starts a tween through the engine's Tweens, runs a number of ticks, and compares the object with
 * the curve's value at that fraction of the duration; at 60 ticks a second, 15 ticks of a 1 s
 * tween are a quarter of the way. Running past the end then shows that a tween lands on its
 * target, is removed, and calls back once.
 */
using System.Numerics;
using Busline.Engine.Scenes;
using Busline.Engine.Tweens;
using Busline.Engine.Ui;

namespace Busline.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// The eased fractions can be worked by hand: OutQuad at 0.25 is 1 - 0.75², which is 0.4375,
    /// and InOutQuad at 0.25 is 2 × 0.25², which is 0.125. They are compared to four decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0f, 0f)]
    [InlineData(Ease.InOutBack, 1f, 1f)]
    public void Easing_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Apply(ease, t), 4);

    [Fact]
    public void In_out_back_overshoots_both_ends() 
    {
        Assert.True(Easing.Apply(Ease.InOutBack, 0.1f) < 0);
        Assert.True(Easing.Apply(Ease.InOutBack, 0.9f) > 1);
    }

    [Fact]
    public void A_position_tween_uses_ease_out_by_default_ends_exactly_and_calls_back_once()
    {
        GameObject o = null!;
        var (e, _) = Fixture.Make(s => o = s.Create("bus"));
        int done = 0;
        long doneAt = -1;
        var tween = e.Tweens.Move(o, new Vector3(10, 0, 0), 1f).OnComplete(() => { done++; doneAt = e.Clock.Tick; });
        Assert.Equal(Ease.OutQuad, tween.Easing);
        e.Run(30); // half way in time
        // Half the time under OutQuad covers three quarters of the distance, so 7.5 of 10.
        Assert.Equal(7.5f, o.position.X, 3);
        e.Run(40);
        Assert.Equal(new Vector3(10, 0, 0), o.position);
        Assert.Equal(1, done);
        // The first step happens during tick 0, so the sixtieth happens during tick 59.
        Assert.Equal(59, doneAt); // the 60th tween step lands on the end value
        Assert.Equal(0, e.Tweens.Count);
    }

    [Fact]
    public void Rotation_and_local_rotation_tweens_reach_their_angles()
    {
        GameObject parent = null!, door = null!;
        var (e, _) = Fixture.Make(s =>
        {
            parent = s.Create("bus");
            parent.eulerAngles = new Vector3(0, 90, 0);
            door = s.Create("door", parent);
        });
        e.Tweens.Rotate(parent, new Vector3(0, 180, 0), 0.5f).SetEase(Ease.Linear);
        e.Tweens.RotateLocal(door, new Vector3(0, -80, 0), 0.5f);
        e.Run(15);
        // Fifteen of 30 ticks, linear, cover half of the turn from 90 to 180 degrees.
        Assert.Equal(135f, parent.eulerAngles.Y, 1);
        e.Run(20);
        Assert.Equal(180f, parent.eulerAngles.Y, 2);
        // Angles read back in the range from 0 to 360, so -80 appears as 280. The parent turns at
        // the same time without disturbing the door's local angle.
        Assert.Equal(280f, door.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Opacity_tween_fades_a_group_and_scene_load_ends_tweens()
    {
        UiGroup g = null!;
        var (e, _) = Fixture.Make(s => g = s.Create("fade").AddComponent(new UiGroup { alpha = 0 }));
        e.Tweens.Fade(g, 1f, 1f).SetEase(Ease.InOutQuad);
        e.Run(15);
        Assert.Equal(0.125f, g.alpha, 3);
        e.RegisterScene("other", _ => { });
        bool called = false;
        // Would finish after 6 ticks, and the first fade still has 45 to go when the load is
        // requested. The 30 ticks run would thus complete one and leave the other, so a count of
        // zero with no callback shows that the load ended both.
        e.Tweens.Fade(g, 0f, 0.1f).OnComplete(() => called = true);
        e.LoadScene("other");
        e.Run(30);
        Assert.Equal(0, e.Tweens.Count);
        Assert.False(called);
    }

    [Fact]
    public void A_failing_completion_is_contained()
    {
        GameObject o = null!;
        var (e, _) = Fixture.Make(s => o = s.Create("o"));
        e.Tweens.Move(o, Vector3.One, 0.1f).OnComplete(() => throw new InvalidOperationException("late"));
        e.Run(10);
        Assert.Equal(Vector3.One, o.position);
        // The error has to carry the exception's text and the name of the tweened object, while
        // the object still reaches its target.
        Assert.Contains(e.Errors(), x => x.Contains("late") && x.Contains("'o'"));
    }
}

public class RotationTweenTests
{
    [Fact]
    public void A_rotation_tween_takes_the_shortest_turn_and_never_rolls()
    {
        GameObject bus = null!;
        var (e, _) = Fixture.Make(s => { bus = s.Create("bus"); bus.localEulerAngles = new Vector3(359.6f, 350f, 0); });
        // Yaw goes from 350 to 10, 20 degrees through zero instead of 340 back. Pitch goes from
        // 359.6 to 0.2, a change of 0.6; interpolating the raw numbers would swing it through 180
        // and turn the bus over.
        e.Tweens.RotateLocal(bus, new Vector3(0.2f, 10f, 0), 1f).SetEase(Ease.Linear);
        float worstTilt = 0;
        for (int i = 0; i < 60; i++)
        {
            e.Tick();
            // The tilt is the angle between the object's own up direction and the world's.
            // Rounding can push the cosine just past 1, where Acos gives NaN, hence the clamp.
            // Pitch never needs to exceed 0.4 degrees, so the limit of 1 leaves a little slack.
            var up = Vector3.Transform(Vector3.UnitY, bus.localRotation);
            worstTilt = MathF.Max(worstTilt, MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * MathUtil.Rad2Deg);
        }
        Assert.True(worstTilt < 1f, $"tilted {worstTilt}° on the way");
        Assert.Equal(10f, bus.localEulerAngles.Y, 2);
    }
}
