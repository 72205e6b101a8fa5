/*
 * Starts real city scenes and inspects the enemies that SpawnEnemies holds for its waves, then
 * gives the content checker bad threat entries. A lunger is recognised by its TellCue component,
 * which the plain skeletons lack. The kept trace serves as a second witness for replacements, hits
 * and sounds.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Each city after the first mixes a new kind of undead into its waves, keeping the waves' sizes and the city's toughness.</summary>
public class CityThreatsTests
{
    /// <summary>
    /// Real content is used, so these tests follow the shipped tables. The trace must be kept
    /// because the tests search its lines, and the one step lets the scene start before the waves
    /// are read.
    /// </summary>
    private static HeadlessHost City(GameFixture fx, int level)
    {
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start($"CityLevel{level}");
        h.Step();
        return h;
    }

    /// <summary>
    /// The second number only says whether lungers are wanted, not how many; the count found in the
    /// waves is compared with the trace instead.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(6, 1)]
    public void Lungers_stand_in_the_waves_of_the_cities_the_table_names(int level, int wantsLungers)
    {
        using var fx = new GameFixture();
        var h = City(fx, level);
        var director = h.Engine.FindObjectOfType<SpawnEnemies>()!;
        int lungers = 0;
        for (int w = 0; w < SpawnEnemies.Waves; w++)
        {
            Assert.Equal(director.waveMax[w], director.waves[w].Length);
            foreach (var m in director.waves[w])
            {
                Assert.True(m.Exists(), $"wave {w + 1} has an empty place");
                if (m!.GetComponent<TellCue>() is null) continue;
                lungers++;
                Assert.False(m.GetComponent<isBoss>()!.boss);
            }
        }
        Assert.Equal(wantsLungers > 0, lungers > 0);
        Assert.Equal(lungers, h.TraceLines.Count(l => l.Contains(" threat ") && l.EndsWith(" Lunger")));
    }

    [Fact]
    public void A_lunger_is_as_much_tougher_as_its_city_made_the_skeleton_and_tells_short_with_its_cry()
    {
        using var fx = new GameFixture();
        var h = City(fx, 6);
        var director = h.Engine.FindObjectOfType<SpawnEnemies>()!;
        var lunger = director.waves[1].First(m => m!.GetComponent<TellCue>() is not null)!;
        var skeleton = director.waves[1].First(m => m!.GetComponent<TellCue>() is null)!;
        var lh = lunger.GetComponent<Health>()!.maxHealth;
        var sh = skeleton.GetComponent<Health>()!.maxHealth;
        // The lunger's template has 45 against the plain skeleton's 60.
        Assert.InRange(lh, (int)(sh * 0.75f) - 1, (int)(sh * 0.75f) + 1);
        Assert.True(lunger.GetComponent<EnemyAI>()!.windUpTime < skeleton.GetComponent<EnemyAI>()!.windUpTime * 0.8f);
        // Stopping the routines and hiding every wave leaves the chosen lunger as the one wave
        // enemy active, and the player's huge health lets it survive until a hit is traced.
        director.StopAllRoutines();
        foreach (var wave in director.waves)
            foreach (var m in wave) m!.SetActive(false);
        var player = h.Engine.Find("ZephPlayerController(Clone)")!;
        player.GetComponent<Health>()!.currentHealth = 1e5f;
        lunger.SetActive(true);
        h.RunUntil(() => h.TraceLines.Any(l => l.Contains($" hit {lunger.name} ZephPlayerController(Clone) ")), 40);
        Assert.Contains(h.TraceLines, l => l.Contains($" sound LungerCry {lunger.name} "));
    }

    /// <summary>
    /// The fields are city, template, first wave and interval. A word in place of a number and a
    /// city 9 both get the format message, while a well-formed entry whose template is no enemy is
    /// reported by that name.
    /// </summary>
    [Theory]
    [InlineData("\"2 Lunger two 3\"", "is not \"CITY TEMPLATE FROMWAVE EVERY [OFFSET]\"")]
    [InlineData("\"9 Lunger 2 3\"", "is not \"CITY TEMPLATE FROMWAVE EVERY [OFFSET]\"")]
    [InlineData("\"2 Lurker 2 3\"", "\"Lurker\" is not the template of an enemy")]
    [InlineData("\"2 PropWell 2 3\"", "\"PropWell\" is not the template of an enemy")]
    public void The_checker_names_a_table_entry_it_cannot_use(string entry, string message)
    {
        using var fx = new GameFixture();
        var lib = fx.Content(new Dictionary<string, string>(), new Dictionary<string, string>
        {
            [CityThreats.TemplateName] = $$"""
                name: Threats
                components:
                  - CityThreats: { threats: [{{entry}}] }
                """,
        });
        var errors = lib.CheckAll();
        Assert.Contains(errors, e => e.File == "templates/Threats.yaml" && e.Message.EndsWith(message));
    }
}
