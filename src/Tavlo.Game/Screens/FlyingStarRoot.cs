using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Game.Screens;

/// <summary>Three stars that fly from a cleared stack to the goal counter; a request while they fly is dropped.</summary>
public sealed class FlyingStarRoot : Component
{
    public const float StarFlightDuration = 1f;

    /// <summary>Template of the flying star.</summary>
    public Func<Transform?, GameObject>? starPrefab;
    public RectTransform? targetRoot;
    /// <summary>The camera that sees the board, for the start point of a flight; the main camera when unset.</summary>
    public Camera? worldCamera;

    private readonly RewardFlight _flight = new();
    private readonly List<Vector3> arcPoint = new(RewardFlight.SamplesPerArc * 2);
    private Vector3 midlePoint;

    public RectTransform? starObj1 => _flight[0];
    public RectTransform? starObj2 => _flight[1];
    public RectTransform? starObj3 => _flight[2];

    public IReadOnlyList<Vector3> ArcPoints => arcPoint;
    public Vector3 MidlePoint => midlePoint;
    /// <summary>Number of star flights started.</summary>
    public int FlightCount { get; private set; }

    // Made at the first frame, once the builder has set the template; a flight before then makes them itself.
    protected override void OnStart() => _flight.EnsureCreated(starPrefab, Transform, "FlyingStar");

    public void SpawnStar(Vector3 spawnPos)
    {
        if (_flight.IsFlying) return;
        _flight.EnsureCreated(starPrefab, Transform, "FlyingStar");
        if (_flight.Start(World, worldCamera ?? Camera.Main, spawnPos, targetRoot, StarFlightDuration, arcPoint, ref midlePoint))
            FlightCount++;
    }

    public static Vector3 SampleParabola(Vector3 start, Vector3 end, float height, float t) =>
        RewardFlight.SampleParabola(start, end, height, t);
}
