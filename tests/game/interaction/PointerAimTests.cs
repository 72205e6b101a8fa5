using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The desktop's resting controller points at what the view's centre looks at, near or far.</summary>
public class PointerAimTests
{
    [Theory]
    [InlineData(0f, 0f, 1.5f)]
    [InlineData(0f, 0f, 6f)]
    [InlineData(20f, -10f, 3f)]
    [InlineData(-35f, 15f, 2f)]
    public void The_pointer_lands_where_the_view_looks(float yaw, float pitch, float distance)
    {
        using var r = new RigFixture(extra: "  - name: Wall\n    position: [0, 1.7, 50]\n    components: [{ BoxCollider: { size: [0.1, 0.1, 0.1] } }]\n");
        r.H.Headset.ConvergeAim = true;
        r.H.RunFor(0.5);
        r.H.Headset.HeadYaw = yaw;
        r.H.Headset.HeadPitch = pitch;
        r.H.Step(3);
        // A wall straight down the line of sight, at the distance asked.
        var head = InputScript.DefaultHead(r.H.Engine)!;
        var wall = r.H.Obj("Wall").transform;
        wall.position = head.position + head.forward * distance;
        wall.rotation = head.rotation;
        wall.localScale = new Vector3(20, 20, 0.05f);
        r.H.Step(3);
        var cm = r.H.Engine.FindObjectOfType<ControllerMovement>()!;
        Assert.Equal("Wall", cm.go?.name);
        var aimed = head.position + head.forward * (distance - 0.0025f);
        Assert.True(Vector3.Distance(cm.hit.point, aimed) < 0.03f, $"pointer at {cm.hit.point}, view at {aimed}");
    }
}
