using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.Tweening;
using Tavlo.Engine.UI;

namespace Tavlo.Game.Screens;

/// <summary>
/// The three-object flight shared by the coin bar and the star root: from a point of the game world along a double
/// arc to a target on the screen, each object hidden when it arrives.
/// </summary>
internal sealed class RewardFlight
{
    public const int SamplesPerArc = 10;
    public const float FirstArcHeight = -100f;
    public const float SecondArcHeight = 100f;

    private readonly RectTransform?[] _objects = new RectTransform?[3];
    private readonly Action[] _arrived = new Action[3];
    private readonly Vector3[] _path = new Vector3[SamplesPerArc * 2];

    public RewardFlight()
    {
        for (var i = 0; i < 3; i++)
        {
            var index = i;
            _arrived[i] = () => _objects[index]?.GameObject.SetActive(false);
        }
    }

    public RectTransform? this[int index] => _objects[index];

    public bool IsCreated => _objects[0] != null && _objects[1] != null && _objects[2] != null;

    /// <summary>A flight is running while the last of the three objects is still out.</summary>
    public bool IsFlying => _objects[2] != null && _objects[2]!.GameObject.ActiveSelf;

    /// <summary>Makes the three objects from the template once, as children of <paramref name="parent"/> at scale 1.</summary>
    public void EnsureCreated(Func<Transform?, GameObject>? template, Transform parent, string name)
    {
        for (var i = 0; i < 3; i++)
        {
            if (_objects[i] != null) continue;
            var go = template?.Invoke(parent) ?? new GameObject(name, parent);
            go.Name = name + (i + 1);
            if (go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
            go.Transform.LocalScale = Vector3.One;
            var rect = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
            go.SetActive(false);
            _objects[i] = rect;
        }
    }

    public void HideAll()
    {
        foreach (var o in _objects) o?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Starts the flight; false when one is still running or nothing is set up. <paramref name="arcPoint"/> receives the
    /// 20 points of the path and <paramref name="midlePoint"/> its turning point, in the objects' local space.
    /// </summary>
    public bool Start(World world, Camera? camera, Vector3 spawnPos, RectTransform? target, float duration,
        List<Vector3> arcPoint, ref Vector3 midlePoint)
    {
        if (!IsCreated || IsFlying || target == null || camera == null) return false;
        var first = _objects[0]!;
        foreach (var o in _objects) o!.GameObject.SetActive(true);
        // Freshly activated objects have no layout yet; their position maps need one.
        UiSystem.Of(world).LayoutNow();

        var screen = camera.WorldToScreenPoint(spawnPos - camera.Transform.Forward);
        var start = new Vector3(first.ScreenToAnchored(new Vector2(screen.X, screen.Y)), 0);
        var end = new Vector3(first.ScreenToAnchored(target.ScreenPosition), 0);
        midlePoint = (start + end) * 0.5f;

        arcPoint.Clear();
        for (var i = 0; i < SamplesPerArc; i++)
            arcPoint.Add(SampleParabola(start, midlePoint, FirstArcHeight, i / (float)(SamplesPerArc - 1)));
        for (var i = 0; i < SamplesPerArc; i++)
            arcPoint.Add(SampleParabola(midlePoint, end, SecondArcHeight, i / (float)(SamplesPerArc - 1)));
        for (var i = 0; i < _path.Length; i++) _path[i] = arcPoint[i];

        for (var i = 0; i < 3; i++)
        {
            var o = _objects[i]!;
            o.Transform.LocalPosition = start;
            world.Tweens.Path(o.Transform, _path, duration, local: true)
                .SetEase(Ease.Linear).SetDelay(i * 0.1f).OnComplete(_arrived[i]);
        }
        return true;
    }

    /// <summary>
    /// The point at fraction t of the line from start to end, pushed sideways by sin(πt) × height: straight up when the
    /// two ends are level, otherwise along the upward perpendicular of the line in its vertical plane.
    /// </summary>
    public static Vector3 SampleParabola(Vector3 start, Vector3 end, float height, float t)
    {
        var travel = end - start;
        var point = start + travel * t;
        var lift = MathF.Sin(MathF.PI * t) * height;
        if (MathF.Abs(start.Y - end.Y) < 0.1f) return point + new Vector3(0, lift, 0);
        var level = end - new Vector3(start.X, end.Y, start.Z);
        var right = Vector3.Cross(travel, level);
        var up = Vector3.Cross(right, travel);
        if (end.Y > start.Y) up = -up;
        var length = up.Length();
        return length < 0.00001f ? point : point + up / length * lift;
    }
}
