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
    [Setting] public GameObject? pointer;
    [NonSerialized] public RaycastHit hit;
    [NonSerialized] public Ray ray;
    [Setting] public bool title;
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
        LetGoOfVanishedTarget();
        // While the level-up panel waits for a choice the pointer stays up, so the recruit sees
        // where a click will land.
        bool choosing = PanelOpen();
        if (choosing)
        {
            if (!pointer.activeSelf) pointer.SetActive(true);
            if (hideTimer is { IsFinished: false }) StopRoutine(hideTimer);
            hideTimer = null;
        }
        var pt = pointer.transform;
        ray = new Ray(pt.position, pt.forward);
        bool any = Engine!.PhysicsWorld.Raycast(ray.origin, ray.direction, out hit);
        // Something about to be removed is no target: entering it now would light it for nothing.
        if (any && Engine.IsGoingThisFrame(hit.transform.gameObject)) any = false;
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
        else if (!choosing && pointer.activeInHierarchy && !title && hideTimer is null or { IsFinished: true })
        {
            hideTimer = StartRoutine(TurnOff());
        }
    }

    private LevelAndXp? levelUp;
    private bool levelUpLooked;

    private bool PanelOpen()
    {
        if (!levelUpLooked || (levelUp is not null && !levelUp.Exists()))
        {
            levelUpLooked = true;
            levelUp = GetComponentInParent<LevelAndXp>();
        }
        return levelUp.Exists() && levelUp.Choosing;
    }

    /// <summary>
    /// A button that hides itself when clicked (or is hidden, or removed, by someone else) no
    /// longer meets the ray, but it still wears its hover look; it is told it was left, so it
    /// is plain again when it next shows.
    /// </summary>
    private void LetGoOfVanishedTarget()
    {
        var target = go;
        if (target is null || target == empty || !target.Exists()) return;
        if (target.activeInHierarchy && !Engine!.IsGoingThisFrame(target)) return;
        go = empty;
        if (Engine!.Trace.Enabled) Engine.Trace.Emit("message", Exit + " " + target.name);
        // Hidden objects take no messages, so the handlers are called directly.
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.IsAlive) continue;
            var handler = Messages.Handler(b.GetType(), Exit);
            if (handler is null) continue;
            try { handler(b); }
            catch (Exception e) { Engine.Log.Error($"{b.GetType().Name}.{Exit} on {target.name} threw: {e}"); }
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
