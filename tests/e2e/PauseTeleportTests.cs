using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>A trigger let go while paused is a release for the teleport: the next tap is only a tap.</summary>
public class PauseTeleportTests
{
    [Fact]
    public void A_hold_let_go_while_paused_then_a_tap_does_not_teleport()
    {
        using var fx = new GameFixture();
        var script = InputScript.Parse("""
            2.0 down MouseLeft
            2.75 down Escape
            2.8 up Escape
            2.9 up MouseLeft
            3.2 down Escape
            3.25 up Escape
            4.0 down MouseLeft
            4.15 up MouseLeft
            """);
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true, Script = script });
        h.Start("CityLevel1");
        h.RunFor(5);
        Assert.Contains(h.TraceLines, l => l.EndsWith(" pause"));
        Assert.Contains(h.TraceLines, l => l.EndsWith(" resume"));
        Assert.DoesNotContain(h.TraceLines, l => l.Contains(" teleport "));
    }
}
