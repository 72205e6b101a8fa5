using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// The unit shapes a renderer can be (each fits the unit box about its origin, scaled by the
/// transform): Cone and Frustum taper towards +Y (the frustum to half its width), the torus
/// lies flat with a tube a fifth of its width, the wedge slopes from its full back (-Z) to a
/// sharp front edge, the blade is a flat lozenge ending in a point at +Z, the dome is the
/// upper half of a sphere standing on its rim.
/// </summary>
public enum Shape { Box, Sphere, Capsule, Cylinder, Plane, Quad, Cone, Frustum, Torus, Wedge, RoundedBox, Blade, Dome }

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

/// <summary>Draws its object as a unit shape (scaled by the transform) in its material's colour.</summary>
public sealed class Renderer : Component
{
    public Shape shape = Shape.Box;
    public Material material = new();

    /// <summary>Shorthand for the material's colour.</summary>
    [SceneField]
    public Color color
    {
        get => material.color;
        set => material.color = value;
    }
}

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind type = LightKind.Directional;
    public float intensity = 1f;
    public Color color = Color.White;
    [ValueRange(0, 1e6)] public float range = 10f;
}

public enum CameraClear { Skybox, SolidColor, Depth, Nothing }

public sealed class Camera : Component
{
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClear clearFlags = CameraClear.Skybox;
    [ValueRange(1, 179)] public float fieldOfView = 60f;
    [ValueRange(0.0001, 1e6)] public float nearClipPlane = 0.05f;
    [ValueRange(0.001, 1e6)] public float farClipPlane = 500f;
    public int depth;
}

public enum CanvasMode { WorldSpace, HeadUp }

/// <summary>A panel of widgets: in the world (scaled by its transform, 1 unit = 1 pixel) or on the head-up display.</summary>
public sealed class Canvas : Component
{
    public CanvasMode renderMode = CanvasMode.WorldSpace;
    public int sortingOrder;
}

/// <summary>The layout box of a widget inside its canvas, in canvas units.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 pivot = new(0.5f, 0.5f);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Component
{
    public string text = "";
    public Color color = Color.Black;
    [ValueRange(1, 1000)] public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
}

/// <summary>A named picture from the content.</summary>
public sealed class Sprite : ISharedAsset
{
    public Sprite(string name) => this.name = name;
    public readonly string name;
    public override string ToString() => name;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
}

/// <summary>A value shown between a minimum and a maximum (the experience bar).</summary>
public sealed class Bar : Component
{
    public float minValue;
    public float maxValue = 1f;
    private float current;
    public Color fillColor = Color.Green;
    public Color backColor = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Always kept within minimum and maximum.</summary>
    [SceneField]
    public float value
    {
        get => Math.Clamp(current, minValue, Math.Max(minValue, maxValue));
        set => current = Math.Clamp(value, minValue, Math.Max(minValue, maxValue));
    }

    public float normalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
}
