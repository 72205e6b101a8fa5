using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Robot;

/// <summary>
/// The robot's head, hand and thumb on the headset runtime. Plans say what they want this
/// frame (look, walk, strike, pull the trigger); <see cref="Apply"/> turns that into the
/// headset's pose, touchpad and buttons.
/// </summary>
internal sealed class Body
{
    public const double StrokeSeconds = InputScript.StrokeSeconds;

    private Engine engine = null!;
    private ScriptedHeadset headset = null!;
    private Vector3? lookPoint;
    private Transform? lookAt;
    private bool handOnly, level;
    private Vector2 pad;
    private bool trigger;
    private int clickFrames;
    private double strokeStart = -1;
    private Vector3 strokeAt;
    private bool raised, strokeFresh;

    /// <summary>Where the upper half of a raised blade stands, from the eye: ahead, and to the side of the hand.</summary>
    public const float RaisedAhead = 0.88f, RaisedAside = 0.25f;

    /// <summary>The sword hand held up and forward (as the mouse pushed up with the right button held), the blade over the head's height.</summary>
    private static readonly Pose RaisedPose = MakeRaised();

    private static Pose MakeRaised()
    {
        var up = MathUtil.FromEuler(-60, 0, 0);
        return new Pose(new Vector3(0, 0.25f, 0.1f) + Vector3.Transform(new Vector3(0, 0, 0.25f), up), up);
    }

    public Transform? Head { get; private set; }

    /// <summary>Where the player is: the eye (distances are measured flat, so its height does not count).</summary>
    public Vector3 Position => Head?.position ?? Vector3.Zero;

    public bool Striking => strokeStart >= 0;

    public void Begin(Engine e, ScriptedHeadset hs)
    {
        engine = e;
        headset = hs;
        Head = hs.HeadAnchor?.Invoke(e) ?? InputScript.DefaultHead(e);
    }

    /// <summary>Head and pointer follow the thing until told otherwise; <paramref name="levelGaze"/> looks at it straight ahead, at eye height (walking).</summary>
    public void Face(Transform thing, bool levelGaze = false)
    {
        lookAt = thing;
        lookPoint = null;
        handOnly = false;
        level = levelGaze;
    }

    /// <summary>Only the hand follows the thing; the head stays where it looks (for panels carried with the body).</summary>
    public void Point(Transform thing)
    {
        lookAt = thing;
        lookPoint = null;
        handOnly = true;
        level = false;
    }

    public void Face(Vector3 point)
    {
        lookPoint = point;
        lookAt = null;
        handOnly = false;
        level = false;
    }

    /// <summary>The thumb on the pad: y forward, x to the right, relative to where the head looks.</summary>
    public void Pad(Vector2 p) => pad = p;

    public void Stop() => pad = Vector2.Zero;

    public void Hold(bool down) => trigger = down;

    /// <summary>Holds the sword up (or lets it down again); a stroke still goes first.</summary>
    public void Raise(bool up) => raised = up;

    /// <summary>Holds the guard button (or lets it go); a stroke still goes first.</summary>
    public void Guard(bool up) => guarding = up;
    private bool guarding;

    /// <summary>The side of the hand that holds the sword: 1 right, -1 left.</summary>
    public float HandSide => headset.ActiveRemote == Remote.Left ? -1 : 1;

    /// <summary>One pull of the trigger: down for a frame, then up.</summary>
    public void Click() => clickFrames = 2;

    /// <summary>Every stroke begun so far.</summary>
    public int Strokes { get; private set; }

    /// <summary>A sword stroke across the point, from high on the right to low on the left.</summary>
    public void Strike(Vector3 at)
    {
        Strokes++;
        strokeStart = engine.Time.PreciseTime;
        strokeAt = at;
        strokeFresh = true;
    }

    /// <summary>Everything let go: thumb off the pad, trigger up, the hand back at rest.</summary>
    public void Relax()
    {
        pad = Vector2.Zero;
        trigger = false;
        clickFrames = 0;
        strokeStart = -1;
        raised = false;
        guarding = false;
        headset.SetButton(VrButton.Guard, false);
        lookAt = null;
        lookPoint = null;
        headset.Place(null);
    }

    public float Distance(Vector3 point)
    {
        var d = point - Position;
        d.Y = 0;
        return d.Length();
    }

    /// <summary>The flat direction the head faces, turned a further <paramref name="degrees"/> to the right.</summary>
    public Vector3 Heading(float degrees = 0)
    {
        float yaw = (RigYaw + headset.HeadYaw + degrees) * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
    }

    private float RigYaw => Head?.parent is { } p ? p.eulerAngles.Y : 0f;

    /// <summary>
    /// A neck turns only so fast: the head goes at most <see cref="TurnRate"/> toward where it was
    /// told to look, and the hand, held relative to it, turns with it.
    /// </summary>
    private void LimitTurn(float yawWas, float pitchWas)
    {
        float most = TurnRate * MathF.Max(engine.Time.DeltaTime, 1e-4f);
        float dy = headset.HeadYaw - yawWas;
        if (dy > 180) dy -= 360;
        if (dy < -180) dy += 360;
        float dp = headset.HeadPitch - pitchWas;
        float yaw = yawWas + Math.Clamp(dy, -most, most);
        if (yaw > 180) yaw -= 360;
        if (yaw < -180) yaw += 360;
        headset.HeadYaw = yaw;
        headset.HeadPitch = pitchWas + Math.Clamp(dp, -most, most);
    }

    /// <summary>Puts this frame's wishes on the headset.</summary>
    /// <summary>The fastest the head (and the hand it carries) turns, in degrees a second.</summary>
    public float TurnRate { get; set; } = 400;

    public void Apply()
    {
        if (Head is null) return;
        float yawWas = headset.HeadYaw, pitchWas = headset.HeadPitch;
        if (strokeStart >= 0)
        {
            double t = (engine.Time.PreciseTime - strokeStart) / StrokeSeconds;
            if (t >= 1)
            {
                strokeStart = -1;
                headset.Place(null);
            }
            else
            {
                // The head keeps facing the victim: the stroke is drawn relative to it.
                headset.AimHead(Head.position, RigYaw, strokeAt);
                // The hand is taken to the stroke's start, then swung.
                if (strokeFresh) headset.Place(InputScript.StrokePose((float)t));
                else headset.ControllerOffset = InputScript.StrokePose((float)t);
                strokeFresh = false;
            }
        }
        if (lookAt is not null && !lookAt.Exists()) lookAt = null;
        var look = lookAt?.position ?? lookPoint;
        if (level && look is { } l) look = new Vector3(l.X, Head.position.Y, l.Z);
        if (strokeStart < 0 && look is { } p)
        {
            if (handOnly) headset.PointAt(Head.position, RigYaw, p);
            else headset.AimAt(Head.position, RigYaw, p);
        }
        if (strokeStart < 0 && raised) headset.Place(RaisedPose);
        headset.SetButton(VrButton.Guard, guarding && strokeStart < 0);
        LimitTurn(yawWas, pitchWas);
        headset.SetTouchpad(pad);
        bool down = trigger || clickFrames == 2;
        if (clickFrames > 0) clickFrames--;
        headset.SetButton(VrButton.PrimaryIndexTrigger, down);
    }
}
