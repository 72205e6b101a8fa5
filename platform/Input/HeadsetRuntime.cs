using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>Which hand holds the pointing controller.</summary>
public enum Remote { None, Left, Right }

/// <summary>The controller's virtual buttons. Script names in brackets.</summary>
public enum VrButton
{
    PrimaryIndexTrigger,    // trigger
    SecondaryIndexTrigger,  // trigger2
    Back,                   // back
    PrimaryTouchpad,        // pad
    SecondaryTouchpad,      // pad2
    PrimaryShoulder,        // shoulder
    SecondaryShoulder,      // shoulder2
    /// <summary>Holds the sword across the line of the blow that is coming (the desktop's guard key).</summary>
    Guard,                  // guard
}

public enum TrackingOrigin { EyeLevel, FloorLevel }

/// <summary>A position and rotation.</summary>
public readonly record struct Pose(Vector3 position, Quaternion rotation)
{
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
}

/// <summary>
/// What the game asks the headset runtime: the active remote, the buttons (held, went down,
/// went up this frame), the touchpad and the tracked poses relative to the rig.
/// </summary>
public interface IHeadsetRuntime
{
    Remote ActiveRemote { get; }
    bool Held(VrButton b);
    bool WentDown(VrButton b);
    bool WentUp(VrButton b);

    /// <summary>Thumb position on the active remote's touchpad, each axis in -1..1.</summary>
    Vector2 Touchpad { get; }

    /// <summary>Thumb position on one remote's touchpad (zero for a remote not in use).</summary>
    Vector2 TouchpadOf(Remote remote);

    /// <summary>Gamepad sticks (a headset without a gamepad reports zero).</summary>
    Vector2 PrimaryStick { get; }
    Vector2 SecondaryStick { get; }

    /// <summary>The user's eye height above the floor, from the headset profile.</summary>
    float EyeHeight { get; }

    /// <summary>Whether tracking is measured from the eyes or from the floor.</summary>
    TrackingOrigin Origin { get; }

    /// <summary>Head pose relative to the tracking space.</summary>
    Pose Head { get; }

    /// <summary>Controller pose relative to the tracking space.</summary>
    Pose Controller { get; }

    /// <summary>
    /// The controller relative to its resting place while a hand holds it away from there (the
    /// free hand, a stroke); null while it rests and follows the view. What the view or the body
    /// carries is not in it: this is the hand's own motion.
    /// </summary>
    Pose? ControllerHeld { get; }

    /// <summary>
    /// This frame the controller was put where it is rather than moved there by the hand (a blend
    /// into or out of the hand's pose, an aim, a jump to a scripted pose, taking it up or letting
    /// it rest): its change since the last frame is not the hand's motion.
    /// </summary>
    bool ControllerPlaced { get; }

    /// <summary>Frame step 1: take this frame's snapshot.</summary>
    void BeginFrame();
}

/// <summary>
/// The headset as scripts and tests drive it (the desktop's mouse and keyboard feed the
/// same model). The controller rests beside the chest on the active hand's side and points
/// where the head looks, unless it is moved on its own.
/// </summary>
public sealed class ScriptedHeadset : IHeadsetRuntime
{
    public const float EyeHeight = 1.7f;
    private static readonly int buttonCount = Enum.GetValues<VrButton>().Length;
    private readonly bool[] raw = new bool[buttonCount];
    private readonly bool[] now = new bool[buttonCount];
    private readonly bool[] before = new bool[buttonCount];
    private Vector2 rawPad, pad;

    public Remote ActiveRemote { get; set; } = Remote.Right;

    /// <summary>Head yaw and pitch in degrees relative to the rig (positive pitch looks down).</summary>
    public float HeadYaw { get; set; }
    public float HeadPitch { get; set; }

    /// <summary>When set, the controller's pose relative to its resting place (a swing); otherwise it follows the head.</summary>
    public Pose? ControllerOffset { get; set; }

    /// <summary>Puts the controller at a pose (or back at rest) without it counting as the hand's motion.</summary>
    public void Place(Pose? offset)
    {
        ControllerOffset = offset;
        placing = true;
    }

    /// <summary>Whether the pose set since the last snapshot was put there rather than moved there.</summary>
    public bool Placing => placing;

    private bool placing, placed, heldBefore;
    public Pose? ControllerHeld => ControllerOffset;
    public bool ControllerPlaced => placed;

    /// <summary>Finds the transform of the player's head in the world (the rig's centre eye), for aiming.</summary>
    public Func<Engine, Transform?>? HeadAnchor { get; set; }

    /// <summary>
    /// How far ahead the line of sight meets something, measured each frame: the resting
    /// controller turns to meet the line of sight there, so its ray lands where the view's centre
    /// is, as it would in the hand of one who points at what they look at.
    /// </summary>
    public float AimDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The farthest the resting controller's ray is turned in for; beyond it the two lines are as good as one.</summary>
    public const float FarAim = 60f;

    /// <summary>
    /// Whether the resting controller turns in to meet the line of sight: the desktop's mouse
    /// holds head and hand as one and looks where it points. Scripts and the robot aim the
    /// controller themselves (`aim`, `swing`), so for them it rests as a real hand would.
    /// </summary>
    public bool ConvergeAim { get; set; }

    /// <summary>Frame step 1: measures <see cref="AimDistance"/> along the head's line of sight, past the player's own body.</summary>
    public void MeasureAim(Engine engine)
    {
        if (!ConvergeAim)
        {
            AimDistance = float.PositiveInfinity;
            return;
        }
        var head = HeadAnchor?.Invoke(engine) ?? InputScript.DefaultHead(engine);
        if (head is null)
        {
            AimDistance = float.PositiveInfinity;
            return;
        }
        var root = head.root;
        var from = head.position;
        var dir = head.forward;
        float travelled = 0;
        for (int i = 0; i < 4; i++)
        {
            if (!engine.PhysicsWorld.Raycast(from, dir, out var hit, FarAim - travelled))
                break;
            // The player's own body and weapons are seen through; the panels the rig carries are not.
            var seen = hit.collider.gameObject;
            if (seen.transform != root && !seen.CompareTag("Player") && !seen.CompareTag("PlayerWeapon"))
            {
                AimDistance = MathF.Max(0.3f, travelled + hit.distance);
                return;
            }
            float step = hit.distance + 0.01f;
            travelled += step;
            from += dir * step;
        }
        AimDistance = FarAim;
    }

    public void SetButton(VrButton b, bool down) => raw[(int)b] = down;
    public void SetTouchpad(Vector2 p) => rawPad = Vector2.Clamp(p, new Vector2(-1), new Vector2(1));
    public void ReleaseAll()
    {
        Array.Clear(raw);
        rawPad = Vector2.Zero;
    }

    // What the bound keys, the mouse and a gamepad press, kept apart from what a script or a
    // test sets directly, so neither undoes the other: a button is held when either holds it,
    // and the keys' thumb position wins only while some key pushes it.
    private readonly bool[] keyed = new bool[buttonCount];
    private Vector2 keyedPad;

    /// <summary>What a script, a test or the devices set directly, before the keys are added.</summary>
    public bool RawHeld(VrButton b) => raw[(int)b];
    public Vector2 RawTouchpad => rawPad;

    public void SetKeyButton(VrButton b, bool down) => keyed[(int)b] = down;
    public void SetKeyTouchpad(Vector2 p) => keyedPad = Vector2.Clamp(p, new Vector2(-1), new Vector2(1));

    public void BeginFrame()
    {
        Array.Copy(now, before, buttonCount);
        for (int i = 0; i < buttonCount; i++) now[i] = raw[i] || keyed[i];
        pad = keyedPad != Vector2.Zero ? keyedPad : rawPad;
        // Taking the controller up from rest, or letting it fall back, is a jump, not a motion.
        bool held = ControllerOffset is not null;
        placed = placing || held != heldBefore;
        heldBefore = held;
        placing = false;
    }

    /// <summary>
    /// The sword hand as the desktop holds it with the right mouse button: turned by yaw and
    /// pitch inside arm's reach, in front of the chest.
    /// </summary>
    public static Pose SwordHandPose(float yaw, float pitch)
    {
        var rot = MathUtil.FromEuler(pitch, yaw, 0);
        return new Pose(new Vector3(0, 0.25f, 0.1f) + Vector3.Transform(new Vector3(0, 0, 0.25f), rot), rot);
    }

    public bool Held(VrButton b) => now[(int)b];
    public bool WentDown(VrButton b) => now[(int)b] && !before[(int)b];
    public bool WentUp(VrButton b) => !now[(int)b] && before[(int)b];
    public Vector2 Touchpad => pad;
    public Vector2 TouchpadOf(Remote remote) => remote == ActiveRemote && remote != Remote.None ? pad : Vector2.Zero;
    public Vector2 PrimaryStick => Vector2.Zero;
    public Vector2 SecondaryStick => Vector2.Zero;
    float IHeadsetRuntime.EyeHeight => EyeHeight;
    public TrackingOrigin Origin { get; set; } = TrackingOrigin.EyeLevel;

    /// <summary>At eye level the tracking space's origin is the eye; at floor level it is the floor under it.</summary>
    public Pose Head => new(new Vector3(0, Origin == TrackingOrigin.FloorLevel ? EyeHeight : 0, 0), MathUtil.FromEuler(HeadPitch, HeadYaw, 0));

    public Pose Controller
    {
        get
        {
            var head = Head;
            float side = ActiveRemote == Remote.Left ? -1 : 1;
            var yawOnly = MathUtil.FromEuler(0, HeadYaw, 0);
            var rest = head.position + Vector3.Transform(new Vector3(0.25f * side, -0.45f, 0.3f), yawOnly);
            if (ControllerOffset is { } o)
                return new Pose(rest + Vector3.Transform(o.position, yawOnly), Quaternion.Normalize(yawOnly * o.rotation));
            if (!float.IsFinite(AimDistance)) return new Pose(rest, head.rotation);
            var aimed = head.position + Vector3.Transform(Vector3.UnitZ, head.rotation) * AimDistance - rest;
            if (aimed.LengthSquared() < 1e-6f) return new Pose(rest, head.rotation);
            return new Pose(rest, MathUtil.LookRotation(aimed, Vector3.Transform(Vector3.UnitY, head.rotation)));
        }
    }

    /// <summary>Turns head and controller toward a world point, seen from the head at <paramref name="headWorld"/> on a rig turned by <paramref name="rigYaw"/> degrees.</summary>
    public void AimAt(Vector3 headWorld, float rigYaw, Vector3 target)
    {
        AimHead(headWorld, rigYaw, target);
        PointAt(headWorld, rigYaw, target);
    }

    /// <summary>Turns only the head toward a world point; the controller stays as the hand holds it.</summary>
    public void AimHead(Vector3 headWorld, float rigYaw, Vector3 target)
    {
        var d = target - headWorld;
        if (d.LengthSquared() < 1e-8f) return;
        d = Vector3.Normalize(d);
        HeadYaw = MathUtil.Wrap360(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg - rigYaw);
        if (HeadYaw > 180) HeadYaw -= 360;
        HeadPitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    /// <summary>Turns only the controller, from its resting place by the still head, so that its ray meets the target.</summary>
    public void PointAt(Vector3 headWorld, float rigYaw, Vector3 target)
    {
        // Aimed, not swung.
        placing = true;
        ControllerOffset = null;
        // The controller rests below and beside the eye: turn it so its own ray meets the target.
        var rig = MathUtil.FromEuler(0, rigYaw, 0);
        var headLocal = Head.position;
        var rest = Controller.position;
        var restWorld = headWorld + Vector3.Transform(rest - headLocal, rig);
        var d2 = target - restWorld;
        if (d2.LengthSquared() < 1e-8f) return;
        d2 = Vector3.Normalize(d2);
        float yaw2 = MathF.Atan2(d2.X, d2.Z) * MathUtil.Rad2Deg - rigYaw;
        float pitch2 = -MathF.Asin(Math.Clamp(d2.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        var yawOnly = MathUtil.FromEuler(0, HeadYaw, 0);
        ControllerOffset = new Pose(Vector3.Zero, Quaternion.Normalize(Quaternion.Inverse(yawOnly) * MathUtil.FromEuler(pitch2, yaw2, 0)));
    }
}
