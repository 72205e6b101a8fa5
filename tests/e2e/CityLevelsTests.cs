using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class CityLevelsTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Each_city_brings_its_five_waves_and_its_boss_whose_death_wins_it(int level)
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"maxHealth\":100000,\"currentWeapon\":0}");
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start($"CityLevel{level}");
        h.Step();
        h.Obj("ZephPlayerController(Clone)").AddComponent<BladeBot>();
        h.RunUntil(() => h.TraceLines.Any(l => l.EndsWith($"level-complete CityLevel{level}")), 900);
        var waves = h.TraceLines.Where(l => l.Contains(" wave ") && !l.Contains("cleared")).Select(l => l.Split(' ')[^1]).ToArray();
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, waves);
        h.Step(2);
        Assert.True(h.Engine.FindObjectOfType<OpenLevelMenu>()!.canUse);
        h.Quit();
        var saved = CharacterFile.Load(fx.SavePath)!;
        Assert.True(level switch { 2 => saved.level2Complete, 3 => saved.level3Complete, 4 => saved.level4Complete, 5 => saved.level5Complete, _ => saved.level6Complete });
        Assert.Equal(level == 6, saved.weapon9Owned);
    }
}
