using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// The headset's camera rig: every frame it places the centre eye and the hand anchors inside
/// the tracking space from the runtime's poses, then tells whoever listens that it has.
/// </summary>
public sealed class CameraRig : Behaviour
{
    [Setting] public Transform? trackingSpace;
    [Setting] public Transform? centerEyeAnchor;
    [Setting] public Transform? leftHandAnchor;
    [Setting] public Transform? rightHandAnchor;

    /// <summary>Fires once a frame after the anchors moved (the locomotion update hangs here).</summary>
    public event Action<CameraRig>? UpdatedAnchors;

    public override void Awake() => PlaceAnchors();

    public override void Update()
    {
        PlaceAnchors();
        UpdatedAnchors?.Invoke(this);
    }

    private void PlaceAnchors()
    {
        var hs = Engine!.Headset;
        var head = hs.Head;
        if (centerEyeAnchor.Exists())
        {
            centerEyeAnchor.localPosition = head.position;
            centerEyeAnchor.localRotation = head.rotation;
        }
        var hand = hs.Controller;
        var active = hs.ActiveRemote;
        // The hand that holds the controller follows it; the other hangs at the side.
        if (rightHandAnchor.Exists()) Place(rightHandAnchor, active == Remote.Right ? hand : Resting(head, 1));
        if (leftHandAnchor.Exists()) Place(leftHandAnchor, active == Remote.Left ? hand : Resting(head, -1));
    }

    private static Pose Resting(Pose head, float side)
    {
        var yaw = Quaternion.CreateFromYawPitchRoll(MathUtil.ToEuler(head.rotation).Y * MathUtil.Deg2Rad, 0, 0);
        return new Pose(head.position + Vector3.Transform(new Vector3(0.22f * side, -0.7f, 0.05f), yaw), yaw * MathUtil.FromEuler(60, 0, 0));
    }

    private static void Place(Transform t, Pose p)
    {
        t.localPosition = p.position;
        t.localRotation = p.rotation;
    }
}
