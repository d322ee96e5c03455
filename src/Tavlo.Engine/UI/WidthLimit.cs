using Tavlo.Engine.Core;

namespace Tavlo.Engine.UI;

/// <summary>
/// Keeps a rectangle stretched between horizontal anchors from growing wider than <see cref="MaxWidth"/> canvas
/// units: on a wide parent it is inset equally from both sides, so it stays centred on the anchors' span; on a
/// narrow one it keeps its anchors exactly (no inset at all). Reads the parent's size from the last layout.
/// </summary>
public sealed class WidthLimit : Component
{
    public float MaxWidth { get; set; } = 600;

    protected internal override void OnLateUpdate() => Apply();

    public void Apply()
    {
        var rect = GameObject.GetComponent<RectTransform>();
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (rect == null || parent == null || parent.Width <= 0) return;
        var span = parent.Width * (rect.AnchorMax.X - rect.AnchorMin.X);
        var inset = MathF.Max(0, span - MaxWidth) / 2;
        if (MathF.Abs(rect.OffsetMin.X - inset) > 0.01f) rect.OffsetMin = new System.Numerics.Vector2(inset, rect.OffsetMin.Y);
        if (MathF.Abs(rect.OffsetMax.X + inset) > 0.01f) rect.OffsetMax = new System.Numerics.Vector2(-inset, rect.OffsetMax.Y);
    }
}
