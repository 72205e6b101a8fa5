using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Robot;

// Sword work, the quartermaster's stall and the level-up choice.
public sealed partial class Autoplay
{
    /// <summary>How far from the head a stroke still cuts through a body.</summary>
    public const float StrikeReach = 1.9f;
    private const float CloseIn = 1.25f, Crowded = 2.4f;

    private int kills;
    private readonly HashSet<GameObject> standing = new();

    /// <summary>
    /// Fights whatever undead stand until <paramref name="over"/>: faces the nearest, closes in,
    /// strikes across it again and again, and gives ground when more than one is at arm's length.
    /// </summary>
    /// <summary>
    /// Whether one of the undead still comes for the player close by: the boss's fall wins the
    /// level, but whoever of its wave still stands goes on fighting, and is finished first.
    /// </summary>
    private bool UndeadAtHand()
    {
        foreach (var e in StandingEnemies())
            if (body.Distance(e.transform.position) <= AtHand) return true;
        return false;
    }

    private const float AtHand = 12f;

    private IEnumerable<object?> Fight(Func<bool> over, Func<GameObject, bool>? only = null)
    {
        double nextStroke = 0, progressAt = engine.Time.PreciseTime;
        int lastKills = kills, lastCount = 0;
        Predicate<GameObject>? other = only is null ? null : g => !only(g);
        standing.Clear();
        while (!over())
        {
            double now = engine.Time.PreciseTime;
            var enemies = StandingEnemies();
            if (other is not null) enemies.RemoveAll(other);
            CountFallen(enemies);
            _ = Gold;
            // Progress: one of them falls, or more come.
            if (kills != lastKills || enemies.Count > lastCount)
            {
                progressAt = now;
                lastKills = kills;
            }
            lastCount = enemies.Count;
            if (enemies.Count == 0)
            {
                if (now - progressAt > Settings.FightPatience)
                    throw new StuckException($"no undead came for {Settings.FightPatience:0} s and the level is not won");
                body.Stop();
                yield return null;
                continue;
            }
            GameObject nearest = enemies[0];
            var was = closest;
            float d = float.MaxValue;
            int close = 0;
            foreach (var e in enemies)
            {
                float de = body.Distance(e.transform.position);
                if (de < d) { d = de; nearest = e; }
                if (de < Crowded) close++;
            }
            closest = nearest;
            // A new one to fight is taken in before the first blow at it.
            if (was != nearest)
            {
                noticed = now;
                takeIn = Settings.Reaction * Slower(0.4);
            }
            if (now - progressAt > Settings.FightPatience)
            {
                var p = nearest.transform.position;
                throw new StuckException($"the fight went nowhere for {Settings.FightPatience:0} s: {enemies.Count} undead standing, the nearest {d:0.0} m away at ({p.X:0.0}, {p.Z:0.0})");
            }
            var at = nearest.transform.position + new Vector3(0, 0.3f, 0);
            // A raised blade is answered a moment after it is seen.
            bool threat = d < GiveGround * MathF.Max(1, nearest.transform.lossyScale.Y) && Threatens(nearest, now);
            // Its blade coming: the guard goes up just before it lands, as a player who has
            // learnt the rhythm of the tell raises it, and stays up through the strike.
            bool guard = Settings.Guard && threat && GuardNow(nearest, now);
            if (!guard && !body.Striking && d <= StrikeReach && now >= nextStroke && now - noticed >= takeIn)
            {
                body.Strike(at);
                nextStroke = now + Settings.StrokeInterval * Slower(0.3);
            }
            body.Guard(guard);
            if (threat && Settings.Guard)
            {
                // It stands its ground behind the guard; with more than one at hand it still gives ground.
                body.Face(nearest.transform);
                if (close >= 2) body.Pad(new Vector2(0, -1));
                else body.Stop();
            }
            // Not nearer than a big one's longer blade allows; still within a stroke of it.
            else if (d > MathF.Min(CloseIn * MathF.Max(1, nearest.transform.lossyScale.Y), StrikeReach - 0.1f))
            {
                // Toward the nearest, round a house if one stands between.
                var way = WayTo(nearest.transform.position, nearest);
                var straight = nearest.transform.position - body.Position;
                straight.Y = 0;
                if (way == Vector3.Zero || Vector3.Dot(way, Vector3.Normalize(straight)) > 0.97f) body.Face(nearest.transform);
                else body.Face(body.Position + way * 5);
                body.Pad(new Vector2(0, 1));
            }
            else
            {
                body.Face(nearest.transform);
                if (close >= 2) body.Pad(new Vector2(0, -1));
                else body.Stop();
            }
            yield return null;
        }
        body.Relax();
        CountFallen(StandingEnemies());
    }

    private const float GiveGround = 2.1f;

    // How long a tell lasts, as the robot has come to know it: for the ordinary undead and for the big ones.
    private double tellSeenAt = -1;
    private readonly double[] tellLength = { 0.55, 0.55 };
    private readonly int[] tellsTimed = new int[2];

    /// <summary>How early, before the blade is due to come down, the guard goes up: inside the parry's moment.</summary>
    public const double GuardLead = 0.1;

    private static int Kind(GameObject g) => g.transform.lossyScale.Y > 1.2f ? 1 : 0;

    /// <summary>
    /// Whether the guard should be up now against this one: from a little before its tell is
    /// due to end (by the tells it has timed so far) through its strike.
    /// </summary>
    private bool GuardNow(GameObject g, double now)
    {
        if (shown != "tell" && shown != "strike") return false;
        if (tellSeenAt < 0) return shown == "strike";
        if (timedTell != tellSeenAt)
        {
            // A person's sense of a rhythm is never exact: this time the guard goes up a little
            // early or a little late, now and then too late to stop the blow.
            timedTell = tellSeenAt;
            guardError = GuardEarliest + (GuardLatest - GuardEarliest) * timing.NextDouble();
        }
        double due = tellSeenAt + tellLength[Kind(g)];
        return now >= due - GuardLead + guardError && now - tellSeenAt >= Settings.Reaction;
    }

    /// <summary>How far off the robot's timing of a guard may be, early (negative) or late, in seconds.</summary>
    public const double GuardEarliest = -0.15, GuardLatest = 0.22;
    private double timedTell = -1, guardError;
    private Random? timingDice;
    // The same run every time for the same seed, and a steady one without.
    private Random timing => timingDice ??= new Random(Settings.Seed ?? 7);
    private GameObject? closest, watched;
    private double noticed, changedAt, takeIn;

    /// <summary>
    /// A person is never quite as quick twice: with a seed, each pause is drawn from the limit up
    /// to <paramref name="most"/> longer (never shorter); without one the robot keeps to the limit exactly.
    /// </summary>
    private double Slower(double most) => steadiness is null ? 1 : 1 + most * steadiness.NextDouble();
    private string? shown, answered;

    /// <summary>
    /// Whether the one nearest has its blade raised or coming down, as the robot has taken it in:
    /// what the body shows counts only once it has been shown for the reaction time.
    /// </summary>
    private bool Threatens(GameObject g, double now)
    {
        var state = g.GetComponent<Animator>()?.StateName;
        if (g != watched)
        {
            watched = g;
            shown = answered = state;
            changedAt = now;
            tellSeenAt = -1;
        }
        else if (state != shown)
        {
            // A tell seen through to its strike teaches how long such tells last.
            if (shown == "tell" && state == "strike" && tellSeenAt >= 0)
            {
                int k = Kind(g);
                tellsTimed[k]++;
                tellLength[k] += (now - tellSeenAt - tellLength[k]) / Math.Min(tellsTimed[k], 8);
            }
            shown = state;
            changedAt = now;
            tellSeenAt = state == "tell" ? now : -1;
        }
        if (now - changedAt >= Settings.Reaction) answered = shown;
        return answered is "tell" or "strike";
    }

    /// <summary>Counts the ones seen standing that stand no longer.</summary>
    private void CountFallen(List<GameObject> now)
    {
        foreach (var g in standing)
            if (!now.Contains(g)) kills++;
        standing.Clear();
        foreach (var g in now) standing.Add(g);
    }

    // ---- the stall

    private const string ShopPanel = "/--- Game Manager ---/shopPanel";
    // What the stall showed on the last visit.
    private readonly int[] strengthNeeded = new int[10];
    private readonly float[] prices = new float[10];
    private int strength = -1, bestOwned;

    private string Button(int i) => $"{ShopPanel}/WeaponButton{i}";
    private bool Owned(int i) => Sees($"{Button(i)}/Box");
    private bool Equipped(int i) => Sees($"{Button(i)}/Box/Tick");
    private int BestOwned()
    {
        for (int i = 9; i > 0; i--) if (Owned(i)) return i;
        return 0;
    }

    /// <summary>
    /// At the stall: reads strength and gold, learns what each better weapon asks (hovering shows
    /// the strength it needs), buys the best one the gold and strength allow, and makes sure
    /// the best one owned is in hand.
    /// </summary>
    private IEnumerable<object?> Shop()
    {
        string was = phase;
        phase = "shop";
        yield return Walk("Shop Volume", 0.8f, 60);
        body.Stop();
        yield return Wait.Until(() => Sees($"{Button(0)}"), 5, "the shop panel did not open at the stall");
        yield return Wait.Seconds(0.3);
        strength = (int)ReadNumber("Strength Value");
        float gold = ReadNumber("Gold Value");
        int best = BestOwned();
        int bought = -1;
        for (int i = 9; i > best; i--)
        {
            if (See(Button(i)) is not { } button) throw new StuckException("the shop panel closed while the robot stood at the stall");
            body.Face(button.transform);
            yield return Wait.Seconds(0.2);
            // "Requires N Strength" shows while the strength does not exceed what it needs.
            int need = Read("Status").StartsWith("Requires", StringComparison.Ordinal) ? (int)ReadNumber("Status") : 0;
            strengthNeeded[i] = Math.Max(need, 0);
            float price = ReadNumber($"{Button(i)}/Cost");
            prices[i] = price;
            if (bought >= 0 || price > gold || strength < strengthNeeded[i]) continue;
            body.Click();
            yield return Wait.UpTo(() => Owned(i), 1);
            if (!Owned(i)) continue;
            bought = i;
            Say($"shop: bought {Read($"{Button(i)}/Name")} for ${price:0} (gold left {ReadNumber("Gold Value")})");
        }
        best = bestOwned = BestOwned();
        if (bought < 0 && best > 0 && !Equipped(best))
        {
            if (See(Button(best)) is not { } button) throw new StuckException("the shop panel closed while the robot stood at the stall");
            body.Face(button.transform);
            yield return Wait.Seconds(0.2);
            body.Click();
            yield return Wait.UpTo(() => Equipped(best), 1);
            Say($"shop: took {Read($"{Button(best)}/Name")} in hand");
        }
        body.Relax();
        phase = was;
    }

    /// <summary>Whether the gold now buys a better weapon than the best one owned, as the stall showed them last.</summary>
    private bool WantsToShop()
    {
        float gold = Gold;
        for (int i = 9; i > bestOwned; i--)
            if (prices[i] > 0 && prices[i] <= gold && strength >= strengthNeeded[i]) return true;
        return false;
    }

    // ---- the level-up choice

    /// <summary>
    /// More strength while a better weapon wants it, more health otherwise: each strength step
    /// must bring the next weapon closer, and every third reward goes to health regardless.
    /// </summary>
    private IEnumerable<object?> ChooseReward()
    {
        body.Relax();
        bool str = WantsStrength();
        string button = str ? "StrengthUpButton" : "HealthUpButton";
        float level = ReadNumber("Level Text");
        // The panel hangs in front of the body: when a wall is in the way, turn to open ground.
        for (int tries = 0; tries < 8 && Sees("HealthUpButton"); tries++)
        {
            if (tries > 0)
            {
                body.Face(body.Position + body.Heading(90 * tries) * 5);
                yield return Wait.Seconds(0.4);
            }
            if (See(button) is not { } b) break;
            body.Point(b.transform);
            yield return Wait.Seconds(0.15);
            body.Click();
            yield return Wait.UpTo(() => !Sees("HealthUpButton"), 1);
        }
        body.Relax();
        if (Sees("HealthUpButton")) throw new StuckException($"the {button} did not take the level-up");
        rewards++;
        if (str && strength >= 0) strength += 2;
        Say($"level up: {(str ? "strength" : "health")} (LVL {level:0})");
        choosing = false;
    }

    private int rewards;

    private bool WantsStrength()
    {
        if (rewards % 3 == 2) return false;
        int s = strength < 0 ? 3 : strength;
        for (int i = bestOwned + 1; i <= 9; i++)
            if (strengthNeeded[i] > s) return true;
        return false;
    }
}
