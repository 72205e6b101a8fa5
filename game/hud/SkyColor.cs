/*
 * Switches the camera to a solid-colour clear once at start, then each frame turns the clock into
 * a blend factor for its background.
 */
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Blends a camera's background back and forth between two colours over time.</summary>
public sealed class SkyColor : Behaviour
{
    [Setting] public Color color1 = Color.Red;
    [Setting] public Color color2 = Color.Blue;
    [Setting] [ValueRange(0.01, 1e6)] public float duration = 300f;
    [Setting] public Camera? cam;
    [Setting] public GameObject? UICamera;

    public override void Start()
    {
        UICamera!.SetActive(true);
        cam!.clearFlags = CameraClear.SolidColor;
    }

    public override void Update()
    {
        // A full there-and-back takes twice the duration: with 300 s, t is 0.5 at 150 s, 1 at 300
        // s and 0.5 again at 450 s.
        float t = MathUtil.PingPong(Time.Now, duration) / duration;
        cam!.backgroundColor = Color.Lerp(color1, color2, t);
    }
}
