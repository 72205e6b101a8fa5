using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Where one enemy walks: over the scene's walkable ground round wells, statues and stalls to
/// the player; near the player to a place of its own on a ring round them, spread out from the
/// others, circling and now and then stepping in to threaten; to striking reach only once the
/// <see cref="AttackDirector"/> has given it a striking place. It keeps off the other undead's
/// bodies as it goes.
/// </summary>
public sealed class EnemySteering
{
    private readonly NavPath path = new();
    private AttackDirector? director;
    private NavGrid? grid;
    private Scene? gridScene;
    private bool boss, joined;
    private float radius = NavGrid.WalkerRadius;
    // Which way it circles, and when it next changes its mind.
    private float orbit = 1, orbitUntil;
    private float feintUntil, nextFeint;
    private float restUntil;
    private EnemyAI.State last;
    private float jitter;

    /// <summary>Walking a way over the town rather than standing up to the player: it faces where it goes.</summary>
    public bool Travelling { get; private set; }
    public NavPath Path => path;

    public void Begin(EnemyAI ai)
    {
        var e = ai.Engine!;
        boss = ai.GetComponent<isBoss>() is { boss: true };
        var cc = ai.GetComponent<CharacterController>();
        var s = Vector3.Abs(ai.transform.lossyScale);
        radius = (cc?.radius ?? NavGrid.WalkerRadius) * MathF.Max(s.X, s.Z);
        jitter = e.Random.Range(0f, 1f);
        orbit = jitter < 0.5f ? -1 : 1;
        director = AttackDirector.Of(e);
    }

    /// <summary>Every frame, whatever it is doing: gives its striking place back once its strike is over.</summary>
    public void Watch(EnemyAI ai, bool standing)
    {
        var d = Director(ai);
        if (ai.state == EnemyAI.State.Dead || !standing)
        {
            if (joined) { d.Leave(ai); joined = false; }
            last = ai.state;
            return;
        }
        if (!joined) { d.Join(ai); joined = true; }
        var now = ai.Engine!.Time.Now;
        // The strike, with its recovery or the recoil from a block, is over: a turn for the others.
        if (ai.state == EnemyAI.State.Chase && last is EnemyAI.State.Recover or EnemyAI.State.Recoil && d.Holds(ai) && !boss && d.SomeoneWaits(now))
        {
            d.Release(ai, "done");
            restUntil = now + Tactics.Of(ai.Engine!).restAfterStrike * (0.8f + 0.4f * jitter);
        }
        last = ai.state;
    }

    private AttackDirector Director(EnemyAI ai)
    {
        var e = ai.Engine!;
        var d = AttackDirector.Of(e);
        if (!ReferenceEquals(d, director)) { director = d; joined = false; }
        return d;
    }

    private NavGrid? Grid(Engine e)
    {
        if (!ReferenceEquals(gridScene, e.ActiveScene) || grid is null)
        {
            gridScene = e.ActiveScene;
            grid = NavGrid.Of(e);
            path.Clear();
        }
        return grid;
    }

    /// <summary>Whether it may begin a strike now: only with a striking place.</summary>
    public bool MayStrike(EnemyAI ai) => Director(ai).Holds(ai);

    /// <summary>The ground velocity for this frame while it goes for the player.</summary>
    public Vector3 Move(EnemyAI ai, Vector3 player, float distance, float speed, float reach)
    {
        var e = ai.Engine!;
        var d = Director(ai);
        var tactics = Tactics.Of(e);
        float now = e.Time.Now, dt = e.Time.DeltaTime;
        var pos = ai.transform.position;
        float ring = MathF.Max(reach + 0.8f, tactics.ringDistance * MathF.Max(1, radius / NavGrid.WalkerRadius * 0.8f));
        bool holder = d.Holds(ai);
        if (!holder && distance < ring + 1.5f && now >= restUntil) holder = d.Ask(ai, boss, now);
        else if (holder && distance > ring + 3f && !boss) { d.Release(ai, "far"); holder = false; }

        var map = Grid(e);
        Travelling = distance > ring + 2f;
        if (Travelling)
        {
            var dir = path.Direction(map, pos, player, radius, now, jitter);
            return (dir * speed + Apart(ai, pos, d)) ;
        }

        // Close: a place of its own on the ring, or at reach with a striking place.
        var bearing = pos - player;
        bearing.Y = 0;
        bearing = bearing.LengthSquared() > 1e-6f ? Vector3.Normalize(bearing) : -ai.transform.forward;
        float want;
        float pace = speed;
        if (holder) want = reach * 0.8f;
        else
        {
            if (now >= orbitUntil)
            {
                orbitUntil = now + 2.5f + 3f * e.Random.Range(0f, 1f);
                if (e.Random.Range(0f, 1f) < 0.4f) orbit = -orbit;
            }
            // Now and then a step in with the blade up, to threaten, and back out.
            if (now >= nextFeint)
            {
                nextFeint = now + 3f + 3f * e.Random.Range(0f, 1f);
                feintUntil = now + 0.5f;
            }
            want = now < feintUntil ? ring - 0.7f : ring;
            bearing = Rotate(bearing, orbit * 0.2f);
            bearing = Spread(ai, player, bearing, ring, d);
            pace = speed * 0.5f;
        }
        var slot = player + bearing * want;
        var to = slot - pos;
        to.Y = 0;
        float gap = to.Length();
        Vector3 walk;
        if (map is not null && !map.Clear(pos, slot, radius)) walk = path.Direction(map, pos, slot, radius, now, jitter) * pace;
        else walk = gap > 1e-3f ? to / gap * pace * MathF.Min(1, gap / 0.3f) : Vector3.Zero;
        if (holder && distance <= reach) walk = Vector3.Zero;
        return walk + Apart(ai, pos, d);
    }

    /// <summary>Turns its bearing away from others on the ring that stand too close along it.</summary>
    private Vector3 Spread(EnemyAI ai, Vector3 player, Vector3 bearing, float ring, AttackDirector d)
    {
        var push = Vector3.Zero;
        var members = d.Members;
        var side = new Vector3(-bearing.Z, 0, bearing.X);
        for (int i = 0; i < members.Count; i++)
        {
            var o = members[i];
            if (ReferenceEquals(o, ai) || !o.Exists()) continue;
            var ob = o.transform.position - player;
            ob.Y = 0;
            float od = ob.Length();
            if (od < 1e-3f || od > ring + 2f) continue;
            ob /= od;
            float cos = Vector3.Dot(ob, bearing);
            // Closer than about 50 degrees along the ring: lean the other way.
            if (cos < 0.64f) continue;
            float s = Vector3.Dot(ob, side);
            push -= side * (s >= 0 ? 1 : -1) * (cos - 0.64f) * 1.2f;
        }
        var b = bearing + push;
        return b.LengthSquared() > 1e-6f ? Vector3.Normalize(b) : bearing;
    }

    /// <summary>A shove away from the other undead its body is about to touch.</summary>
    private Vector3 Apart(EnemyAI ai, Vector3 pos, AttackDirector d)
    {
        var push = Vector3.Zero;
        var members = d.Members;
        for (int i = 0; i < members.Count; i++)
        {
            var o = members[i];
            if (ReferenceEquals(o, ai) || !o.Exists()) continue;
            var away = pos - o.transform.position;
            away.Y = 0;
            float dist = away.Length();
            float room = radius + o.BodyRadius + 0.35f;
            if (dist >= room) continue;
            if (dist < 1e-3f) away = new Vector3(jitter - 0.5f, 0, 0.5f - jitter);
            else away /= dist;
            push += away * (room - dist) / room * 2.0f;
        }
        return push;
    }

    private static Vector3 Rotate(Vector3 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector3(v.X * c - v.Z * s, 0, v.X * s + v.Z * c);
    }

    public float Radius => radius;
}
