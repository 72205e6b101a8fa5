using System.Globalization;
using System.Text;
using Gatewatch.Platform;

namespace Gatewatch.Robot;

/// <summary>What the character is when it walks into a level.</summary>
public sealed record CharacterSnapshot(int Level, int Strength, int MaxHealth, string Weapon, float Gold);

/// <summary>One level's figures over a whole run of the robot.</summary>
public sealed class LevelRow
{
    public LevelRow(string level, string name)
    {
        Level = level;
        Name = name;
    }

    /// <summary>The level's scene.</summary>
    public string Level { get; }
    /// <summary>The name a reader knows the level by ("Castle", "City 1" …), from the campaign table.</summary>
    public string Name { get; }
    /// <summary>Visits in which the level was played (fought in, fallen in or won), until it was won.</summary>
    public int Attempts { get; internal set; }
    public int Falls { get; internal set; }
    public bool Won { get; internal set; }
    /// <summary>Game seconds spent playing it: from each arrival to the fall, the leaving or the win.</summary>
    public double GameSeconds { get; internal set; }
    public int StrokesThrown { get; internal set; }
    public int StrokesLanded { get; internal set; }
    public long DamageDealt { get; internal set; }
    public long DamageTaken { get; internal set; }
    public float GoldEarned { get; internal set; }
    public long ExperienceEarned { get; internal set; }
    /// <summary>The character on the first arrival; null for a level never played.</summary>
    public CharacterSnapshot? Entry { get; internal set; }
}

/// <summary>
/// The robot's playtest report: it listens to the game's own event lines (the trace) and the
/// robot's strokes, and keeps a row per level. Everything here runs beside the game, never in it:
/// the game only writes the lines it writes for --trace.
/// </summary>
public sealed class PlayReport
{
    /// <summary>The levels a report has a row for, in the campaign's order: the castle and the cities.</summary>
    public static List<CampaignLevel> Levels(IReadOnlyList<CampaignLevel> campaign)
    {
        var levels = new List<CampaignLevel>();
        foreach (var l in campaign)
            if (l.kind is "castle" or "city") levels.Add(l);
        return levels;
    }

    private readonly string[] levelScenes;
    private readonly LevelRow[] rows;
    private readonly Func<Engine, CharacterSnapshot?>? character;
    private readonly List<GameObject> found = new();
    private int strokes, landedUpTo;
    private double now;

    // The visit under way: a level scene, from its arrival on.
    private int visit = -1;
    private double visitStart, visitWon = -1, visitFell = -1;
    private int visitFrames, visitFalls, visitStrokes, visitLanded;
    private long visitDealt, visitTaken, visitXp;
    private float visitGold;
    private bool visitActive;
    private CharacterSnapshot? visitEntry;

    /// <param name="character">Reads the character from the running game; without it the entry columns stay empty.</param>
    /// <param name="campaign">The content's campaign table: a row for its castle and each city.</param>
    public PlayReport(IReadOnlyList<CampaignLevel> campaign, Func<Engine, CharacterSnapshot?>? character = null)
    {
        this.character = character;
        var levels = Levels(campaign);
        levelScenes = new string[levels.Count];
        rows = new LevelRow[levels.Count];
        for (int i = 0; i < rows.Length; i++) rows[i] = new LevelRow(levelScenes[i] = levels[i].scene, levels[i].name);
    }

    public IReadOnlyList<LevelRow> Rows => rows;

    /// <summary>The character when the run ended.</summary>
    public CharacterSnapshot? Final { get; private set; }

    public bool Ended { get; private set; }

    public LevelRow Row(string level) => rows[Array.IndexOf(levelScenes, level)];

    /// <summary>Starts listening: the trace goes on to whoever read it before, and through the report too.</summary>
    internal void Begin(Engine engine)
    {
        if (engine.Trace.Writer is not Tap) engine.Trace.Writer = new Tap(this, engine.Trace.Writer);
        now = engine.Time.PreciseTime;
        // The first scene was loaded before anyone listened.
        if (engine.ActiveScene?.name is { } scene) SceneLoaded(scene);
    }

    /// <summary>Once a frame, from the robot, with the strokes it has thrown so far.</summary>
    internal void Frame(Engine engine, int strokesSoFar)
    {
        now = engine.Time.PreciseTime;
        if (Player is null)
        {
            engine.FindWithTag("Player", found);
            if (found.Count > 0) Player = found[0].name;
            found.Clear();
        }
        Strokes(strokesSoFar);
        if (visit < 0) return;
        // The character is read in the second frame: the scene's own start-up has loaded the save by then.
        if (++visitFrames == 2 && character is not null) visitEntry = character(engine);
    }

    /// <summary>The name the player's body goes by in the trace's hits.</summary>
    internal string? Player { get; set; }

    /// <summary>The strokes the robot has begun so far, all told.</summary>
    internal void Strokes(int soFar)
    {
        int thrown = soFar - strokes;
        strokes = soFar;
        if (visit < 0 || thrown <= 0) return;
        visitStrokes += thrown;
        visitActive = true;
    }

    /// <summary>The run is over: the last visit is counted and the character read once more.</summary>
    public void End(Engine? engine)
    {
        if (Ended) return;
        Ended = true;
        if (engine is not null)
        {
            now = engine.Time.PreciseTime;
            if (character is not null) Final = character(engine);
        }
        CloseVisit(now);
    }

    /// <summary>One line of the game's trace: "&lt;seconds&gt; &lt;event&gt; [details]".</summary>
    public void Observe(string line)
    {
        if (Ended) return;
        var s = line.AsSpan();
        int sp = s.IndexOf(' ');
        if (sp <= 0 || !double.TryParse(s[..sp], NumberStyles.Float, CultureInfo.InvariantCulture, out var t)) return;
        now = t;
        var rest = s[(sp + 1)..];
        int sp2 = rest.IndexOf(' ');
        var evt = sp2 < 0 ? rest : rest[..sp2];
        var details = sp2 < 0 ? ReadOnlySpan<char>.Empty : rest[(sp2 + 1)..];
        if (evt.SequenceEqual("scene"))
        {
            CloseVisit(t);
            SceneLoaded(details.ToString());
            return;
        }
        if (visit < 0) return;
        switch (evt)
        {
            case "player-died":
                // A blow on the fallen runs the death again; either way the death screen leads out
                // of the scene, so a visit holds one fall at most.
                if (visitFalls == 0) visitFell = t;
                visitFalls = 1;
                visitActive = true;
                break;
            case "level-complete":
                if (details.SequenceEqual(levelScenes[visit]) && visitWon < 0)
                {
                    visitWon = t;
                    visitActive = true;
                }
                break;
            case "hit":
                Hit(details);
                break;
            case "reward":
            {
                int gap = details.IndexOf(' ');
                if (gap > 0 && float.TryParse(details[..gap], NumberStyles.Float, CultureInfo.InvariantCulture, out var gold)) visitGold += gold;
                if (gap > 0 && long.TryParse(details[(gap + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var xp)) visitXp += xp;
                break;
            }
            case "trash":
                if (float.TryParse(details, NumberStyles.Float, CultureInfo.InvariantCulture, out var g)) visitGold += g;
                break;
        }
    }

    /// <summary>"ATTACKER TARGET DAMAGE [SPEED]"; names may hold spaces, so the player's name is looked for.</summary>
    private void Hit(ReadOnlySpan<char> d)
    {
        if (Player is not { } player) return;
        int last = d.LastIndexOf(' ');
        if (last < 0) return;
        var tail = d[(last + 1)..];
        var head = d[..last];
        if (d.StartsWith(player) && d.Length > player.Length && d[player.Length] == ' ')
        {
            // A cut of the blade ends with its speed (the figure with a point), the damage before it.
            int before = head.LastIndexOf(' ');
            var damage = tail.IndexOf('.') < 0 ? tail : before >= 0 ? head[(before + 1)..] : ReadOnlySpan<char>.Empty;
            if (!long.TryParse(damage, NumberStyles.Integer, CultureInfo.InvariantCulture, out var dealt)) return;
            visitDealt += dealt;
            visitActive = true;
            // One stroke may cut several bodies, or one body twice: it lands once.
            if (strokes > landedUpTo)
            {
                landedUpTo = strokes;
                visitLanded++;
            }
        }
        else if (head.EndsWith(player) && head.Length > player.Length && head[^(player.Length + 1)] == ' ')
        {
            if (!long.TryParse(tail, NumberStyles.Integer, CultureInfo.InvariantCulture, out var taken)) return;
            visitTaken += taken;
            visitActive = true;
        }
    }

    private void SceneLoaded(string scene)
    {
        int i = Array.IndexOf(levelScenes, scene);
        // A level won in this run is only passed through after that (the castle's stall, its gate).
        visit = i >= 0 && !rows[i].Won ? i : -1;
        visitStart = now;
        visitWon = visitFell = -1;
        visitFrames = visitFalls = visitStrokes = visitLanded = 0;
        visitDealt = visitTaken = visitXp = 0;
        visitGold = 0;
        visitActive = false;
        visitEntry = null;
        landedUpTo = strokes;
    }

    private void CloseVisit(double at)
    {
        if (visit < 0) return;
        var row = rows[visit];
        visit = -1;
        // A walk to the stall and back is no attempt at a level.
        if (!visitActive) return;
        row.Attempts++;
        row.Falls += visitFalls;
        // The clock of a level stops at the win or the fall: the death screen is not play.
        row.GameSeconds += (visitWon >= 0 ? visitWon : visitFell >= 0 ? visitFell : at) - visitStart;
        row.StrokesThrown += visitStrokes;
        row.StrokesLanded += Math.Min(visitLanded, visitStrokes);
        row.DamageDealt += visitDealt;
        row.DamageTaken += visitTaken;
        row.GoldEarned += visitGold;
        row.ExperienceEarned += visitXp;
        row.Entry ??= visitEntry;
        if (visitWon >= 0) row.Won = true;
    }

    /// <summary>Passes the trace on unchanged, and reads every line of it.</summary>
    private sealed class Tap : TextWriter
    {
        private readonly PlayReport report;
        private readonly TextWriter? inner;

        public Tap(PlayReport report, TextWriter? inner)
        {
            this.report = report;
            this.inner = inner;
        }

        public override Encoding Encoding => inner?.Encoding ?? Encoding.UTF8;

        public override void Write(char value) => inner?.Write(value);

        public override void Write(string? value) => inner?.Write(value);

        public override void WriteLine(string? value)
        {
            if (value is not null) report.Observe(value);
            inner?.WriteLine(value);
        }

        public override void Flush() => inner?.Flush();
    }
}
