namespace Gatewatch.Platform;

/// <summary>
/// A scene's own sky, where the camera's background colour alone would not say enough (a dusk,
/// a night under torches). A colour left clear (alpha 0) is worked out from the camera's
/// background; the sun's place always follows the scene's sun light.
/// </summary>
public sealed class SkyDome : Component
{
    [Setting] public Color zenith = Color.Clear;
    [Setting] public Color horizon = Color.Clear;
    /// <summary>A moon in the sky instead of the sun.</summary>
    [Setting] public bool night;
}
