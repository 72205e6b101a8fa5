/*
 * Walks, drops and turns the player's rig each time the camera rig has placed its anchors. Awake
 * finds the camera rig that OnEnable subscribes to, and its UpdatedAnchors event leads to
 * UpdateController, which aligns the body with the eye, calls UpdateMovement for input, then
 * damps, adds the fall and moves. Walking input goes into MoveThrottle, which carries momentum
 * from one update to the next. Update only collects the Q and E presses in buttonRotation, which
 * UpdateMovement spends. Speeds are per step of 1/SimulationRate second and are scaled by the
 * frame's length.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The rig's locomotion: the thumb on the touchpad walks the body forward, back and sideways
/// relative to where the player looks, clicking the pad in runs, clicking it at its left or
/// right edge turns by a snap. Keyboard keys drive it too. While disabled the rig stands still.
/// </summary>
public sealed class ZephPlayerController : Behaviour
{
    public float Acceleration = 0.1f;
    public float Damping = 0.3f;
    public float BackAndSideDampen = 0.5f;
    public float JumpForce = 0.3f;
    public float RotationAmount = 1.5f;
    public float RotationRatchet = 45f;
    public bool SnapRotation = true;
    public int FixedSpeedSteps;
    public bool HmdResetsY = true;
    public bool HmdRotatesY = true;
    public float GravityModifier = 0.379f;
    public bool useProfileData = true;
    public bool EnableLinearMovement = true;
    public bool EnableRotation = true;
    public bool HaltUpdateMovement;
    public bool SkipMouseRotation = true;
    public float MoveScaleMultiplier = 1f;
    public float RotationScaleMultiplier = 1f;
    public float SimulationRate = 60f;
    /// <summary>
    /// Carries over between updates: the keys and the touchpad use the value the previous
    /// UpdateMovement left, the stick the one just computed.
    /// </summary>
    public float MoveScale = 1f;
    /// <summary>
    /// World-space travel per simulation step, not per second.
    /// </summary>
    public Vector3 MoveThrottle;
    public float FallSpeed;
    public float buttonRotation;
    public bool prevHatLeft, prevHatRight;
    public bool ReadyToSnapTurn;
    public Vector3 touchpadPosition;
    public Vector3 snapVector;
    public bool snapped;
    /// <summary>
    /// While true, the body is not turned to the eye; UpdateController clears it after the move, so
    /// it holds for one update.
    /// </summary>
    public bool Teleported;
    public float CameraHeight;
    [Setting] public CameraRig? cameraRig;
    [Setting] public CharacterController? controller;

    /// <summary>
    /// Exactly 0.3 already counts as a push, both in the direction tests and in PadOffCentre.
    /// </summary>
    public const float DeadZone = 0.3f;
    private const float Diagonal = 0.70710677f;

    /// <summary>
    /// The rig actually subscribed to, kept apart from cameraRig so that OnDisable unsubscribes
    /// from the same one even if cameraRig has changed. Null means not subscribed, which also
    /// prevents a second subscription.
    /// </summary>
    private CameraRig? subscribed;

    public override void Awake()
    {
        if (!controller.Exists()) controller = GetComponent<CharacterController>();
        if (!cameraRig.Exists()) cameraRig = gameObject.GetComponentInChildren<CameraRig>(true);
    }

    public override void OnEnable()
    {
        if (cameraRig.Exists() && subscribed is null)
        {
            subscribed = cameraRig;
            subscribed.UpdatedAnchors += OnUpdatedAnchors;
        }
    }

    public override void OnDisable()
    {
        if (subscribed is not null) subscribed.UpdatedAnchors -= OnUpdatedAnchors;
        subscribed = null;
    }

    public override void Update()
    {
        if (Keyboard.GetKeyDown(Key.Q)) buttonRotation -= RotationRatchet;
        if (Keyboard.GetKeyDown(Key.E)) buttonRotation += RotationRatchet;
    }

    private void OnUpdatedAnchors(CameraRig rig)
    {
        if (isActiveAndEnabled) UpdateController();
    }

    /// <summary>One update of the rig, after the camera rig placed its anchors.</summary>
    public void UpdateController()
    {
        float dt = Time.DeltaTime;
        // Simulation steps in this frame: 60 × 1/90 s gives 0.667 at 90 frames per second, and 0
        // when no time passes.
        float rate = SimulationRate * dt;
        var root = transform;
        var cc = controller;

        // 1. The body turns to where the eye looks; the view itself stays put.
        if (HmdRotatesY && !Teleported && cameraRig.Exists() && cameraRig.centerEyeAnchor.Exists() && cameraRig.trackingSpace.Exists())
        {
            var ts = cameraRig.trackingSpace;
            // Turning the root swings its children too, so the tracking space's world pose is
            // saved here and put back afterwards. Without that, each look to the side would turn
            // the view further.
            var wp = ts.position;
            var wr = ts.rotation;
            var e = root.eulerAngles;
            root.rotation = MathUtil.FromEuler(e.X, cameraRig.centerEyeAnchor.eulerAngles.Y, e.Z);
            ts.position = wp;
            ts.rotation = wr;
        }

        // 2. The camera at the profile's eye height over the feet.
        if (useProfileData && cameraRig.Exists() && cc.Exists())
        {
            var cr = cameraRig.transform;
            // The centre less half the height is the feet. With height 2, centre 0 and eye height
            // 1.7, an eye-level origin puts the rig at -1 + 1.7 = 0.7; any other origin puts it at
            // the feet, -1.
            float y = Headset.Origin == TrackingOrigin.EyeLevel
                ? Headset.EyeHeight + cc.center.Y - cc.height * 0.5f
                : cc.center.Y - cc.height * 0.5f;
            cr.localPosition = new Vector3(cr.localPosition.X, y, cr.localPosition.Z);
        }
        if (cameraRig.Exists() && cameraRig.centerEyeAnchor.Exists()) CameraHeight = cameraRig.centerEyeAnchor.localPosition.Y;

        // 3. What the thumb and the keys ask for.
        UpdateMovement();

        // 4. Damping.
        float motorDamp = 1f + Damping * rate;
        // Damping sets the top speed. At 60 frames per second a forward thumb adds 0.02 per update
        // and the throttle is divided by 1.3, so it settles at 0.02 / 0.3 = 0.067 per step, about
        // 4 units a second; with the pad held in, about 6.
        MoveThrottle.X /= motorDamp;
        MoveThrottle.Y = MoveThrottle.Y > 0 ? MoveThrottle.Y / motorDamp : MoveThrottle.Y;
        MoveThrottle.Z /= motorDamp;

        // 5. This update's move.
        var move = MoveThrottle * rate;

        // 6. Falling.
        bool grounded = cc.Exists() && cc.isGrounded;
        float g = PhysicsWorld.Gravity.Y * GravityModifier * 0.002f;
        // In the air the fall speed builds up; on the ground it is reset to one step's worth of
        // gravity, so landing discards the speed gained.
        if (FallSpeed > 0 || !grounded) FallSpeed += g * rate;
        else FallSpeed = g;
        move.Y += FallSpeed * rate;

        // 7. Keep to the ground when walking down.
        if (grounded && MoveThrottle.Y <= 0.001f * root.lossyScale.Y && cc.Exists())
        {
            // Pushes down at least as far as the body moves sideways, so it stays in contact on
            // descents up to 45 degrees and on drops within the step offset.
            float bump = MathF.Max(cc.stepOffset, new Vector3(move.X, 0, move.Z).Length());
            move -= bump * Vector3.UnitY;
        }

        // 8. Move the body; what a wall took away comes off the throttle.
        if (cc.Exists())
        {
            var predicted = new Vector3(root.position.X, 0, root.position.Z) + new Vector3(move.X, 0, move.Z);
            cc.Move(move);
            var actual = new Vector3(root.position.X, 0, root.position.Z);
            // Dividing by rate turns the lost distance back into throttle: at rate 1, a planned
            // 0.05 that got only 0.01 takes 0.04 off. Heights are zeroed on both sides, so only X
            // and Z change, and a zero rate is skipped to avoid dividing by it.
            if (predicted != actual && rate > 0) MoveThrottle += (actual - predicted) / rate;
        }
        else root.position += move;
        Teleported = false;

        // 9. The touchpad, for the next update (and the footsteps).
        var hs = Headset;
        // Read after the move, so UpdateMovement works with the position from the update before.
        if (hs.ActiveRemote == Remote.Right) { var p = hs.TouchpadOf(Remote.Right); touchpadPosition = new Vector3(p.X, p.Y, 0); }
        else if (hs.ActiveRemote == Remote.Left) { var p = hs.TouchpadOf(Remote.Left); touchpadPosition = new Vector3(p.X, p.Y, 0); }
    }

    private bool PadClickHeld => Headset.Held(VrButton.PrimaryTouchpad) || Headset.Held(VrButton.SecondaryTouchpad);
    private bool PadClickDown => Headset.WentDown(VrButton.PrimaryTouchpad) || Headset.WentDown(VrButton.SecondaryTouchpad);

    /// <summary>The thumb off the pad's centre (strictly outside ±0.3 in x or y).</summary>
    public bool PadOffCentre => !(touchpadPosition.X > -DeadZone && touchpadPosition.X < DeadZone && touchpadPosition.Y > -DeadZone && touchpadPosition.Y < DeadZone);

    private void UpdateMovement()
    {
        // Stops only the input: damping, falling and the move itself still run, so the body coasts
        // to a halt.
        if (HaltUpdateMovement) return;
        var kb = Keyboard;
        var root = transform;
        var cc = controller;
        bool grounded = cc.Exists() && cc.isGrounded;
        var tp = touchpadPosition;

        if (EnableLinearMovement)
        {
            bool forward = kb.GetKey(Key.W) || kb.GetKey(Key.Up) || tp.Y >= DeadZone;
            bool back = kb.GetKey(Key.S) || kb.GetKey(Key.Down) || tp.Y <= -DeadZone;
            bool left = kb.GetKey(Key.A) || kb.GetKey(Key.Left) || tp.X <= -DeadZone;
            bool right = kb.GetKey(Key.D) || kb.GetKey(Key.Right) || tp.X >= DeadZone;

            // Must come before MoveScale is recomputed below, as it uses the previous update's
            // value.
            float moveInfluence = Acceleration * 0.1f * MoveScale * MoveScaleMultiplier;
            MoveScale = 1f;
            if ((forward && left) || (forward && right) || (back && left) || (back && right)) MoveScale = Diagonal;
            // No steering in the air. Keys and pad feel this one update later, also on landing.
            if (!grounded) MoveScale = 0f;
            // At 72 frames per second this is 60/72 = 0.833, or 0.589 on a diagonal.
            MoveScale *= SimulationRate * Time.DeltaTime;

            if (PadOffCentre || kb.GetKey(Key.RightShift)) moveInfluence *= 2f;
            if (PadClickHeld || kb.GetKey(Key.LeftShift)) moveInfluence *= 1.5f;

            // Yaw only, so a tilted root does not push the body up or down.
            var heading = MathUtil.FromEuler(0, root.eulerAngles.Y, 0);
            var scale = root.lossyScale;
            if (forward) MoveThrottle += Vector3.Transform(moveInfluence * scale.Z * Vector3.UnitZ, heading);
            // Opposite directions do not cancel: with back dampened by 0.5, forward and back
            // together still leave half the forward push.
            if (back) MoveThrottle += Vector3.Transform(moveInfluence * scale.Z * BackAndSideDampen * -Vector3.UnitZ, heading);
            if (left) MoveThrottle += Vector3.Transform(moveInfluence * scale.X * BackAndSideDampen * -Vector3.UnitX, heading);
            if (right) MoveThrottle += Vector3.Transform(moveInfluence * scale.X * BackAndSideDampen * Vector3.UnitX, heading);

            var stick = Headset.PrimaryStick;
            if (stick != Vector2.Zero)
            {
                // Starts afresh, so the pad and shift multipliers do not apply to the stick.
                moveInfluence = Acceleration * 0.1f * MoveScale * MoveScaleMultiplier;
                // Rounds to even steps: with 4 steps, 0.6 becomes 2.4, then 2, then 0.5.
                if (FixedSpeedSteps > 0)
                    stick = new Vector2(MathF.Round(stick.X * FixedSpeedSteps) / FixedSpeedSteps, MathF.Round(stick.Y * FixedSpeedSteps) / FixedSpeedSteps);
                if (stick.Y > 0) MoveThrottle += Vector3.Transform(stick.Y * moveInfluence * Vector3.UnitZ, heading);
                if (stick.Y < 0) MoveThrottle += Vector3.Transform(MathF.Abs(stick.Y) * moveInfluence * BackAndSideDampen * -Vector3.UnitZ, heading);
                if (stick.X < 0) MoveThrottle += Vector3.Transform(MathF.Abs(stick.X) * moveInfluence * BackAndSideDampen * -Vector3.UnitX, heading);
                if (stick.X > 0) MoveThrottle += Vector3.Transform(stick.X * moveInfluence * BackAndSideDampen * Vector3.UnitX, heading);
            }
        }

        if (EnableRotation)
        {
            var euler = root.eulerAngles;
            float angle = euler.Y;
            var hs = Headset;
            bool hatLeft = hs.Held(VrButton.PrimaryShoulder);
            // Turns only on the press, since the previous state is compared; holding the button
            // does not repeat it.
            if (hatLeft && !prevHatLeft) angle -= RotationRatchet;
            prevHatLeft = hatLeft;
            bool hatRight = hs.Held(VrButton.SecondaryShoulder);
            if (hatRight && !prevHatRight) angle += RotationRatchet;
            prevHatRight = hatRight;
            angle += buttonRotation;
            buttonRotation = 0;

            if (!SnapRotation)
            {
                // At full stick the defaults give 60 × 1.5 = 90 degrees a second.
                angle += SimulationRate * Time.DeltaTime * RotationAmount * RotationScaleMultiplier * hs.SecondaryStick.X;
            }
            else
            {
                bool down = PadClickDown;
                bool leftClick = down && tp.X <= -DeadZone;
                bool rightClick = !leftClick && down && tp.X >= DeadZone;
                // Re-arms in an update without an edge click, so clicks in two successive updates
                // turn once.
                if (!leftClick && !rightClick) ReadyToSnapTurn = true;
                else if (!snapped)
                {
                    // The angle passes through snapVector.Y: SnapStep must change it before its
                    // first yield, as it is read back right after the start. SnapStep leaves
                    // snapped true, so it is cleared here or no later click would turn.
                    snapVector.Y = angle;
                    StartRoutine(SnapStep(leftClick ? -1 : 1));
                    angle = snapVector.Y;
                    StopAllRoutines();
                    snapped = false;
                }
            }
            if (angle != euler.Y)
            {
                // Wraps the turn into -180 up to but not including 180 for the trace: 45 gives 585
                // % 360 - 180 = 45, and 270 gives -90.
                float turned = ((angle - euler.Y) % 360 + 540) % 360 - 180;
                if (Engine!.Trace.Enabled) Engine.Trace.Emit("turn", turned.ToString("0", CultureInfo.InvariantCulture));
                // Here the tracking space turns along with the root, so the view turns too and the
                // next alignment to the eye keeps the turn.
                root.rotation = MathUtil.FromEuler(euler.X, angle, euler.Z);
            }
        }
    }

    /// <summary>The snap step; its second half never runs (the update cancels it in the same frame).</summary>
    public IEnumerator SnapStep(int direction)
    {
        snapped = true;
        if (ReadyToSnapTurn)
        {
            snapVector.Y += direction * RotationRatchet;
            ReadyToSnapTurn = false;
        }
        yield return new WaitSeconds(0.2f);
        ReadyToSnapTurn = true;
        StopAllRoutines();
    }
}
