namespace Gatewatch.Platform;

public enum CanvasMode { WorldSpace, HeadUp }

/// <summary>A panel of widgets: in the world (scaled by its transform, 1 unit = 1 pixel) or on the head-up display.</summary>
public sealed class Canvas : Component
{
    [Setting] public CanvasMode renderMode = CanvasMode.WorldSpace;
    [Setting] public int sortingOrder;
}
