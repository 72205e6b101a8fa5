using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Robot;

// The arena's half minute: rubbish is lobbed in and comes down near the marker. The robot
// holds its sword up, steps across under the next piece it can get to, and takes the blade
// out of the way of a bomb about to come down on it.
public sealed partial class Autoplay
{
    private const float BladeHeight = 2.35f, ArenaLeash = 2.5f, StepSpeed = 2.5f;
    private static readonly string[] Rubbish = ["TrashBottle(Clone)", "TrashCrate(Clone)", "TrashCabbage(Clone)"];
    private const string Bomb = "TrashBomb(Clone)";

    private IEnumerable<object?> DefendArena(string marker)
    {
        var spot = See(marker)!.transform.position;
        double end = engine.Time.PreciseTime + 45;
        float gold = Gold;
        Vector3? from = null;
        while (Sees(marker))
        {
            if (engine.Time.PreciseTime > end) throw new StuckException("the arena's half minute never ended");
            var eye = body.Position;
            // Face where the rubbish comes from, once the first piece shows it.
            if (from is null && Incoming() is { } first)
                from = -Flat(first.velocity);
            if (from is { } f && f.LengthSquared() > 1e-6f)
            {
                var ahead = Vector3.Normalize(f);
                var right = new Vector3(ahead.Z, 0, -ahead.X);
                body.Face(eye + ahead * 10); // at eye height: a level gaze
                var blade = eye + ahead * Body.RaisedAhead + right * (Body.RaisedAside * body.HandSide);
                var goal = new Vector3(spot.X, eye.Y, spot.Z);
                if (Catchable(blade) is { } down) goal = eye + Flat(down - blade);
                // Never so far from the marker that the throwing stops.
                var off = Flat(goal - spot);
                if (off.Length() > ArenaLeash) goal = new Vector3(spot.X, eye.Y, spot.Z) + Vector3.Normalize(off) * ArenaLeash;
                var d = Flat(goal - eye);
                body.Pad(Vector2.Clamp(new Vector2(Vector3.Dot(d, right), Vector3.Dot(d, ahead)) * 3f, new Vector2(-1), new Vector2(1)));
                body.Raise(!BombComing(blade));
            }
            yield return null;
        }
        body.Raise(false);
        body.Stop();
        float earned = Gold - gold;
        Say($"arena: gold {(earned >= 0 ? "+" : "")}{earned:0}");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private readonly record struct Piece(Vector3 position, Vector3 velocity, Vector3 down, double seconds);

    /// <summary>Where a falling piece will be at the blade's height, and how soon; none once it is lower.</summary>
    private static Piece? Fall(GameObject g)
    {
        if (g.GetComponent<Rigidbody>() is not { isKinematic: false } rb || g.GetComponent<Renderer>() is not { enabled: true }) return null;
        var p = g.transform.position;
        var v = rb.velocity;
        float gravity = -PhysicsWorld.Gravity.Y;
        if (p.Y < BladeHeight && v.Y <= 0) return null;
        float disc = v.Y * v.Y + 2 * gravity * (p.Y - BladeHeight);
        if (disc < 0) return null;
        float t = (v.Y + MathF.Sqrt(disc)) / gravity;
        return new Piece(p, v, p + Flat(v) * t, t);
    }

    /// <summary>The piece still in the air, bombs too, that comes down soonest.</summary>
    private Piece? Incoming()
    {
        Piece? best = null;
        foreach (var g in engine.AllObjects)
        {
            if (!g.Exists() || !g.activeInHierarchy || (g.name != Bomb && Array.IndexOf(Rubbish, g.name) < 0)) continue;
            if (Fall(g) is { } f && (best is null || f.seconds < best.Value.seconds)) best = f;
        }
        return best;
    }

    /// <summary>Where the soonest piece the blade can still get under comes down.</summary>
    private Vector3? Catchable(Vector3 blade)
    {
        Vector3? best = null;
        double soonest = double.MaxValue;
        foreach (var g in engine.AllObjects)
        {
            if (!g.Exists() || !g.activeInHierarchy || Array.IndexOf(Rubbish, g.name) < 0) continue;
            if (Fall(g) is not { } f || f.seconds >= soonest) continue;
            if (Flat(f.down - blade).Length() > StepSpeed * f.seconds + 0.3f) continue;
            soonest = f.seconds;
            best = f.down;
        }
        return best;
    }

    /// <summary>A bomb about to come down on the raised blade.</summary>
    private bool BombComing(Vector3 blade)
    {
        foreach (var g in engine.AllObjects)
            if (g.Exists() && g.activeInHierarchy && g.name == Bomb && Fall(g) is { } f && f.seconds < 0.4 && Flat(f.down - blade).Length() < 0.8f)
                return true;
        return false;
    }
}
