using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Speech bubbles and marker arrows turn square to the view and grow to stay readable from afar.</summary>
public class FaceViewerTests
{
    private static HeadlessHost Scene(Vector3 panel, float yaw, float pitch) => TestGame.Host($$"""
        objects:
          - name: Eye
            position: [0, 1.7, 0]
            rotation: [{{pitch}}, {{yaw}}, 0]
            components: [{ Camera: { depth: 1 } }]
          - name: Bubble
            position: [{{panel.X}}, {{panel.Y}}, {{panel.Z}}]
            scale: 0.002
            components: [{ Canvas: { renderMode: WorldSpace } }, FaceViewer, { RectTransform: { sizeDelta: [700, 160] } }]
        """);

    [Theory]
    [InlineData(0, 2.5, 6, 0, 0)]      // straight ahead
    [InlineData(4, 2.5, 5, 0, 0)]      // off to the right of the view: square to the view, not turned to the eye
    [InlineData(-3, 1, 4, 20, 0)]      // the eye turned, the bubble to its left
    [InlineData(1, 3, 5, -10, 35)]     // the eye looking down: the bubble stays upright
    public void The_panel_is_square_to_the_view_and_upright(float x, float y, float z, float yaw, float pitch)
    {
        var h = Scene(new Vector3(x, y, z), yaw, pitch);
        h.Step(2);
        var eye = h.Obj("Eye").transform.forward;
        var facing = h.Obj("Bubble").transform.forward;
        var flat = Vector3.Normalize(new Vector3(eye.X, 0, eye.Z));
        Assert.True(Vector3.Distance(flat, facing) < 1e-3f, $"faces {facing}, the view runs along {flat}");
        Assert.True(MathF.Abs(h.Obj("Bubble").transform.up.Y - 1) < 1e-4f, "the bubble leans");
    }

    [Theory]
    [InlineData(2f, 1f)]     // near: its own size
    [InlineData(4f, 1f)]
    [InlineData(8f, 2f)]     // twice as far as it keeps its size: twice as big, same size on screen
    [InlineData(12f, 3f)]
    [InlineData(40f, 3f)]    // never past three times its size
    public void The_panel_grows_with_distance_within_limits(float distance, float growth)
    {
        var h = Scene(new Vector3(0, 1.7f, distance), 0, 0);
        h.Step(2);
        Assert.Equal(0.002f * growth, h.Obj("Bubble").transform.localScale.X, 5);
        // Walking back up to it brings it back to its own size.
        h.Obj("Eye").transform.position = new Vector3(0, 1.7f, distance - 1.5f);
        h.Step();
        Assert.Equal(0.002f, h.Obj("Bubble").transform.localScale.X, 5);
    }
}
