using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The fallen player, in a real city: blows that still land on them change nothing.</summary>
public class FallTests
{
    [Fact]
    public void A_fallen_player_struck_again_dies_once_with_one_save_and_one_death_screen()
    {
        using var fx = new GameFixture();
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start("CityLevel1");
        h.RunFor(1);
        var player = h.Obj("ZephPlayerController(Clone)").GetComponent<Health>()!;
        int saves = h.TraceLines.Count(l => l.EndsWith(" save"));
        player.TakeDamage((int)player.currentHealth + 5);
        h.RunFor(0.5);
        // Blows keep landing on the fallen, before and after the death screen comes up.
        player.TakeDamage(10);
        h.RunFor(2.5);
        player.TakeDamage(10);
        h.RunFor(1);
        Assert.Equal(1, h.TraceLines.Count(l => l.EndsWith(" player-died")));
        Assert.Equal(1, h.TraceLines.Count(l => l.EndsWith(" death-screen")));
        Assert.Equal(saves + 1, h.TraceLines.Count(l => l.EndsWith(" save")));
        Assert.Equal(0f, player.currentHealth);
    }
}
