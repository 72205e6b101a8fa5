using System.Collections;
using System.Globalization;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Keeps the health and experience read-outs hidden and shows them for a few seconds at a time.</summary>
public sealed class HUDAlpha : Behaviour
{
    [Setting] public Health? healthController;
    [Setting] public Behaviour? levelAndXp;
    [Setting] public Canvas? healthCanvas;
    [Setting] public Text? healthText;
    [Setting] public GameObject? healthFrame;
    [Setting] public Canvas? expCanvas;
    [Setting] public GameObject? expFrame;

    public override void Start() => UILongFlash();

    /// <summary>5 seconds: the scene starts, the controls panel opens.</summary>
    public void UILongFlash()
    {
        StopAllRoutines();
        StartRoutine(UIOnLong());
    }

    /// <summary>2 seconds: the player is hurt, a kill reward is paid.</summary>
    public void UIFlash()
    {
        StopAllRoutines();
        StartRoutine(UIOn());
    }

    /// <summary>1 second: a regeneration step, a bomb struck.</summary>
    public void UIQuickFlash()
    {
        StopAllRoutines();
        StartRoutine(UIOnQuick());
    }

    private static readonly WaitSeconds Five = new(5), Two = new(2), One = new(1);

    public IEnumerator UIOnLong() => Show(Five);
    public IEnumerator UIOn() => Show(Two);
    public IEnumerator UIOnQuick() => Show(One);

    /// <summary>The number a read-out shows: general format, up to 7 significant digits.</summary>
    public static string Number(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    private IEnumerator Show(WaitSeconds wait)
    {
        flashing = true;
        if (healthText.Exists() && healthController.Exists()) healthText.text = Number(healthController.currentHealth);
        SetShown(true);
        yield return wait;
        flashing = false;
        if (!Pinned)
        {
            if (healthText.Exists()) healthText.text = "";
            SetShown(false);
        }
        StopAllRoutines();
    }

    private bool flashing, pinnedBefore;
    private float shownHealth = float.NaN;

    /// <summary>The player's setting: the read-outs stay up and the health follows every change.</summary>
    private bool Pinned => Engine!.Slot<GameSettings>().AlwaysShowHealth;

    public override void Update()
    {
        bool pinned = Pinned;
        if (pinned)
        {
            if (healthText.Exists() && healthController.Exists() && healthController.currentHealth != shownHealth)
            {
                shownHealth = healthController.currentHealth;
                healthText.text = Number(shownHealth);
            }
            if (!pinnedBefore) SetShown(true);
        }
        else if (pinnedBefore && !flashing)
        {
            if (healthText.Exists()) healthText.text = "";
            SetShown(false);
        }
        if (!pinned) shownHealth = float.NaN;
        pinnedBefore = pinned;
    }

    private void SetShown(bool on)
    {
        if (healthCanvas.Exists()) healthCanvas.enabled = on;
        if (expCanvas.Exists()) expCanvas.enabled = on;
        if (healthFrame.Exists()) healthFrame.SetActive(on);
        if (expFrame.Exists()) expFrame.SetActive(on);
    }
}
