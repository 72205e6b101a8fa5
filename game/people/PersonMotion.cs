using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Gives a person's figure its parameters from what the person is doing: "speed" from how fast
/// it really goes over the ground, "talking" while one of its speech bubbles shows, "pointing"
/// (turning towards the place) while it talks and one of the places its lines send the recruit
/// is marked, and for the archer "drawing" before each arrow and "loose" as it leaves.
/// </summary>
public sealed class PersonMotion : Behaviour
{
    /// <summary>The holder of the speech bubbles: talking while any of its children shows.</summary>
    [Setting] public Transform? bubbles;
    /// <summary>Markers of the places the person's lines send the recruit to.</summary>
    [Setting] public GameObject?[] pointAt = Array.Empty<GameObject?>();
    /// <summary>Only places further than this are pointed at; a marker on the person itself is not.</summary>
    public float pointBeyond = 2.5f;
    [Setting] public ArrowLauncher? launcher;
    /// <summary>How long before the arrow leaves the string is drawn.</summary>
    public float drawTime = 0.9f;
    public float turnSpeed = 200f;

    private Animator? animator;
    private Vector3 last;
    private float speed;
    private int shotsSeen;
    private float yaw;

    public override void Awake() => animator = GetComponent<Animator>();

    public override void Start()
    {
        last = transform.position;
        if (launcher.Exists()) shotsSeen = launcher.shots;
    }

    public override void Update()
    {
        if (!animator.Exists()) return;
        float dt = Time.DeltaTime;
        var p = transform.position;
        var d = p - last;
        d.Y = 0;
        last = p;
        if (dt > 0) speed += (d.Length() / dt - speed) * 0.25f;
        animator.SetFloat("speed", speed);

        bool talking = Talking();
        animator.SetBool("talking", talking);
        var target = talking ? PointTarget() : null;
        animator.SetBool("pointing", target is not null);
        // Turn the body (not the person's own object) towards the place, and back again after.
        float want = 0;
        if (target is not null && transform.parent is { } owner)
        {
            var local = Vector3.Transform(target.position - p, Quaternion.Inverse(owner.rotation));
            want = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        }
        float step = turnSpeed * dt;
        yaw += Math.Clamp(want - yaw, -step, step);
        transform.localRotation = MathUtil.FromEuler(0, yaw, 0);

        if (launcher.Exists())
        {
            float left = launcher.SecondsToNextShot;
            animator.SetBool("drawing", left >= 0 && left <= drawTime);
            if (launcher.shots != shotsSeen)
            {
                shotsSeen = launcher.shots;
                animator.SetTrigger("loose");
            }
        }
    }

    private bool Talking()
    {
        if (!bubbles.Exists()) return false;
        var kids = bubbles.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].gameObject.activeSelf) return true;
        return false;
    }

    private Transform? PointTarget()
    {
        for (int i = 0; i < pointAt.Length; i++)
        {
            var m = pointAt[i];
            if (!m.Exists() || !m.activeInHierarchy) continue;
            var to = m.transform.position - transform.position;
            to.Y = 0;
            if (to.Length() > pointBeyond) return m.transform;
        }
        return null;
    }
}
