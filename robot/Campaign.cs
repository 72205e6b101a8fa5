using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Robot;

// The campaign, step by step: the title, the courtyard morning, the castle's waves, then the
// six cities in order with the quartermaster's stall and the level panel between them.
public sealed partial class Autoplay
{
    // The campaign table, as the content gives it: read when the robot first sees the game.
    // Content without a table has only its first scene, the build order's start, for a title.
    private string title = "", castle = "";
    private readonly List<string> cities = new();
    private bool campaignRead;

    private void ReadCampaign(Engine e)
    {
        if (campaignRead || e.Scenes is not ContentLibrary lib) return;
        campaignRead = true;
        foreach (var level in lib.Campaign)
        {
            if (level.kind == "title") title = level.scene;
            else if (level.kind == "castle") castle = level.scene;
            else if (level.kind == "city") cities.Add(level.scene);
        }
        if (title.Length == 0 && lib.SceneNames.Count > 0) title = lib.SceneNames[0];
    }

    private string Castle => castle;

    private IEnumerable<object?> Campaign()
    {
        if (Settings.From is { } from)
        {
            yield return from == Castle ? CastleMorning() : City(CityNumber(from));
            yield break;
        }
        yield return TitleScreen();
        yield return CastleMorning();
        for (int n = 1; n <= cities.Count; n++) yield return City(n);
    }

    // ---- the title

    private IEnumerable<object?> TitleScreen()
    {
        phase = "title";
        // Started somewhere else: play on from there.
        if (SceneName != title) yield break;
        yield return Wait.Until(() => Sees("Splash") || Sees("PlayButton"), 15, "the title screen never came up");
        if (!Sees("PlayButton"))
        {
            body.Hold(true);
            yield return Wait.Seconds(0.3);
            body.Hold(false);
            yield return Wait.Until(() => Sees("PlayButton"), 10, "the splash did not give way to the menu");
        }
        Say("title: menu");
        yield return Press("PlayButton", () => SceneName == Castle, 8, "the play button did not start the game");
        Say("castle: arrived");
    }

    // ---- the courtyard morning

    private static readonly string[] Markers =
        ["Tree Marker", "Teleport Marker", "Store Marker", "Dummy Marker", "Grumbald Marker", "Trash Marker", "Undead Marker"];

    private IEnumerable<object?> CastleMorning()
    {
        phase = "tutorial";
        yield return Wait.Seconds(1);
        if (SceneName != Castle) yield break;
        // A character who won the castle before: the panel by the gate shows its tick.
        if (PanelTick("ArenaButton"))
        {
            if (Settings.From == Castle) throw new StuckException("this character won the castle before; its morning and its waves come only once");
            Say("castle: won before");
            yield break;
        }
        if (!CastleWon())
        {
            for (int stage = 1; stage <= Markers.Length; stage++)
            {
                var marker = Markers[stage - 1];
                phase = $"tutorial stage {stage}";
                yield return AwaitTask(marker, stage);
                var objective = Read("Objective");
                yield return DoTask(marker);
                Say($"tutorial: stage {stage} done ({(objective.Length > 0 ? objective : marker)})");
            }
        }
        phase = "castle waves";
        yield return Fight(() => CastleWon() && !UndeadAtHand());
        Say($"castle won (gold {Gold}, {kills} kills so far)");
    }

    private bool CastleWon() => SceneName == Castle && Sees("LevelArrow");

    /// <summary>The tick of a won level on the castle's level panel.</summary>
    private bool PanelTick(string button) => Sees($"/levelPanel/{button}/Tick");

    /// <summary>Waits for the guide to show the next marker, going up to him to hear him out.</summary>
    private IEnumerable<object?> AwaitTask(string marker, int stage)
    {
        // On the first morning the guide comes to the recruit himself.
        if (stage == 1) yield return Wait.UpTo(() => Sees(marker), 40);
        for (int tries = 0; tries < 4 && !Sees(marker); tries++)
        {
            yield return Walk("Guide", 2f, 60);
            body.Stop();
            yield return Wait.UpTo(() => Sees(marker), 60);
            if (Sees(marker)) break;
            // He may not have noticed: step away and come again.
            yield return Walk(tries % 2 == 0 ? "PlayerSpawnPoint" : "Courtyard Stones", 2f, 40);
        }
        if (!Sees(marker)) throw new StuckException($"the guide never showed the {marker}");
    }

    private IEnumerable<object?> DoTask(string marker)
    {
        switch (marker)
        {
            case "Teleport Marker":
                yield return Walk("Training Post", 1.5f, 40);
                body.Stop();
                if (See(marker) is not { } spot) break;
                body.Face(spot.transform);
                yield return Wait.Seconds(0.2);
                body.Hold(true);
                yield return Wait.Seconds(1.3);
                body.Hold(false);
                yield return Wait.Seconds(0.5);
                Say("tutorial: teleported");
                break;
            case "Store Marker":
                yield return Walk(marker, 0.5f, 40);
                // The stall is right here: look over the wares while the guide waits.
                yield return Shop();
                break;
            case "Dummy Marker":
                yield return Walk(marker, 0.5f, 40);
                for (int i = 1; i <= 4; i++) yield return Chop($"Chop {i}");
                break;
            case "Grumbald Marker":
                yield return Walk("Grumbald", 3f, 60);
                yield return Fight(() => !Standing("Grumbald"), g => g.name == "Grumbald");
                yield return Wait.Seconds(1);
                break;
            case "Trash Marker":
                yield return Walk(marker, 0.5f, 40);
                body.Stop();
                // Half a minute in the arena while the rubbish flies.
                yield return DefendArena(marker);
                yield break;
        }
        if (Sees(marker)) yield return Walk(marker, 0.5f, 40);
        body.Stop();
        yield return Wait.Until(() => !Sees(marker), 10, $"the {marker} stayed after the task");
    }

    private bool Standing(string name)
        => See(name) is { } g && g.GetComponent<CharacterController>() is { enabled: true };

    /// <summary>Walks up to a training dummy and strikes it until it is gone.</summary>
    private IEnumerable<object?> Chop(string name)
    {
        double end = engine.Time.PreciseTime + 40;
        while (See(name) is { } dummy)
        {
            if (engine.Time.PreciseTime > end) throw new StuckException($"{name} would not come down");
            var at = dummy.transform.position;
            if (body.Distance(at) > 1.4f)
            {
                body.Face(dummy.transform);
                body.Pad(new Vector2(0, 1));
            }
            else
            {
                body.Stop();
                if (!body.Striking) body.Strike(at);
            }
            yield return null;
        }
        body.Stop();
    }

    // ---- the cities

    private IEnumerable<object?> City(int n)
    {
        string city = cities[n - 1];
        while (true)
        {
            if (SceneName == Castle)
            {
                if (PanelTick($"Level{n}Button") && Settings.From != city)
                {
                    Say($"{city}: won before");
                    yield break;
                }
                yield return Shop();
                yield return Gate($"Level{n}Button", city);
                continue;
            }
            int here = CityNumber(SceneName);
            // A later city is open only to one who won this one.
            if (here > n && Settings.From is null) yield break;
            if (here != n)
            {
                // Back to the castle from the last city won, for the stall.
                yield return Gate("ArenaButton", Castle);
                continue;
            }
            phase = "the waves";
            Say($"{city}: arrived (attempt {Falls(city) + 1}, gold {Gold}, LVL {ReadNumber("Level Text")})");
            int before = kills;
            yield return Fight(() => Sees("LevelArrow") && !UndeadAtHand());
            Say($"{city} won ({kills - before} kills, gold {Gold})");
            if (n == 6)
            {
                // The first win of the last city ends the campaign on its screen: a player reads it.
                yield return Wait.UpTo(() => Sees("CampaignEnding(Clone)"), 7);
                if (Sees("CampaignEnding(Clone)"))
                {
                    Say("the campaign's ending");
                    yield return Wait.Seconds(6);
                }
            }
            yield break;
        }
    }

    private int CityNumber(string scene) => cities.IndexOf(scene) + 1;

    private bool Dead() => Sees("RestartButton");

    private readonly Dictionary<string, int> falls = new();
    private int Falls(string scene) => falls.GetValueOrDefault(scene);

    /// <summary>
    /// The death screen, wherever it comes: start the level again, or go back to the castle when
    /// the gold now buys a better weapon; then the campaign goes on from where that leaves it.
    /// </summary>
    private IEnumerable<object?> AfterFall()
    {
        string where = SceneName;
        int n = falls[where] = Falls(where) + 1;
        Deaths++;
        phase = "death screen";
        Say($"{where}: fell (death {n} here, gold {Gold})");
        if (n >= Settings.DeathsPerLevel) throw new StuckException($"fell {n} times in {where}");
        body.Relax();
        var scene = engine.ActiveScene;
        string button = where != Castle && WantsToShop() ? "CastleButton" : "RestartButton";
        yield return Press(button, () => engine.ActiveScene != scene, 8, $"the {button} did not leave the death screen");
        yield return Wait.Seconds(0.5);
        recovering = false;
        yield return Campaign();
    }

    /// <summary>Walks into the level gate and presses a level on its panel.</summary>
    private IEnumerable<object?> Gate(string button, string scene)
    {
        phase = $"gate to {scene}";
        yield return Walk("Level Gate", 0.8f, 90);
        body.Stop();
        // One of the last wave may have followed to the gate: it stands between the hand and the panel.
        yield return Fight(() => !UndeadAtHand());
        yield return Wait.Until(() => Sees(button), 8, $"the level panel did not show {button}");
        yield return Press(button, () => SceneName == scene, 8, $"{button} did not lead to {scene}");
        yield return Wait.Seconds(0.5);
    }

    // ---- moving and pressing

    /// <summary>Walks up to the named thing (or until it is gone), round whatever is in the way.</summary>
    private IEnumerable<object?> Walk(string name, float arrive, double timeout)
    {
        double start = engine.Time.PreciseTime, checkAt = start + 1, nudgeUntil = -1;
        var lastPos = body.Position;
        int nudges = 0;
        while (Nearest(name) is { } target)
        {
            double now = engine.Time.PreciseTime;
            if (body.Distance(target.transform.position) <= arrive) break;
            if (now - start > timeout) throw new StuckException($"could not reach the {name}");
            if (now < nudgeUntil)
            {
                // Someone stands in the way: step aside.
                body.Pad(new Vector2(nudges % 2 == 0 ? 1 : -1, 0.2f));
            }
            else
            {
                StepToward(target.transform.position, target);
                if (now >= checkAt)
                {
                    if (Vector3.Distance(body.Position, lastPos) < 0.3f)
                    {
                        nudges++;
                        nudgeUntil = now + 0.6 + 0.2 * (nudges % 4);
                    }
                    lastPos = body.Position;
                    checkAt = now + 1;
                }
            }
            yield return null;
        }
        body.Stop();
    }

    /// <summary>The active object of that name nearest to the player.</summary>
    private GameObject? Nearest(string name)
    {
        GameObject? best = null;
        float bestD = float.MaxValue;
        var all = engine.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var g = all[i];
            if (g.name != name || !g.activeInHierarchy || !g.IsAlive) continue;
            float d = Vector3.DistanceSquared(g.transform.position, body.Position);
            if (d < bestD) { bestD = d; best = g; }
        }
        return best ?? See(name);
    }

    /// <summary>Whether the thing moves with the player's body (the level-up panel does), so turning the head would turn it away.</summary>
    private static bool CarriedByPlayer(Transform t) => Within(t, o => o.CompareTag("Player"));

    /// <summary>Points at a button and pulls the trigger, again if nothing happened.</summary>
    private IEnumerable<object?> Press(string button, Func<bool> took, double settle, string why)
    {
        for (int tries = 0; tries < 3; tries++)
        {
            yield return Wait.Until(() => Sees(button) || took(), 10, $"the {button} never showed");
            if (took()) break;
            if (UndeadAtHand()) yield return Fight(() => !UndeadAtHand());
            body.Stop();
            if (Nearest(button)?.transform is not { } target) continue;
            if (CarriedByPlayer(target)) body.Point(target);
            else body.Face(target);
            yield return Wait.Seconds(0.15);
            body.Click();
            yield return Wait.UpTo(took, settle);
            if (took()) break;
        }
        body.Relax();
        if (!took()) throw new StuckException(why);
    }
}
