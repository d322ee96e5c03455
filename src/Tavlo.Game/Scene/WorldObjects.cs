using Tavlo.Engine.Core;

namespace Tavlo.Game.Scene;

/// <summary>
/// The game's one-per-world components (game manager, sound manager, store manager, toast), kept in their world's
/// services: each world (each test) has its own, and the old static names read the current world's.
/// </summary>
public static class WorldObjects
{
    /// <summary>The world's live <typeparamref name="T"/>, or null when it has none or it was destroyed.</summary>
    public static T? Of<T>(World? world) where T : Component =>
        world?.Services.Get<T>() is { IsDestroyed: false, IsAttached: true } live ? live : null;

    /// <summary>The current world's live <typeparamref name="T"/>.</summary>
    public static T? Current<T>() where T : Component => Of<T>(World.Current);

    /// <summary>Makes <paramref name="component"/> its world's <typeparamref name="T"/>.</summary>
    public static void Claim<T>(T component) where T : Component => component.World.Services.Set(component);

    /// <summary>Takes <paramref name="component"/> away from its world, unless another has replaced it.</summary>
    public static void Release<T>(T component) where T : Component
    {
        if (component.IsAttached) component.World.Services.Remove(component);
    }

    /// <summary>
    /// What assigning the old static does: a component becomes its own world's; null takes the current world's away.
    /// </summary>
    public static void Assign<T>(T? component) where T : Component
    {
        if (component is { IsAttached: true }) Claim(component);
        else World.Current?.Services.Remove<T>();
    }
}
