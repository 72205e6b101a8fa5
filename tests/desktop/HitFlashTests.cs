using System.Numerics;
using Gatewatch.Desktop;
using Gatewatch.Game;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>A cut whitens the struck figure for a moment, fading out; a block or another's cut does not.</summary>
public class HitFlashTests
{
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(0.5, 0.5)]     // halfway through the flash
    [InlineData(1.01, 0.0)]    // over
    [InlineData(-0.5, 0.0)]    // a blow still to land
    public void A_cut_flashes_its_target_and_fades_over_the_flash(double share, double expected)
    {
        var h = TestGame.Host("""
            objects:
              - name: Struck
              - name: Other
            """);
        var struck = h.Obj("Struck");
        var effects = new CombatEffects();
        // The window takes the blows from the moment it first looks, not the ones before.
        effects.Update(h.Engine);
        var events = HitEvents.Of(h.Engine);
        double landed = h.Engine.Time.PreciseTime;
        events.Add(HitEventKind.Cut, landed, Vector3.Zero, Vector3.UnitZ, struck);
        events.Add(HitEventKind.Block, landed, Vector3.Zero, Vector3.UnitZ, h.Obj("Other"));
        effects.Update(h.Engine);
        double now = landed + share * CombatEffects.FlashSeconds;
        Assert.Equal(expected, effects.FlashOf(struck, now), 3);
        Assert.Equal(0f, effects.FlashOf(h.Obj("Other"), now));
    }
}
