/*
 * Turns and moves the character toward the waypoint on each Update, and reports through Arrived
 * and the "walking" flag whether it has come within stopDistance.
 */
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Walks a character over the ground toward its waypoint object and stops there.</summary>
public sealed class WaypointWalker : Behaviour
{
    [Setting] public Transform? waypoint;
    [Setting] [ValueRange(0, 100)] public float speed = 1.4f;
    [Setting] [ValueRange(0, 100)] public float stopDistance = 0.4f;
    [Setting] [ValueRange(0, 36000)] public float turnSpeed = 180f;
    public Animator? animator;
    private CharacterController? cc;

    public bool Arrived { get; private set; }

    public override void Awake()
    {
        cc = GetComponent<CharacterController>();
        if (!animator.Exists()) animator = GetComponent<Animator>();
    }

    public override void Update()
    {
        var move = Vector3.Zero;
        // No waypoint counts as arrived, so the character stands still.
        Arrived = true;
        if (waypoint.Exists())
        {
            var to = waypoint.position - transform.position;
            // Height is ignored, so a waypoint above or below can still be reached.
            to.Y = 0;
            float d = to.Length();
            if (d > stopDistance)
            {
                Arrived = false;
                transform.rotation = MathUtil.FromEuler(0, MathUtil.TurnToward(transform.eulerAngles.Y, to, turnSpeed * Time.DeltaTime), 0);
                // The speed is capped so one frame cannot overshoot: 0.5 units away with a 0.5
                // second frame gives 1 instead of 1.4. The floor on the frame time avoids dividing
                // by zero.
                move = Vector3.Normalize(to) * MathF.Min(speed, d / MathF.Max(Time.DeltaTime, 1e-4f));
            }
        }
        if (animator.Exists()) animator.SetBool("walking", !Arrived);
        if (cc.Exists()) cc.SimpleMove(move);
        else transform.position += move * Time.DeltaTime;
    }
}
