using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The undead take turns: only a few striking places round the player (the content's cap,
/// by difficulty), handed to those who come close and taken back when their strike is over,
/// so the others circle and wait. The boss takes a place before anyone else: when all are held
/// it takes one from a skeleton that is not in its strike, or is next when one frees. One per
/// scene, shared by its enemies.
/// </summary>
public sealed class AttackDirector
{
    private readonly List<EnemyAI> holders = new(8);
    private readonly List<EnemyAI> members = new(64);
    private Scene? scene;
    private Engine? engine;
    // The boss asked and found no place free: the next place that frees is its.
    private float bossWaitingUntil = -1;
    // Someone asked for a place and found none: a holder done with its strike then steps back.
    private float deniedUntil = -1;

    /// <summary>Whether another enemy is waiting for a striking place.</summary>
    public bool SomeoneWaits(float now) => now < deniedUntil || now < bossWaitingUntil;

    public static AttackDirector Of(Engine e)
    {
        var d = e.Slot<AttackDirector>();
        if (!ReferenceEquals(d.scene, e.ActiveScene))
        {
            d.scene = e.ActiveScene;
            d.engine = e;
            d.holders.Clear();
            d.members.Clear();
            d.bossWaitingUntil = -1;
            d.deniedUntil = -1;
        }
        return d;
    }

    /// <summary>The enemies now on their feet in the scene.</summary>
    public IReadOnlyList<EnemyAI> Members => members;
    public IReadOnlyList<EnemyAI> Holders => holders;

    public void Join(EnemyAI e)
    {
        if (!members.Contains(e)) members.Add(e);
    }

    public void Leave(EnemyAI e)
    {
        members.Remove(e);
        Release(e, "leave");
    }

    public bool Holds(EnemyAI e) => holders.Contains(e);

    public int Cap => engine is null ? 2 : Tactics.Of(engine).Attackers(engine.Slot<GameSettings>().Difficulty);

    /// <summary>Asks for a striking place; true when it holds one.</summary>
    public bool Ask(EnemyAI e, bool boss, float now)
    {
        Prune();
        if (holders.Contains(e)) return true;
        int cap = Cap;
        if (boss)
        {
            if (holders.Count < cap) { Grant(e); return true; }
            for (int i = 0; i < holders.Count; i++)
            {
                var h = holders[i];
                if (h.state is EnemyAI.State.WindUp or EnemyAI.State.Swing) continue;
                holders.RemoveAt(i);
                Emit(h, "yield");
                Grant(e);
                return true;
            }
            bossWaitingUntil = now + 0.5f;
            return false;
        }
        // A place kept for the boss while it waits for one.
        int free = cap - holders.Count - (now < bossWaitingUntil ? 1 : 0);
        if (free <= 0) { deniedUntil = now + 0.5f; return false; }
        Grant(e);
        return true;
    }

    public void Release(EnemyAI e, string why)
    {
        if (holders.Remove(e)) Emit(e, why);
    }

    private void Grant(EnemyAI e)
    {
        holders.Add(e);
        Emit(e, "take");
    }

    // A holder destroyed or switched off without a word gives its place back.
    private void Prune()
    {
        for (int i = holders.Count - 1; i >= 0; i--)
        {
            var h = holders[i];
            if (!h.Exists() || !h.gameObject.activeInHierarchy || h.state == EnemyAI.State.Dead)
            {
                holders.RemoveAt(i);
                if (h.Exists()) Emit(h, "leave");
            }
        }
        for (int i = members.Count - 1; i >= 0; i--)
            if (!members[i].Exists()) members.RemoveAt(i);
    }

    private void Emit(EnemyAI e, string what)
    {
        var t = engine?.Trace;
        if (t is { Enabled: true }) t.Emit("strike-token", e.gameObject.name + " " + what + " " + holders.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
