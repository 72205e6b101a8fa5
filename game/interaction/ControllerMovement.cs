using System.Collections;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Turns the controller's pointing into messages: each frame it casts a ray from the pointer
/// and tells the object under it "OnVREnter", "OnVRExit", "OnVRTriggerDown" and
/// "OnVRBackButton". It also shows the pointer over "UI" objects and hides it a second after
/// the ray leaves them.
/// </summary>
public sealed class ControllerMovement : Behaviour
{
    public const string Enter = "OnVREnter", Exit = "OnVRExit", TriggerDown = "OnVRTriggerDown", BackButton = "OnVRBackButton";

    public GameObject? go;
    public GameObject? empty;
    public GameObject? pointer;
    [NonSerialized] public RaycastHit hit;
    [NonSerialized] public Ray ray;
    public bool title;
    private Routine? hideTimer;

    public readonly record struct Ray(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction);

    public override void OnEnable()
    {
        empty = Engine!.CreateObject("Pointer Placeholder");
        go = empty;
        if (title && pointer.Exists()) pointer.SetActive(true);
    }

    public override void OnDisable()
    {
        if (empty.Exists()) Destroy(empty);
    }

    public override void Update()
    {
        if (!pointer.Exists()) return;
        var pt = pointer.transform;
        ray = new Ray(pt.position, pt.forward);
        bool any = Engine!.PhysicsWorld.Raycast(ray.origin, ray.direction, out hit);
        if (!any)
        {
            if (go.Exists() && go != empty) Send(go, Exit);
            go = empty;
            return;
        }
        // A target removed from the scene while the ray rested on it is dropped, as if the
        // placeholder were current, so the dispatcher never stays stuck.
        if (!go.Exists()) go = empty;

        var target = hit.transform.gameObject;
        if (go != target)
        {
            if (go.Exists() && go != empty) Send(go, Exit);
            go = target;
            Send(go, Enter);
        }
        var hs = Headset;
        if (hs.WentDown(VrButton.PrimaryIndexTrigger) || hs.WentDown(VrButton.SecondaryIndexTrigger)) Send(go, TriggerDown);
        if (hs.WentDown(VrButton.Back)) Send(go, BackButton);

        if (hit.collider.gameObject.CompareTag("UI"))
        {
            pointer.SetActive(true);
            if (hideTimer is { IsFinished: false }) StopRoutine(hideTimer);
            hideTimer = null;
        }
        else if (pointer.activeInHierarchy && !title && hideTimer is null or { IsFinished: true })
        {
            hideTimer = StartRoutine(TurnOff());
        }
    }

    private void Send(GameObject target, string message)
    {
        if (!target.Exists()) return;
        if (Engine!.Trace.Enabled) Engine.Trace.Emit("message", message + " " + target.name);
        target.SendMessage(message);
    }

    /// <summary>The hide timer: the pointer goes a second after the ray left the "UI".</summary>
    public IEnumerator TurnOff()
    {
        yield return new WaitSeconds(1);
        if (pointer.Exists()) pointer.SetActive(false);
        hideTimer = null;
    }
}
