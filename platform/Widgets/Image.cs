/*
 * Holds a sprite, a colour and fill settings as plain public data, with no logic.
 */
namespace Gatewatch.Platform;

public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Component
{
    [Setting] public Sprite? sprite;
    [Setting] public Color color = Color.White;
    [Setting] public float fillAmount = 1f;
    [Setting] public FillMethod fillMethod = FillMethod.Horizontal;
}
