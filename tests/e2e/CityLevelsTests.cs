/*
 * Plays cities two to six through to victory with BladeBot, and checks that the panel and
 * death-screen buttons can be pointed at. Play holds the whole level run; the two nested classes
 * only feed it level numbers. The reach tests put the player at the gate or let them die, then
 * cast a ray from the eye to each button and require that button to be the first thing hit. The
 * eye is read only after the player has been moved and the engine has run on, because the rays
 * must start from where the player ends up.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class CityLevelsTests
{
    // Each city is a whole level played through: the cities are split over two classes so that
    // they run beside each other and the rest of the suite.
    public class FirstCities
    {
        [Theory]
        [InlineData(2)]
        [InlineData(3)]
        public void Each_city_brings_its_five_waves_and_its_boss_whose_death_wins_it(int level) => Play(level);
    }

    public class LastCities
    {
        [Theory]
        [InlineData(4)]
        [InlineData(5)]
        [InlineData(6)]
        public void Each_city_brings_its_five_waves_and_its_boss_whose_death_wins_it(int level) => Play(level);
    }

    /// <summary>
    /// Starts the city with health enough to outlast it, lets BladeBot fight until the
    /// level-complete line appears, then checks the trace, the gate and the save in turn.
    /// </summary>
    private static void Play(int level)
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"maxHealth\":100000,\"currentWeapon\":0}");
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start($"CityLevel{level}");
        h.Step();
        h.Obj("ZephPlayerController(Clone)").AddComponent<BladeBot>();
        h.RunUntil(() => h.TraceLines.Any(l => l.EndsWith($"level-complete CityLevel{level}")), 900);
        // The wave number is the last word of its trace line. Comparing the whole array catches a
        // wave that is missing, repeated or out of order, which a bare count would not.
        var waves = h.TraceLines.Where(l => l.Contains(" wave ") && !l.Contains("cleared")).Select(l => l.Split(' ')[^1]).ToArray();
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, waves);
        h.Step(2);
        Assert.True(h.Engine.FindObjectOfType<OpenLevelMenu>()!.canUse);
        h.Quit();
        var saved = CharacterFile.Load(fx.SavePath)!;
        // City n is stored at index n - 1, so level 4 reads levelsComplete[3]; the last arm serves
        // level 6.
        Assert.True(level switch { 2 => saved.levelsComplete[1], 3 => saved.levelsComplete[2], 4 => saved.levelsComplete[3], 5 => saved.levelsComplete[4], _ => saved.levelsComplete[5] });
        // Works both ways: winning city 6 must grant weapon 9, and winning any other city played
        // here must not.
        Assert.Equal(level == 6, saved.weaponsOwned[9]);
    }
}

public class LevelPanelReachTests
{
    /// <summary>
    /// Marks the castle and all six cities as won, seven in all, to match the seven active buttons
    /// the test expects.
    /// </summary>
    private const string AllWon = "{\"levelCastleComplete\":true,\"level1Complete\":true,\"level2Complete\":true,\"level3Complete\":true,\"level4Complete\":true,\"level5Complete\":true,\"level6Complete\":true}";

    [Theory]
    [MemberData(nameof(TestGame.PlayableScenes), MemberType = typeof(TestGame))]
    public void From_the_gate_every_button_of_the_level_panel_can_be_pointed_at(string scene)
    {
        using var fx = new GameFixture();
        fx.WriteSave(AllWon);
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start(scene);
        h.RunFor(0.5);
        // In a city the gate opens when the level is won; here it is opened by hand.
        h.Engine.FindObjectOfType<OpenLevelMenu>()!.canUse = true;
        var rig = h.Obj("ZephPlayerController(Clone)");
        var gate = h.Obj("Level Gate").transform.position;
        rig.transform.position = new Vector3(gate.X, 1.52f, gate.Z);
        h.RunFor(0.5);
        var eye = InputScript.DefaultHead(h.Engine)!.position;
        var buttons = h.Engine.AllObjects.Where(g => g.activeInHierarchy && g.CompareTag("UI") && g.transform.parent?.gameObject.name == "levelPanel").ToList();
        // Without the exact count, the loop below would pass on an empty list if the panel had not
        // come up.
        Assert.Equal(7, buttons.Count);
        foreach (var b in buttons)
        {
            var to = b.transform.position - eye;
            // The ray must meet something, and the next check requires that to be the button
            // itself, so a wall or a neighbouring button in between fails by name.
            Assert.True(h.Engine.PhysicsWorld.Raycast(eye, Vector3.Normalize(to), out var hit), $"{b.name}: nothing in the way or at the end");
            Assert.True(hit.collider.gameObject == b, $"{b.name}: the ray from the gate meets {hit.collider.gameObject.name} first");
        }
    }
}

public class DeathScreenReachTests
{
    [Theory]
    [InlineData("CastleTutorial")]
    [InlineData("CityLevel1")]
    [InlineData("CityLevel3")]
    [InlineData("CityLevel4")]
    [InlineData("CityLevel6")]
    public void The_fallen_wake_at_the_death_screen_and_can_point_at_both_buttons(string scene)
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"levelCastleComplete\":true}");
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start(scene);
        h.RunFor(1);
        // Fallen in the south of the town, with its edge between here and the death screen.
        var rig = h.Obj("ZephPlayerController(Clone)");
        rig.transform.position = new Vector3(0, 1.52f, -20);
        h.Step(2);
        rig.GetComponent<Health>()!.TakeDamage(1000);
        h.RunUntil(() => h.Engine.Find("DeathCanvas") is not null, 10);
        h.RunFor(1);
        // Going from the place of death to the death screen must not be taken for walking out of
        // the town.
        Assert.DoesNotContain(h.TraceLines, l => l.EndsWith("out-of-bounds"));
        var eye = InputScript.DefaultHead(h.Engine)!.position;
        foreach (var name in new[] { "RestartButton", "CastleButton" })
        {
            var b = h.Obj(name);
            Assert.True(h.Engine.PhysicsWorld.Raycast(eye, Vector3.Normalize(b.transform.position - eye), out var hit), $"{name}: the ray meets nothing");
            // The first collider on the line decides: scenery that hides a button fails the test
            // even though the button is there.
            Assert.True(hit.collider.gameObject == b, $"{name}: the ray from the fallen meets {hit.collider.gameObject.name} first");
        }
    }
}
