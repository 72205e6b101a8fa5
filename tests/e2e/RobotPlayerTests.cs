/*
 * Plays a whole kill from a script in a small yard: the player walks to a skeleton nine metres
 * off, swings until it is dead, and the test then reads the trace, the money and the hand. The
 * skeleton's damage is set to 1 so that the player outlasts the fight.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class RobotPlayerTests
{
    [Fact]
    public void A_scripted_player_walks_up_to_a_skeleton_and_cuts_it_down_with_the_equipped_sword()
    {
        using var fx = new GameFixture();
        var lines = new List<string> { "0.5 walkto Skeleton" };
        // Forty swings, 0.4 s apart, run from 6.0 to 21.6 s, after the walk and inside the 30 s
        // limit below.
        for (int i = 0; i < 40; i++) lines.Add($"{6 + i * 0.4:0.0} swing");
        var script = InputScript.Parse(string.Join('\n', lines));
        var scenes = new Dictionary<string, string>
        {
            ["Yard"] = RigFixture.Yard("""
                  - template: Skeleton
                    position: [0, 0.9, 9]
                    components:
                      - MeleeAttack: { damage: 1 }
                """),
        };
        var h = new HeadlessHost(fx.Content(scenes), new HostOptions { DataDir = fx.DataDir, KeepTrace = true, Script = script });
        h.Start("Yard");
        var skeleton = h.Engine.FindWithTag("Enemy").Single().GetComponent<Health>()!;
        h.RunUntil(() => skeleton.dead, 30);
        Assert.Contains(h.TraceLines, l => l.EndsWith("walkto-arrived Skeleton"));
        // A full stroke deals the weapon's 10 and the strength's 3, a heavy one up to half again.
        Assert.Contains(h.TraceLines, l => HitLines.IsCut(l, "ZephPlayerController(Clone)", "Skeleton", 13, 20));
        // Read as soon as the skeleton counts as dead, so the reward must have been paid by then.
        Assert.Equal(10f, h.Engine.FindObjectOfType<MoneyManager>()!.money);
        // Only the equipped sword hangs in the hand, shown.
        var hand = h.Engine.Find("/ZephPlayerController(Clone)/OVRCameraRig/TrackingSpace/RightHandAnchor/RightHand/WeaponControllerR/Grip0")!.transform;
        Assert.Equal("Weapon 0", hand.GetChild(0).gameObject.name);
        Assert.True(hand.GetChild(0).gameObject.activeInHierarchy);
    }
}
