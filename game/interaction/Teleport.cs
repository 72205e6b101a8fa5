/*
 * Drives a teleport from one trigger press through a timer and three flags: shortHold means
 * aiming, hold means armed, and letGo marks the release that permits the move. Update counts the
 * hold and handles the release, ButtonHeld moves the player, and TimerBar fills the charge bar
 * through one short routine per frame. The marker's own transform is the destination, so it may
 * return to its spawn point only after the move has read it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// On the landing marker. A trigger hold of over 0.4 s aims (the weapon is put away, the
/// teleport pointer and the charge bar show), over 0.8 s arms, and letting go then moves the
/// player to the marker. A shorter hold only aims and is cancelled.
/// </summary>
public sealed class Teleport : Behaviour
{
    [Setting] public GameObject? playerController;
    [Setting] public GameObject? weaponR, weaponL;
    [Setting] public GameObject? weaponControllerR, weaponControllerL;
    [Setting] public GameObject? pointerR, pointerL;
    [Setting] public GameObject? reticleSpawn;
    [Setting] public GameObject? controllerMovementR, controllerMovementL;
    [Setting] public Image? timerBar;
    [Setting] public GameObject? reticle, reticle1;
    public WeaponSelect? weaponSelect;
    public float timer;
    [Setting] [ValueRange(0, 60)] public float holdTime = 0.8f;
    [Setting] [ValueRange(0, 60)] public float shortHoldTime = 0.4f;
    /// <summary>
    /// Matches holdTime minus shortHoldTime (0.8 - 0.4), so the bar is full about when the teleport
    /// arms. Changing one of the three alone makes the bar and the arming drift apart.
    /// </summary>
    [Setting] [ValueRange(0, 60)] public float chargeTime = 0.4f;
    public bool hold, shortHold, letGo, shortLetGo;
    public bool left;
    public bool right = true;
    /// <summary>
    /// Latches the choice of hand: until a left or right remote is reported the check repeats each
    /// frame and the right-hand default applies.
    /// </summary>
    public bool done;

    public const float LandingHeight = 1.52f;

    public override void Awake()
    {
        weaponSelect = FindObjectOfType<WeaponSelect>();
        if (timerBar.Exists()) timerBar.fillAmount = 0;
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go.Exists()) go.SetActive(on);
    }

    private void ShowHand(GameObject? r, GameObject? l, bool on)
    {
        if (right) Show(r, on);
        if (left) Show(l, on);
    }

    private void SetBar(float v)
    {
        if (timerBar.Exists()) timerBar.fillAmount = Math.Clamp(v, 0f, 1f);
    }

    private void Reequip()
    {
        // Looks again when the reference from Awake is missing or gone.
        if (!weaponSelect.Exists()) weaponSelect = FindObjectOfType<WeaponSelect>();
        if (weaponSelect.Exists()) weaponSelect.Swap();
    }

    private void MarkerHome()
    {
        if (reticleSpawn.Exists()) transform.position = reticleSpawn.transform.position;
    }

    public override void Update()
    {
        var hs = Headset;
        if (!done)
        {
            if (hs.ActiveRemote == Remote.Left) { Show(pointerL, false); left = true; right = false; done = true; }
            else if (hs.ActiveRemote == Remote.Right) { Show(pointerR, false); right = true; left = false; done = true; }
        }
        bool held = hs.Held(VrButton.PrimaryIndexTrigger) || hs.Held(VrButton.SecondaryIndexTrigger);
        bool released = hs.WentUp(VrButton.PrimaryIndexTrigger) || hs.WentUp(VrButton.SecondaryIndexTrigger);

        // Counting stops once armed, so holding on longer changes nothing until the release.
        if (held && !hold)
        {
            timer += Time.DeltaTime;
            if (timer > shortHoldTime)
            {
                ShowHand(weaponR, weaponL, false);
                ShowHand(pointerR, pointerL, true);
                // Starts a new routine on every frame between aiming and arming; each adds only
                // its own frame's share to the bar.
                StartRoutine(TimerBar());
                shortHold = true;
            }
            if (timer > holdTime)
            {
                hold = true;
                timer = 0;
                // Has no effect at this point, because letGo is still false; the move waits for
                // the release.
                ButtonHeld();
            }
        }
        if (released && hold)
        {
            ShowHand(weaponR, weaponL, true);
            SetBar(0);
            Reequip();
            // The order matters: letGo has to be set before ButtonHeld will act, and MarkerHome
            // has to follow it, or the player would be sent to the spawn point instead of the
            // aimed spot.
            letGo = true;
            ButtonHeld();
            MarkerHome();
            ShowHand(pointerR, pointerL, false);
        }
        // ButtonHeld has cleared hold by now, so an armed release passes through this case and the
        // next one in the same frame, which is how shortHold and the timer are reset after a
        // teleport. A 0.5 s hold, never armed, enters here directly and moves nobody.
        if (released && shortHold && !hold)
        {
            SetBar(0);
            shortHold = false;
            Reequip();
            MarkerHome();
        }
        // Every release ends here, even a tap too short to aim, so the timer starts each press
        // from zero and short presses do not add up.
        if (released && !hold)
        {
            timer = 0;
            ShowHand(weaponR, weaponL, true);
            SetBar(0);
            Reequip();
            MarkerHome();
            ShowHand(pointerR, pointerL, false);
        }
    }

    /// <summary>The move itself, once the hold was armed and let go.</summary>
    public void ButtonHeld()
    {
        if (!hold || !letGo) return;
        // Both flags are cleared before the player check, so a missing player cannot leave the
        // teleport armed.
        hold = false;
        letGo = false;
        if (!playerController.Exists()) return;
        var p = transform.position;
        // Only X and Z come from the marker; a marker at (3, 0.1, -2) puts the rig at (3, 1.52,
        // -2).
        var to = new Vector3(p.X, LandingHeight, p.Z);
        var rig = playerController.transform;
        rig.position = to;
        if (playerController.GetComponent<ZephPlayerController>() is { } loco) loco.Teleported = true;
        if (Engine!.Trace.Enabled) Engine.Trace.Emit("teleport", string.Create(CultureInfo.InvariantCulture, $"{to.X:0.00} {to.Z:0.00}"));
    }

    /// <summary>One charge step: fills the bar a little, and the first to finish ends the charge.</summary>
    public IEnumerator TimerBar()
    {
        // Runs before the first wait, so the fill happens on the frame that started the routine:
        // at 0.02 s a frame and a chargeTime of 0.4 it adds 0.05, and twenty such frames fill the
        // bar.
        if (timerBar.Exists()) SetBar(timerBar.fillAmount + 1f / chargeTime * Time.DeltaTime);
        yield return new WaitSeconds(chargeTime);
        ShowHand(controllerMovementR, controllerMovementL, false);
        ShowHand(weaponControllerR, weaponControllerL, false);
        yield return WaitEndOfFrame.Instance;
        ShowHand(weaponR, weaponL, true);
        ShowHand(weaponControllerR, weaponControllerL, true);
        ShowHand(controllerMovementR, controllerMovementL, true);
        Reequip();
        // The routine started first gets here first and cancels the later ones, so the hide and
        // show steps above are not repeated for each frame of charging.
        StopAllRoutines();
    }
}
