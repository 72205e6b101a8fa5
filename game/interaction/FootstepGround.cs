using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Gives the footstep sound the ground under the feet: a look straight down now and then,
/// the ground's own surface if it names one, else the place's. The clip changes only when
/// the ground does; a step already sounding restarts on the new ground.
/// </summary>
public sealed class FootstepGround : Behaviour
{
    public AudioSource? footstep;
    /// <summary>Seconds between looks at the ground.</summary>
    public float every = 0.25f;

    public static readonly string[] Grounds = { "Earth", "Stone", "Wood", "Grass" };

    private readonly AudioClip?[] clips = new AudioClip?[Grounds.Length];
    private AudioClip? fallback;
    private string placeGround = "";
    private float next;

    /// <summary>The clip of footsteps on a ground: plain "Footstep" is packed earth.</summary>
    public static string ClipName(string ground) => ground == "Earth" ? "Footstep" : "Footstep" + ground;

    public override void Start()
    {
        if (!footstep.Exists()) footstep = GetComponent<AudioSource>();
        fallback = footstep.Exists() ? footstep.clip : null;
        for (int i = 0; i < Grounds.Length; i++) clips[i] = Engine!.Audio.LoadClip(ClipName(Grounds[i]));
        placeGround = Ambience.Entry(Engine!, gameObject.Scene?.name ?? "")?.ground ?? "";
        Look();
    }

    public override void Update()
    {
        if (Time.Now < next) return;
        Look();
    }

    private void Look()
    {
        next = Time.Now + every;
        if (!footstep.Exists()) return;
        var ground = placeGround;
        if (Engine!.PhysicsWorld.Raycast(transform.position + new Vector3(0, 0.3f, 0), -Vector3.UnitY, out var hit, 1.5f)
            && hit.collider.GetComponentInParent<GroundSurface>() is { } gs && gs.ground.Length > 0)
            ground = gs.ground;
        var clip = fallback;
        int i = Array.IndexOf(Grounds, ground);
        if (i >= 0 && clips[i] is { } c) clip = c;
        if (clip is null || ReferenceEquals(clip, footstep.clip)) return;
        bool sounding = footstep.isPlaying;
        footstep.clip = clip;
        if (sounding) footstep.Play();
    }
}
