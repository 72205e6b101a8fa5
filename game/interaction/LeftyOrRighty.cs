using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Shows the hand rig of the hand that holds the controller, mirrors the left hand's anchor,
/// and starts the scene over when the controller changes hand or goes missing.
/// </summary>
public sealed class LeftyOrRighty : Behaviour
{
    [Setting] public GameObject? leftHand;
    [Setting] public GameObject? rightHand;
    [Setting] public GameObject? leftHandAnchor;
    public Transform? left;
    public bool found;
    public bool leftSet;
    public bool rightSet;
    [Setting] public bool title;
    private bool reloading;

    public override void Awake()
    {
        left = leftHandAnchor.Exists() ? leftHandAnchor.transform : null;
        var active = Headset.ActiveRemote;
        if (active == Remote.Right && !found) SetRight(clearOther: true);
        if (active == Remote.Left && !found) SetLeft(clearOther: true);
    }

    private void SetRight(bool clearOther)
    {
        if (leftHand.Exists()) leftHand.SetActive(false);
        if (rightHand.Exists()) rightHand.SetActive(true);
        rightSet = true;
        if (clearOther) leftSet = false;
        found = true;
        Engine!.Trace.Emit("hand", "right");
    }

    private void SetLeft(bool clearOther)
    {
        if (rightHand.Exists()) rightHand.SetActive(false);
        if (leftHand.Exists()) leftHand.SetActive(true);
        leftSet = true;
        if (clearOther) rightSet = false;
        if (!title) Mirror();
        found = true;
        Engine!.Trace.Emit("hand", "left");
    }

    private void Mirror()
    {
        if (left.Exists() && left.localScale.X >= 0.5f) left.localScale = new Vector3(-1, 1, 1);
    }

    public override void Update()
    {
        var active = Headset.ActiveRemote;
        if (active == Remote.Right && !found) SetRight(clearOther: false);
        if (active == Remote.Left && !found) SetLeft(clearOther: false);
        if (active == Remote.None)
        {
            if (found) Engine!.Trace.Emit("hand", "none");
            found = false;
        }
        // One reload is enough; the fresh scene sets itself up for the hand then in use.
        if (!reloading && ((active != Remote.Right && rightSet) || (active != Remote.Left && leftSet)))
        {
            reloading = true;
            var scene = Engine!.ActiveScene;
            if (scene is not null) Engine.LoadScene(scene.buildIndex);
        }
        if (!title) Mirror();
    }
}
