using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Tweening;

namespace Tavlo.Engine.Tests.Tweening;

[Collection(WorldCollection.Name)]
public class TweenTests
{
    private static (HeadlessHost host, Transform t) Make(float frame = 0.05f)
    {
        var h = new HeadlessHost(frameTime: frame);
        return (h, new GameObject("t").Transform);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.47265625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    public void Value_at_a_given_time(Ease ease, float time, float expected)
    {
        var (h, t) = Make();
        h.World.Tweens.MoveLocal(t, new Vector3(10, 0, 0), 1f).SetEase(ease);
        h.StepSeconds(time);
        Assert.Equal(expected * 10, t.LocalPosition.X, 3);
    }

    [Fact]
    public void Delay_holds_the_start_value_and_reads_it_when_the_delay_ends()
    {
        var (h, t) = Make();
        h.World.Tweens.MoveLocal(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        h.StepSeconds(0.25f);
        t.LocalPosition = new Vector3(2, 0, 0); // moved during the delay: the tween starts from here
        h.StepSeconds(0.25f);
        Assert.Equal(2f, t.LocalPosition.X, 3);
        h.StepSeconds(0.5f);
        Assert.Equal(6f, t.LocalPosition.X, 3);
        h.StepSeconds(0.5f);
        Assert.Equal(10f, t.LocalPosition.X, 3);
    }

    [Fact]
    public void Several_tweens_on_one_target_and_completion_order()
    {
        var (h, t) = Make();
        var order = new List<string>();
        h.World.Tweens.MoveLocal(t, new Vector3(0, 5, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => order.Add("move"));
        h.World.Tweens.Scale(t, 2f, 0.25f).SetEase(Ease.Linear).OnComplete(() => order.Add("scale"));
        h.World.Tweens.RotateBy(t, new Vector3(0, 90, 0), 0.25f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => order.Add("turn"));
        h.StepSeconds(1f);
        Assert.Equal(new[] { "scale", "move", "turn" }, order);
        Assert.Equal(new Vector3(0, 5, 0), t.LocalPosition);
        Assert.Equal(2f, t.LocalScale.X, 4);
        Assert.Equal(90f, t.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_path_through_ten_points_passes_each_point_at_its_share_of_the_length()
    {
        var (h, t) = Make(0.01f);
        var pts = new Vector3[10];
        for (var i = 0; i < 10; i++) pts[i] = new Vector3(i, i % 2 == 0 ? 0 : 1, 0); // zig-zag, equal segments
        var done = false;
        h.World.Tweens.Path(t, pts, 0.9f, local: true).SetEase(Ease.Linear).OnComplete(() => done = true);
        h.StepSeconds(0.3f); // a third of the way: at point 3
        Assert.Equal(3f, t.LocalPosition.X, 2);
        Assert.Equal(1f, t.LocalPosition.Y, 2);
        h.StepSeconds(0.05f); // half a segment on
        Assert.Equal(3.5f, t.LocalPosition.X, 2);
        Assert.Equal(0.5f, t.LocalPosition.Y, 2);
        h.StepSeconds(0.6f);
        Assert.True(done);
        Assert.Equal(pts[9], t.LocalPosition);
    }

    [Fact]
    public void Relative_rotation_turns_a_full_circle()
    {
        var (h, t) = Make();
        h.World.Tweens.RotateBy(t, new Vector3(0, 360, 0), 2f).SetEase(Ease.Linear);
        h.StepSeconds(0.5f);
        Assert.Equal(90f, t.LocalEulerAngles.Y, 2);
        h.StepSeconds(1f);
        Assert.Equal(270f, t.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Kill_stops_without_callback_unless_completed()
    {
        var (h, t) = Make();
        var calls = 0;
        h.World.Tweens.MoveLocal(t, Vector3.One, 1f).OnComplete(() => calls++);
        h.Step();
        h.World.Tweens.Kill(t);
        h.StepSeconds(2f);
        Assert.Equal(0, calls);
        h.World.Tweens.MoveLocal(t, new Vector3(3), 1f).OnComplete(() => calls++);
        h.World.Tweens.Kill(t, complete: true);
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(3), t.LocalPosition);
    }
}
