using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class CitySpawnTests
{
    // Every member of every wave is let in at once: one that came in inside a house or off the
    // edge of the town would drop through the floor or stick, and hold its wave up for ever.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Every_wave_member_of_a_city_comes_in_standing_on_its_ground_and_walks_off(int level)
    {
        using var fx = new GameFixture();
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start($"CityLevel{level}");
        h.Step();
        var director = h.Engine.FindObjectOfType<SpawnEnemies>()!;
        var members = director.waves.SelectMany(w => w).Select(m => m!).ToList();
        var homes = members.ToDictionary(m => m, m => m.transform.position);
        foreach (var m in members) m.SetActive(true);
        h.RunFor(2);
        Assert.DoesNotContain(h.TraceLines, l => l.Contains("fell-back"));
        foreach (var m in members)
        {
            var home = homes[m];
            var now = m.transform.position;
            Assert.True(MathF.Abs(now.Y - home.Y) < 0.3f, $"{m.name} came in at {home} and is now at {now}");
            Assert.True(m.GetComponent<CharacterController>()!.isGrounded, $"{m.name} at {now} stands on nothing");
            var moved = new Vector2(now.X - home.X, now.Z - home.Z).Length();
            Assert.True(moved > 0.5f, $"{m.name} has not got away from where it came in at {home}");
        }
    }
}
