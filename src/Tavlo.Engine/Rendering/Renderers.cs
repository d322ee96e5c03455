using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Engine.Rendering;

/// <summary>An icon or picture, identified by name; the desktop draws the named artwork.</summary>
public sealed class Sprite
{
    public Sprite(string name) => Name = name;
    public string Name { get; }
    public override string ToString() => Name;
}

/// <summary>How a surface looks: a colour and, optionally, a symbol printed on it.</summary>
public sealed class Material
{
    public Material(string name, Color color) { Name = name; Color = color; }
    public string Name { get; }
    public Color Color { get; set; }
    /// <summary>Extra brightness added on top of the lighting (0 = none).</summary>
    public float Emission { get; set; }
}

public enum MeshKind { HexPrism, Box, Cylinder, Sphere }

/// <summary>A simple solid. Hexagonal prisms are flat-topped (a vertex on ±x), centred on the origin.</summary>
public readonly record struct Mesh(MeshKind Kind, Vector3 Size)
{
    /// <summary>Prism with circumradius <paramref name="radius"/> and the given height.</summary>
    public static Mesh HexPrism(float radius, float height) => new(MeshKind.HexPrism, new Vector3(radius, height, radius));
    public static Mesh Box(Vector3 size) => new(MeshKind.Box, size);
    public static Mesh Cylinder(float radius, float height) => new(MeshKind.Cylinder, new Vector3(radius, height, radius));
    public static Mesh Sphere(float radius) => new(MeshKind.Sphere, new Vector3(radius));
}

/// <summary>Draws a solid at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = Mesh.HexPrism(1f, 0.2f);
    public Material? Material { get; set; }
    public bool Visible { get; set; } = true;
}

/// <summary>Draws a sprite on a flat quad lying in the object's local x-z plane, facing +y.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    public bool Visible { get; set; } = true;
}
