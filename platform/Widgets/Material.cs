namespace Gatewatch.Platform;

/// <summary>How a material is lit and blended.</summary>
public enum ShaderKind { Lit, Unlit, UnlitTransparent }

/// <summary>What a surface is made of; the window lays a matching pattern over its colour.</summary>
public enum Surface { Plain, Stone, Brick, Cobbles, Grass, Wood, Plaster, Cloth, Metal, Sand, Tiles }

/// <summary>A surface's look: colour, what it is made of, optional glow and when it is drawn (higher queues later).</summary>
public sealed class Material
{
    [Setting] public Color color = Color.White;
    [Setting] public Surface surface = Surface.Plain;
    [Setting] public Color emission = Color.Clear;
    [Setting] public int renderQueue = 2000;
    [Setting] public ShaderKind shader = ShaderKind.Lit;
}
