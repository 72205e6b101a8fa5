using System.Globalization;
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Robot;

public enum AutoplayOutcome { Playing, Won, Stuck }

/// <summary>
/// The playthrough robot. It plays the whole campaign from the title screen the way a player
/// would, with the headset alone: it looks at what is in the world (objects, their places,
/// the words on panels) and answers with the head, the pointing hand, the thumb on the pad
/// and the trigger. It never touches the game's own code.
/// </summary>
public sealed partial class Autoplay : IInputDriver
{
    private readonly TextWriter output;
    private readonly List<string> milestones = new();
    private readonly Body body = new();
    private readonly Random? steadiness;
    private PlanRunner? runner;
    private Engine engine = null!;
    private string phase = "starting";
    private bool choosing, recovering;
    private float rewardShown;

    public Autoplay(TextWriter output, AutoplaySettings? settings = null)
    {
        this.output = output;
        Settings = settings ?? new AutoplaySettings();
        // The robot's own draws: the game's random numbers stay the game's.
        steadiness = Settings.Seed is { } seed ? new Random(seed) : null;
    }

    public AutoplaySettings Settings { get; }

    /// <summary>The playtest report kept while the robot plays, when one was asked for.</summary>
    public PlayReport? Report { get; init; }
    public AutoplayOutcome Outcome { get; private set; }

    /// <summary>Where and why the robot gave up, when it did.</summary>
    public string? Problem { get; private set; }

    public IReadOnlyList<string> Milestones => milestones;
    public int Deaths { get; private set; }

    /// <summary>The exit code of an autoplay run: 0 once the last city is won, 1 when stuck.</summary>
    public int ExitCode => Outcome == AutoplayOutcome.Won ? 0 : 1;

    public void Apply(Engine e, ScriptedHeadset headset, ScriptedKeys keys)
    {
        if (Outcome != AutoplayOutcome.Playing) return;
        if (Report is not null && !ReferenceEquals(engine, e)) Report.Begin(e);
        engine = e;
        body.Begin(e, headset);
        body.TurnRate = Settings.TurnRate;
        try
        {
            ReadCampaign(e);
            runner ??= new PlanRunner(Campaign());
            if (e.Time.PreciseTime > Settings.GameTimeLimit)
                throw new StuckException($"the campaign took longer than {Settings.GameTimeLimit / 3600:0.#} hours of game time");
            // A level reached shows the reward panel in front of the player: choose at once.
            // (It must have been up a moment: a panel that flickers past is not an offer.)
            if (Sees("HealthUpButton")) rewardShown += e.Time.DeltaTime;
            else rewardShown = 0;
            if (!choosing && rewardShown >= 0.2f)
            {
                choosing = true;
                runner.Interrupt(ChooseReward());
            }
            // Fallen, whatever the plan was: the death screen is answered and the campaign picks up from there.
            if (!recovering && Dead())
            {
                recovering = true;
                choosing = false;
                runner = new PlanRunner(AfterFall());
            }
            runner.Step(e.Time.PreciseTime);
            if (runner.Finished && Outcome == AutoplayOutcome.Playing) Finish(AutoplayOutcome.Won, null);
        }
        catch (StuckException s)
        {
            Finish(AutoplayOutcome.Stuck, $"stuck in {SceneName} ({phase}): {s.Message}");
        }
        body.Apply();
        Report?.Frame(e, body.Strokes);
    }

    private void Finish(AutoplayOutcome outcome, string? problem)
    {
        Outcome = outcome;
        Problem = problem;
        body.Relax();
        Say(problem ?? (Settings.From is { } from ? $"done: {from} won" : "campaign won"));
        Report?.End(engine);
        engine.Quit();
    }

    /// <summary>One line per milestone, stamped with the game time.</summary>
    private void Say(string what)
    {
        var t = TimeSpan.FromSeconds(Math.Floor(engine.Time.PreciseTime));
        var line = string.Create(CultureInfo.InvariantCulture, $"autoplay {(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00} {what}");
        milestones.Add(what);
        output.WriteLine(line);
        output.Flush();
    }

    private string SceneName => engine.ActiveScene?.name ?? "no scene";

    // ---- what the robot sees

    private GameObject? See(string name) => engine.Find(name);

    private bool Sees(string name) => engine.Find(name) is not null;

    private string Read(string name) => engine.Find(name)?.GetComponent<Text>()?.text ?? "";

    /// <summary>A number shown on a read-out ("$120", "LVL 3", "/165"), or -1 when it shows none.</summary>
    private float ReadNumber(string name)
    {
        var s = Read(name);
        int i = 0;
        while (i < s.Length && !char.IsAsciiDigit(s[i])) i++;
        int j = i;
        while (j < s.Length && (char.IsAsciiDigit(s[j]) || s[j] == '.')) j++;
        return j > i && float.TryParse(s.AsSpan(i, j - i), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : -1;
    }

    /// <summary>The gold on the read-out, or the last seen while the read-out is away (on the death screen).</summary>
    private float Gold
    {
        get
        {
            float g = ReadNumber("MoneyText");
            if (g >= 0) lastGold = g;
            return lastGold;
        }
    }

    private float lastGold;

    /// <summary>
    /// The undead still on their feet (the fallen lie down and no longer push), in a list the
    /// robot keeps: it looks every frame of a fight.
    /// </summary>
    private List<GameObject> StandingEnemies()
    {
        enemies.Clear();
        engine.FindWithTag("Enemy", enemies);
        enemies.RemoveAll(notStanding);
        // Only what a person would know of: what is in sight now, or was a moment ago.
        // Near ones are heard through a wall; after a long while with none in mind, the clatter of
        // the far ones is followed too, the way a person goes looking.
        double now = engine.Time.PreciseTime;
        bool searching = enemies.Count > 0 && now - lastKnown > Settings.SearchAfter;
        for (int i = enemies.Count - 1; i >= 0; i--)
        {
            var g = enemies[i];
            if (searching || InSight(g) || body.Distance(g.transform.position) <= Settings.Hearing) lastSeen[g] = now;
            if (!lastSeen.TryGetValue(g, out var seen) || now - seen > Settings.Memory) enemies.RemoveAt(i);
        }
        if (enemies.Count > 0 || lastSeen.Count > 64) lastKnown = now;
        if (lastSeen.Count > 64) lastSeen.Clear();
        return enemies;
    }

    private double lastKnown;

    private readonly Dictionary<GameObject, double> lastSeen = new();

    /// <summary>Whether nothing solid stands between the eye and the thing's chest.</summary>
    private bool InSight(GameObject g)
    {
        var eye = body.Position;
        var chest = g.transform.position + new Vector3(0, 0.3f, 0);
        var to = chest - eye;
        float d = to.Length();
        if (d < 1e-3f) return true;
        to /= d;
        // Start clear of the player's own body.
        const float clear = 0.45f;
        if (d <= clear) return true;
        if (!engine.PhysicsWorld.Raycast(eye + to * clear, to, out var hit, d - clear)) return true;
        return hit.transform.IsChildOf(g.transform) || hit.collider.gameObject == g;
    }

    private readonly List<GameObject> enemies = new();
    private static readonly Predicate<GameObject> notStanding = g => g.GetComponent<CharacterController>() is not { enabled: true };
}

/// <summary>How long the robot may take and how often it may fall before it calls itself stuck.</summary>
public sealed class AutoplaySettings
{
    /// <summary>Game seconds for the whole campaign.</summary>
    public double GameTimeLimit { get; init; } = 8 * 3600;

    /// <summary>
    /// Seconds from one sword stroke to the next in a fight: a steady arm's pace, not a blur
    /// (a stroke itself takes 0.15 s).
    /// </summary>
    public double StrokeInterval { get; init; } = 0.6;

    /// <summary>Game seconds a fight may go on with the undead standing and none of them falling.</summary>
    public double FightPatience { get; init; } = 180;

    /// <summary>Seconds the robot keeps in mind one of the undead that went out of sight.</summary>
    public double Memory { get; init; } = 4;

    /// <summary>How near one of the undead is heard when a wall hides it, in metres.</summary>
    public float Hearing { get; init; } = 10;

    /// <summary>Seconds with none of the undead in mind before the robot goes looking for the far ones.</summary>
    public double SearchAfter { get; init; } = 8;

    /// <summary>Seconds from seeing something change to answering it: a person's reaction time.</summary>
    public double Reaction { get; init; } = 0.25;

    /// <summary>The fastest the head turns, in degrees a second.</summary>
    public float TurnRate { get; init; } = 400;

    /// <summary>
    /// The one level to play, when not the whole campaign: the run starts there with the
    /// character as it is, plays it (again, if it was won before) and ends when it is won.
    /// </summary>
    public string? From { get; init; }

    /// <summary>
    /// Seed of the small slowness a person shows from one stroke or reaction to the next; without
    /// one the robot is exactly as quick as its limits every time.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>Deaths allowed in one level before giving up on it.</summary>
    public int DeathsPerLevel { get; init; } = 40;

    /// <summary>
    /// Whether the robot guards: off, it never raises the guard nor steps back from a raised
    /// blade, and only trades blows (what defence is worth shows in how often it falls).
    /// </summary>
    public bool Guard { get; init; } = true;
}
