using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>The layout box of a widget inside its canvas, in canvas units.</summary>
public sealed class RectTransform : Component
{
    [Setting] public Vector2 anchoredPosition;
    [Setting] public Vector2 sizeDelta = new(100, 100);
    [Setting] public Vector2 pivot = new(0.5f, 0.5f);
}
