using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Where the teleport lets the player land in the first city, around the well in its square (a 1.6 m block whose top is 1.2 m up).</summary>
public class TeleportGroundTests
{
    private static HeadlessHost Start(GameFixture fx)
    {
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start("CityLevel1");
        h.RunFor(0.5);
        return h;
    }

    private static TeleportAim Aim(HeadlessHost h) => h.Obj("Landing Marker").GetComponent<TeleportAim>()!;

    [Theory]
    [InlineData(0f, 1.2f, 0f, false)]     // on the well's top
    [InlineData(0.7f, 1.2f, -0.7f, false)] // on its rim, by a corner
    [InlineData(1.0f, 0f, 0f, false)]     // on the ground, but the body would stand in the well
    [InlineData(1.6f, 0f, 0f, true)]      // beside it, with room
    [InlineData(-5f, 0f, -6f, true)]      // open ground in the square
    [InlineData(-5f, -0.5f, -6f, false)]  // ground half a metre below where the move sets down
    [InlineData(-5f, -3f, -6f, false)]    // ground far below it (a pit, a lower street)
    public void Only_ground_at_the_height_the_move_sets_down_with_room_for_the_body_is_a_landing(float x, float y, float z, bool ok)
    {
        using var fx = new GameFixture();
        var h = Start(fx);
        Assert.Equal(ok, Aim(h).CanStandAt(new Vector3(x, y, z)));
    }

    [Fact]
    public void Aiming_onto_the_well_and_letting_go_leaves_the_player_standing_where_they_were()
    {
        using var fx = new GameFixture();
        var h = Start(fx);
        var rig = h.Obj("ZephPlayerController(Clone)");
        rig.transform.SetPositionAndRotation(new Vector3(0, 1.52f, -3.2f), Quaternion.Identity);
        h.Headset.HeadYaw = 0;
        h.Headset.HeadPitch = 0;
        h.Step();
        var start = rig.transform.position;
        h.Headset.SetButton(VrButton.PrimaryIndexTrigger, true);
        h.RunFor(1.0);
        var aim = Aim(h);
        Assert.True(aim.arcCount >= 2);
        var end = aim.arc[aim.arcCount - 1];
        Assert.True(end.Y > 0.9f && MathF.Abs(end.Z) < 1.5f, $"the arc ends at {end}, not on the well");
        Assert.False(aim.onGround);
        h.Headset.SetButton(VrButton.PrimaryIndexTrigger, false);
        h.RunFor(0.5);
        var p = rig.transform.position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(start.X, start.Z)) < 0.3f, $"moved from {start} to {p}");
    }
}
