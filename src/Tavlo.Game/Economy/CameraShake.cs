using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;

namespace Tavlo.Game.Economy;

/// <summary>
/// The desktop's default vibration: a short shake of the main camera. The offset is put back to zero when the time is up.
/// Runs on real time so a paused or slowed game still ends the shake.
/// </summary>
public sealed class CameraShake : Component
{
    private const float MediumAmplitude = 0.06f;
    private const float HeavyAmplitude = 0.12f;

    private Camera? _camera;
    private double _endTime;
    private float _amplitude;
    private int _step;

    public bool IsShaking { get; private set; }

    /// <summary>Shakes <see cref="Camera.Main"/> for the pulse length of the strength; nothing without a camera.</summary>
    public static void Vibrate(HapticFeedback.Strength strength)
    {
        var camera = Camera.Main;
        if (camera is not { IsDestroyed: false, IsAttached: true } || camera.World != World.Current) return;
        var shake = camera.GetComponent<CameraShake>() ?? camera.AddComponent<CameraShake>();
        shake.Shake(HapticFeedback.PulseMilliseconds(strength) / 1000f,
            strength == HapticFeedback.Strength.Heavy ? HeavyAmplitude : MediumAmplitude);
    }

    public void Shake(float seconds, float amplitude)
    {
        _camera ??= GetComponent<Camera>();
        if (_camera == null) return;
        var end = World.Time.UnscaledTimeExact + seconds;
        if (!IsShaking || end > _endTime) _endTime = end;
        _amplitude = IsShaking ? Math.Max(_amplitude, amplitude) : amplitude;
        IsShaking = true;
        Apply();
    }

    protected override void OnLateUpdate()
    {
        if (!IsShaking) return;
        if (World.Time.UnscaledTimeExact >= _endTime) Stop();
        else Apply();
    }

    protected override void OnDisabled() => Stop();

    private void Apply()
    {
        // A fixed pattern instead of the shared random generator, which the puzzle's dealing depends on.
        _step++;
        var a = _step * 2.399963f;
        var t = _camera!.Transform;
        _camera.ShakeOffset = (t.Right * MathF.Cos(a) + t.Up * MathF.Sin(a)) * _amplitude;
    }

    private void Stop()
    {
        IsShaking = false;
        _step = 0;
        if (_camera is { IsDestroyed: false, IsAttached: true }) _camera.ShakeOffset = Vector3.Zero;
    }
}
