using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The arrows over the level gate and the level panel read as arrows from wherever they are seen.</summary>
public class MarkerArrowTests
{
    [Theory]
    [MemberData(nameof(TestGame.PlayableScenes), MemberType = typeof(TestGame))]
    public void The_gate_and_panel_arrows_are_flat_arrows_turned_to_the_view(string scene)
    {
        using var fx = new GameFixture();
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start(scene);
        h.RunFor(0.5);
        var gateArrow = h.Engine.AllObjects.First(o => o.name == LevelComplete.LevelArrowName);
        gateArrow.SetActive(true);
        var panelArrow = h.Engine.AllObjects.First(o => o.name == "LevelPanelArrow" || o.name == "LevelPanelArrow(Clone)");
        var eye = h.Engine.View.Current()!.transform;
        panelArrow.SetActive(true);
        foreach (var marker in new[] { gateArrow, panelArrow })
        {
            // Nothing round: from below a ball is all that such a marker shows.
            var shapes = new List<Renderer>();
            marker.GetComponentsInChildren(shapes, includeInactive: true);
            Assert.DoesNotContain(shapes, r => r.shape == Shape.Sphere);
            var face = marker.GetComponentInChildren<FaceViewer>(includeInactive: true)!;
            Assert.Equal("Arrow", face.GetComponent<Image>()!.sprite?.name);
            // Seen from the side, from behind or from under it, it turns its face to the view.
            foreach (var yaw in new[] { 0f, 90f, 200f })
            {
                h.Headset.HeadYaw = yaw;
                h.Step(2);
                var f = face.transform.forward;
                var v = eye.forward;
                var flatF = Vector2.Normalize(new Vector2(f.X, f.Z));
                var flatV = Vector2.Normalize(new Vector2(v.X, v.Z));
                Assert.True(Vector2.Dot(flatF, flatV) > 0.99f, $"{marker.name} at view yaw {yaw} faces {f}, the view looks {v}");
            }
        }
    }
}
