using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Once the recruit has fallen the level stands still behind the death screen: no new wave, the menu song.</summary>
public class AfterTheFallTests
{
    [Theory]
    [InlineData("CityLevel1")]
    [InlineData("CityLevel4")]
    public void No_wave_comes_in_behind_the_death_screen_and_the_menu_song_is_heard(string city)
    {
        using var fx = new GameFixture();
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start(city);
        h.RunFor(3);
        var player = h.Engine.FindObjectOfType<LevelAndXp>()!.healthController!;
        player.TakeDamage(100000);
        int fellAt = h.TraceLines.Count;
        h.RunFor(240);
        Assert.Contains(h.TraceLines, l => l.EndsWith(" death-screen"));
        var after = h.TraceLines.Skip(fellAt).ToList();
        Assert.DoesNotContain(after, l => System.Text.RegularExpressions.Regex.IsMatch(l, @" wave \d$"));
        Assert.DoesNotContain(after, l => l.EndsWith(" music boss"));
        Assert.False(h.Engine.FindObjectOfType<SpawnEnemies>()!.waveStarted[4]);
        // The menu song is the one the mixer lets through.
        var mixer = h.Engine.Audio.Mixer;
        Assert.True(mixer.GroupVolume("Menu") > 0.9f, $"menu at {mixer.GroupVolume("Menu")}");
        Assert.True(mixer.GroupVolume("Combat") < 0.05f, $"combat at {mixer.GroupVolume("Combat")}");
    }
}
