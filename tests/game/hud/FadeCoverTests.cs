using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The fade darkens the whole view, edges and read-outs too, at every field of view the settings allow.</summary>
public class FadeCoverTests
{
    [Theory]
    [InlineData(PlayerSettings.MinFov, 4f / 3f)]
    [InlineData(70f, 16f / 9f)]
    [InlineData(97f, 16f / 9f)]
    [InlineData(PlayerSettings.MaxFov, 16f / 9f)]
    [InlineData(PlayerSettings.MaxFov, 21f / 9f)]
    [InlineData(PlayerSettings.MaxFov, 32f / 9f)]
    public void The_fade_quad_covers_the_corners_of_the_view(float fov, float aspect)
    {
        var h = TestGame.Host($"objects:\n  - name: Eye\n    components: [{{ Camera: {{ fieldOfView: {fov} }} }}, ScreenFade]\n");
        h.Step();
        var eye = h.Obj("Eye");
        var quad = eye.transform.Find(ScreenFade.QuadName)!;
        Assert.True(h.Get<ScreenFade>("Eye").isFading);
        // The view's corner ray, in the eye's space, meets the quad's plane inside the quad.
        float tanV = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        var corner = new Vector3(tanV * aspect, tanV, 1);
        float z = quad.localPosition.Z;
        Assert.True(z > h.Get<Camera>("Eye").nearClipPlane);
        var hit = corner * z;
        var half = new Vector2(quad.localScale.X, quad.localScale.Y) * 0.5f;
        Assert.True(hit.X < half.X && hit.Y < half.Y, $"corner at {hit} outside the quad's half size {half}");
    }
}
