/*
 * Holds a picture's settings as plain data; sprite starts null, so readers must check it.
 */
namespace Gatewatch.Platform;

public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
}
