using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The courtyard's practice archer: while the player stands within reach of the practice spot,
/// looses a training arrow at them every few seconds, on an arc that lands where they stand.
/// The sword knocks the arrows away; a body stops them.
/// </summary>
public sealed class ArrowLauncher : Behaviour
{
    [Setting] public GameObject? arrow;
    [Setting] public Transform? muzzle;
    [Setting] public Transform? practiceSpot;
    [Setting] [ValueRange(0, 1000)] public float reach = 4f;
    [Setting] [ValueRange(0.05, 3600)] public float interval = 2.5f;
    [Setting] [ValueRange(0, 1000)] public float speed = 12f;
    /// <summary>How far below the rig's root the arrows aim: about the chest.</summary>
    public float aimDrop = 0.4f;

    private float nextShot = -1;

    /// <summary>Seconds until the next arrow leaves, or -1 while nobody stands within reach (the archer draws by it).</summary>
    public float SecondsToNextShot => nextShot < 0 ? -1 : MathF.Max(0, nextShot - Time.Now);

    /// <summary>Arrows loosed so far.</summary>
    [NonSerialized] public int shots;

    public override void Update()
    {
        var player = FindPlayer();
        bool inReach = player is not null && practiceSpot.Exists()
            && Flat(player.transform.position - practiceSpot.position).Length() <= reach;
        if (!inReach)
        {
            nextShot = -1;
            return;
        }
        if (nextShot < 0) nextShot = Time.Now + 1f; // a breath before the first arrow
        if (Time.Now < nextShot) return;
        nextShot = Time.Now + interval;
        shots++;
        Fire(player!.transform.position - new Vector3(0, aimDrop, 0));
    }

    private GameObject? player;

    /// <summary>The player's body, looked up again only when it has gone (a scene change, a respawn).</summary>
    private GameObject? FindPlayer()
    {
        if (player.Exists() && player.activeInHierarchy) return player;
        player = null;
        foreach (var p in Engine!.FindWithTag("Player"))
            if (p.GetComponent<CharacterController>() is not null) return player = p;
        return null;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>The launch velocity that reaches <paramref name="to"/> from <paramref name="from"/> under gravity.</summary>
    public static Vector3 Launch(Vector3 from, Vector3 to, float speed)
    {
        var d = to - from;
        float t = MathF.Max(0.05f, d.Length() / MathF.Max(0.1f, speed));
        return d / t - PhysicsWorld.Gravity * (0.5f * t);
    }

    private void Fire(Vector3 at)
    {
        if (!arrow.Exists()) return;
        var from = muzzle.Exists() ? muzzle.position : transform.position;
        var v = Launch(from, at, speed);
        var shot = Instantiate(arrow, from, MathUtil.LookRotation(Vector3.Normalize(v), Vector3.UnitY));
        if (shot.GetComponent<Rigidbody>() is { } rb)
        {
            rb.isKinematic = false;
            rb.useGravity = true;
            rb.velocity = v;
        }
        Engine!.Trace.Emit("arrow", gameObject.name);
    }
}
