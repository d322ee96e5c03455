/*
 * Polls the keyboard on update and, on a key press, queues two tweens per listed transform, a
 * sampled path and a half turn, leaving the arc's shape to BoardController.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Tweening;

namespace Tavlo.Game.Puzzle;

/// <summary>A stand-alone demonstration of the tile flight: on Space, each object flies to the target on the arc, turning over.</summary>
public sealed class ParabolicMovement : Component
{
    private const int Samples = 10;

    public List<Transform> hexaList = new();
    public Transform? hexa2;

    protected override void OnUpdate()
    {
        if (!World.Input.GetKeyDown(Key.Space) || hexa2 == null) return;
        var points = new Vector3[Samples];
        for (var q = 0; q < hexaList.Count; q++)
        {
            var item = hexaList[q];
            var start = item.Position;
            var end = hexa2.Position;
            // Dividing by Samples - 1 runs t from 0 to 1 inclusive (i = 9 gives 9/9); without the
            // float cast, integer division would give 0 for i below 9.
            for (var i = 0; i < Samples; i++) points[i] = SampleParabola(start, end, 2.5f, i / (float)(Samples - 1));
            World.Tweens.Path(item, points, 1f).SetEase(Ease.Linear).SetDelay(q * 0.15f);
            // Shares the path's delay and duration so turn and flight stay in step: for q = 2 both
            // start at 0.3 and end at 1.3.
            World.Tweens.RotateBy(item, new Vector3(0, 0, 180), 1f).SetEase(Ease.Linear).SetDelay(q * 0.15f);
        }
    }

    public static Vector3 SampleParabola(Vector3 start, Vector3 end, float height, float t) =>
        BoardController.SampleParabola(start, end, height, t);
}
