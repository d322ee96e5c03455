/*
 * Builds the particle bursts of the board, one factory method per effect. Each factory has Make
 * create a named game object carrying a ParticleEffect, then sets its count, motion and colours
 * and returns it. No factory plays the effect or keeps a reference to it, so the caller must hold
 * on to what it gets.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Scene;

/// <summary>The particle bursts of the board: confetti on a win, the two clearing effects and the hammer explosion.</summary>
public static class PuzzleEffects
{
    public static ParticleEffect Confetti(World world, ColorConfig colors)
    {
        var fx = Make(world, "ConfettiVfx", new Vector3(0, 3, 1));
        fx.BurstCount = 140;
        fx.Speed = 13f;
        fx.SpeedJitter = 0.45f;
        fx.Lifetime = 2.4f;
        fx.Size = 0.32f;
        fx.Gravity = new Vector3(0, -7f, 0);
        fx.Spread = 0.85f;
        // Fills slot i - 1 from list entry i, so entry 0 is skipped and entries 1 to 8 are used.
        // The Count check stops a short list from being overrun: with 6 entries, slots 0 to 4 are
        // filled and slots 5 to 7 keep the default Color.
        var palette = new Color[8];
        for (var i = 1; i <= 8 && i < colors.colorList.Count; i++) palette[i - 1] = colors.colorList[i].colorValue;
        fx.Colors = palette;
        return fx;
    }

    /// <summary>Sparks where the first tile of a cleared run vanishes.</summary>
    public static ParticleEffect ClearSparks(World world)
    {
        var fx = Make(world, "ClearHexaColumVfx1", Vector3.Zero);
        fx.BurstCount = 28;
        fx.Speed = 5.5f;
        fx.Lifetime = 0.6f;
        fx.Size = 0.22f;
        fx.Gravity = new Vector3(0, -4f, 0);
        fx.Spread = 0.9f;
        fx.Colors = [Color.Hex("#FFF6C8"), Color.Hex("#FFD35A"), Color.White];
        return fx;
    }

    /// <summary>A wider puff when a clear empties its stack.</summary>
    public static ParticleEffect ClearPuff(World world)
    {
        var fx = Make(world, "ClearHexaColumVfx2", Vector3.Zero);
        fx.BurstCount = 48;
        fx.Speed = 4f;
        fx.Lifetime = 0.9f;
        fx.Size = 0.34f;
        // Positive Y, unlike the other bursts, so the puff drifts upward along its UnitY direction
        // instead of falling.
        fx.Gravity = new Vector3(0, 1.5f, 0);
        fx.Spread = 1f;
        fx.Direction = Vector3.UnitY;
        fx.Colors = [Color.Hex("#FFFFFF"), Color.Hex("#E3F2FF"), Color.Hex("#FFE9A8")];
        return fx;
    }

    public static ParticleEffect HammerExplosion(World world)
    {
        var fx = Make(world, "HammerExplosionVfx", Vector3.Zero);
        fx.BurstCount = 44;
        fx.Speed = 7.5f;
        fx.Lifetime = 0.75f;
        fx.Size = 0.3f;
        fx.Gravity = new Vector3(0, -9f, 0);
        fx.Spread = 1f;
        fx.Colors = [Color.Hex("#FF8A3D"), Color.Hex("#FFC857"), Color.Hex("#8D8D8D")];
        return fx;
    }

    /// <summary>
    /// Makes a new object on every call, with no parent, so the position is given in world space.
    /// </summary>
    private static ParticleEffect Make(World world, string name, Vector3 position)
    {
        var go = new GameObject(name, world: world);
        go.Transform.Position = position;
        return go.AddComponent<ParticleEffect>();
    }
}
