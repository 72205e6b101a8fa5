/*
 * Awake records the button's resting scale and colours, which OnVREnter alters for the hover look
 * and OnVRExit puts back, with lit keeping the two paired. OnVRTriggerDown hides the death screen
 * and loads the scene chosen by the castle and restartLevel flags. Update searches for the pointer
 * object by name while it is missing.
 */
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>A button of the death screen: start the level over, or go back to the castle.</summary>
public sealed class OnDeathButton : Behaviour
{
    [Setting] public bool castle;
    [Setting] public bool restartLevel;
    [Setting] public GameObject? deathCanvas;
    [Setting] public GameObject? pointer;

    public const string PointerName = "PointerMain";

    // The hover look, as the title's buttons have it: a little larger, the plate lit, the words gold.
    public const float HoverScale = 1.1f;
    public const string MouseOverClip = "MouseOver";
    private Image? plate;
    private Text? words;
    private Color plateColor, wordsColor;
    private System.Numerics.Vector3 restScale;
    private bool lit;

    public override void Awake()
    {
        pointer = Find(PointerName);
        plate = GetComponent<Image>();
        words = GetComponentInChildren<Text>(includeInactive: true);
        if (plate.Exists()) plateColor = plate.color;
        if (words.Exists()) wordsColor = words.color;
        restScale = transform.localScale;
    }

    public void OnVREnter()
    {
        // A repeated enter would play the sound again, though the look would not grow, since it is
        // worked out from the resting values.
        if (lit) return;
        lit = true;
        transform.localScale = restScale * HoverScale;
        // A channel resting at 0.5 becomes 0.5 * 1.6 + 0.12 = 0.92, and from 0.55 up it is capped
        // at 1.
        if (plate.Exists()) plate.color = new Color(MathF.Min(1, plateColor.r * 1.6f + 0.12f), MathF.Min(1, plateColor.g * 1.6f + 0.12f), MathF.Min(1, plateColor.b * 1.6f + 0.12f), plateColor.a);
        if (words.Exists()) words.color = TitleButtons.HoverColor;
        AudioSource.PlayOnNewEmitter(gameObject, Engine!.Audio.LoadClip(MouseOverClip), 0.3f);
    }

    public void OnVRExit()
    {
        if (!lit) return;
        lit = false;
        transform.localScale = restScale;
        if (plate.Exists()) plate.color = plateColor;
        if (words.Exists()) words.color = wordsColor;
    }

    public override void Update()
    {
        if (!pointer.Exists()) pointer = Find(PointerName);
    }

    /// <summary>
    /// A button disabled while lit goes back to rest here; were lit left true, the next enter would
    /// be ignored.
    /// </summary>
    public override void OnDisable() => OnVRExit();

    public void OnVRTriggerDown()
    {
        var e = Engine!;
        if (castle)
        {
            if (deathCanvas.Exists()) deathCanvas.SetActive(false);
            if (Campaign.LevelScene(e, 0) is { } castleScene) e.LoadScene(castleScene);
        }
        if (restartLevel)
        {
            if (deathCanvas.Exists()) deathCanvas.SetActive(false);
            if (e.ActiveScene is { } s) e.LoadScene(s.buildIndex);
        }
    }
}
