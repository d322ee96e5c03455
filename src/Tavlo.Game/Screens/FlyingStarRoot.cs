using System.Numerics;
using Tavlo.Engine;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.Tweening;
using Tavlo.Engine.UI;

namespace Tavlo.Game;

/// <summary>Three stars that fly from a cleared stack to the goal counter; a request while they fly is dropped.</summary>
public sealed class FlyingStarRoot : Component
{
    private const float FlightDuration = 1f;
    private const int Samples = 10;

    public RectTransform? targetRoot;
    public RectTransform? starObj1;
    public RectTransform? starObj2;
    public RectTransform? starObj3;
    /// <summary>The camera that sees the board, for the start point of a flight.</summary>
    public Camera? worldCamera;

    private readonly Vector3[] arcPoint = new Vector3[Samples * 2];
    private Action? _hide1, _hide2, _hide3;

    public int FlightCount { get; private set; }

    public void SpawnStar(Vector3 spawnPos)
    {
        if (starObj1 == null || starObj2 == null || starObj3 == null || targetRoot == null) return;
        if (starObj3.GameObject.ActiveSelf) return;
        var camera = worldCamera ?? Camera.Main;
        if (camera == null) return;
        FlightCount++;
        var screen = camera.WorldToScreenPoint(spawnPos);
        var start = starObj1.ScreenToAnchored(new Vector2(screen.X, screen.Y));
        var end = starObj1.ScreenToAnchored(targetRoot.ScreenPosition);
        var mid = (start + end) * 0.5f;
        for (var i = 0; i < Samples; i++)
        {
            var t = i / (float)(Samples - 1);
            arcPoint[i] = Arc(start, mid, -100f, t);
            arcPoint[Samples + i] = Arc(mid, end, 100f, t);
        }
        Fly(starObj1, 0f, _hide1 ??= () => starObj1.GameObject.SetActive(false));
        Fly(starObj2, 0.1f, _hide2 ??= () => starObj2.GameObject.SetActive(false));
        Fly(starObj3, 0.2f, _hide3 ??= () => starObj3.GameObject.SetActive(false));
    }

    private void Fly(RectTransform star, float delay, Action hide)
    {
        star.GameObject.SetActive(true);
        star.Transform.LocalPosition = arcPoint[0];
        World.Tweens.Path(star.Transform, arcPoint, FlightDuration, local: true).SetEase(Ease.Linear).SetDelay(delay).OnComplete(hide);
    }

    /// <summary>A point on the line from a to b at t, bowed sideways by sin(πt) × height.</summary>
    private static Vector3 Arc(Vector2 a, Vector2 b, float height, float t)
    {
        var p = Vector2.Lerp(a, b, t);
        var d = b - a;
        var len = d.Length();
        var normal = len <= 1e-5f ? Vector2.Zero : new Vector2(-d.Y, d.X) / len;
        var q = p + normal * (MathF.Sin(MathF.PI * t) * height);
        return new Vector3(q, 0);
    }
}
