using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The real sword in the real hand against a real skeleton: only strokes wound.</summary>
public class StrokeCombatTests
{
    private static HeadlessHost Yard(GameFixture fx, float skeletonZ, InputScript? script = null)
    {
        var scenes = new Dictionary<string, string>
        {
            ["Yard"] = RigFixture.Yard($$"""
                  - template: Skeleton
                    position: [0, 0.9, {{skeletonZ.ToString(System.Globalization.CultureInfo.InvariantCulture)}}]
                    components:
                      - MeleeAttack: { damage: 1 }
                      - Health: { maxHealth: 1000 }
                """),
        };
        var h = new HeadlessHost(fx.Content(scenes), new HostOptions { DataDir = fx.DataDir, KeepTrace = true, Script = script });
        h.Start("Yard");
        return h;
    }

    private static int Cuts(HeadlessHost h) => HitLines.PlayerCuts(h.TraceLines, "ZephPlayerController(Clone)");

    /// <summary>The head turned to the skeleton's chest, the sword resting in hand, as a player facing it looks.</summary>
    private static void Face(HeadlessHost h)
    {
        var head = h.Engine.AllObjects.First(o => o.name == "CenterEyeAnchor" && o.activeInHierarchy).transform;
        var skeleton = h.Engine.FindWithTag("Enemy")[0].transform;
        h.Headset.AimAt(head.position, head.parent?.eulerAngles.Y ?? 0, skeleton.position + new Vector3(0, 0.3f, 0));
        h.Headset.Place(null);
    }

    /// <summary>Throws one stroke the way the desktop's stroke key does, pose by pose: taken up, swung, brought back.</summary>
    private static void Throw(HeadlessHost h, StrokeKind kind)
    {
        int frames = (int)Math.Ceiling(Strokes.SecondsOf(kind) / h.FrameTime);
        Face(h);
        for (int f = 0; f <= frames; f++)
        {
            float at = f / (float)frames;
            var pose = Strokes.Whole(kind, at, h.Headset.HeadPitch);
            if (Strokes.Placing(at)) h.Headset.Place(pose);
            else h.Headset.ControllerOffset = pose;
            h.Step();
        }
        Face(h);
    }

    private static void Watch(HeadlessHost h, double seconds)
    {
        for (int f = 0; f < (int)Math.Round(seconds / h.FrameTime); f++)
        {
            Face(h);
            h.Step();
        }
    }

    [Theory]
    [InlineData(StrokeKind.Overhead)]
    [InlineData(StrokeKind.RightToLeft)]
    [InlineData(StrokeKind.LeftToRight)]
    [InlineData(StrokeKind.Thrust)]
    public void Each_stroke_at_a_skeleton_in_reach_lands_within_a_second_and_again_at_the_attack_rate(StrokeKind kind)
    {
        using var fx = new GameFixture();
        var h = Yard(fx, 1.3f);
        // It has risen and stands facing the player, at its own striking distance.
        Watch(h, 2);
        // Only looking at it, the sword held still: nothing.
        int before = Cuts(h);
        Watch(h, 1);
        Assert.Equal(before, Cuts(h));
        double pressed = h.Engine.Time.PreciseTime;
        Throw(h, kind);
        for (int f = 0; f < 50 && Cuts(h) == before; f++) Watch(h, h.FrameTime);
        Assert.True(Cuts(h) == before + 1, string.Join("\n", h.TraceLines.Where(l => l.Contains(" hit "))));
        Assert.InRange(h.Engine.Time.PreciseTime - pressed, 0, 1);
        // Toe to toe, stroke after stroke: each one a new cut.
        for (int i = 0; i < 3; i++)
        {
            Watch(h, WeaponSelect.AttackRateOf(h.Engine) - Strokes.SecondsOf(kind));
            Throw(h, kind);
        }
        Assert.True(before + 4 == Cuts(h), string.Join("\n", h.TraceLines.Where(l => l.Contains(" hit ") || l.Contains("interrupt") || l.Contains("anim Skel"))));
    }

    [Fact]
    public void Walking_up_to_a_skeleton_with_the_sword_out_lands_nothing_and_a_swing_lands()
    {
        using var fx = new GameFixture();
        var walk = Yard(fx, 9, InputScript.Parse("0.5 walkto Skeleton"));
        walk.RunUntil(() => walk.TraceLines.Any(l => l.EndsWith("walkto-arrived Skeleton")), 20);
        // Standing there, the sword resting in its ribs, while it strikes.
        walk.RunFor(6);
        Assert.Equal(0, Cuts(walk));

        using var fx2 = new GameFixture();
        var swing = Yard(fx2, 9, InputScript.Parse("0.5 walkto Skeleton\n7 swing\n8 swing\n9 swing"));
        swing.RunFor(10);
        Assert.True(Cuts(swing) >= 1, string.Join("\n", swing.TraceLines.Where(l => l.Contains(" hit "))));
    }
}

/// <summary>The real cities with a player who does nothing at all.</summary>
public class IdleCityTests
{
    [Theory]
    [InlineData("CityLevel1")]
    [InlineData("CityLevel3")]
    [InlineData("CityLevel6")]
    public void A_player_standing_idle_in_a_city_for_a_minute_lands_no_blow(string city)
    {
        using var fx = new GameFixture();
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start(city);
        h.RunFor(60);
        // The undead did come and strike: the sword was among them.
        Assert.Contains(h.TraceLines, l => l.Contains(" hit W") && l.Contains(" ZephPlayerController(Clone) "));
        Assert.Equal(0, HitLines.PlayerCuts(h.TraceLines, "ZephPlayerController(Clone)"));
        Assert.DoesNotContain(h.TraceLines, l => l.Contains(" level-up "));
    }
}
