namespace Gatewatch.Platform;

/// <summary>How a material is lit and blended.</summary>
public enum ShaderKind { Lit, Unlit, UnlitTransparent }

/// <summary>What a surface is made of; the window lays a matching pattern over its colour.</summary>
public enum Surface { Plain, Stone, Brick, Cobbles, Grass, Wood, Plaster, Cloth, Metal, Sand, Tiles }

/// <summary>A surface's look: colour, what it is made of, optional glow and when it is drawn (higher queues later).</summary>
public sealed class Material
{
    public Color color = Color.White;
    public Surface surface = Surface.Plain;
    public Color emission = Color.Clear;
    public int renderQueue = 2000;
    public ShaderKind shader = ShaderKind.Lit;
}
