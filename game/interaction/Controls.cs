/*
 * Runs a help panel as a loop of coroutines, with controlsOpen as the one flag that says whether
 * it is up. Update opens the panel and starts the first page; each page fills the texts, waits,
 * stops every routine and starts the next, so blue, green and sword follow each other until Close
 * breaks the chain. Clear is the shared closed state, used both on Awake and on closing.
 */
using System.Collections;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The controls help panel: the back button opens it, its pages (walking, teleporting, the sword) take turns every 6 seconds, the trigger closes it.</summary>
public sealed class Controls : Behaviour
{
    [Setting] public Text? text1, text2, text3, text4, text5;
    public float turnSpeed = 5f;
    [Setting] public GameObject? ballGreen;
    [Setting] public GameObject? ballBlue;
    [Setting] public Light? lightGreen;
    [Setting] public Light? lightBlue;
    public float duration = 1f;
    [Setting] public GameObject? controlsCanvas;
    [Setting] public GameObject? goController;
    [Setting] public GameObject? castleButton;
    [Setting] public HUDAlpha? hUDAlpha;
    public bool controlsOpen;

    /// <summary>
    /// Three pages at 6 seconds each make a full round 18 seconds long.
    /// </summary>
    public const float PageSeconds = 6f;
    public static readonly Color Cyan = new(0, 1, 1, 1);
    public static readonly Color GreenColour = new(0, 1, 0, 1);

    public override void Awake() => Clear();

    private void Clear()
    {
        // Empties the texts as well as hiding the objects, since the text fields are set
        // separately from the canvas and may not depend on it.
        SetTexts("", "", "", "", "", Color.White);
        foreach (var go in new[] { ballBlue, ballGreen, controlsCanvas, goController, castleButton })
            if (go.Exists()) go.SetActive(false);
        controlsOpen = false;
    }

    /// <summary>
    /// The second argument goes to text5, not text2: callers pass the heading, then the page's
    /// short name, then the three instruction lines. "Teleport" on the green page therefore lands
    /// in text5.
    /// </summary>
    private void SetTexts(string t1, string t5, string t2, string t3, string t4, Color colour)
    {
        Set(text1, t1, colour);
        Set(text2, t2, colour);
        Set(text3, t3, colour);
        Set(text4, t4, colour);
        Set(text5, t5, colour);
    }

    private static void Set(Text? t, string s, Color c)
    {
        if (!t.Exists()) return;
        t.text = s;
        t.color = c;
    }

    public override void Update()
    {
        var hs = Headset;
        // Close waits for the end of the frame before it clears controlsOpen, so the flag still
        // reads true for the rest of this Update.
        if ((hs.Held(VrButton.PrimaryIndexTrigger) || hs.Held(VrButton.SecondaryIndexTrigger)) && controlsOpen)
            StartRoutine(Close());
        // Held is true on every frame of a press, so the controlsOpen test is what keeps one press
        // from starting a page routine per frame.
        if (hs.Held(VrButton.Back) && !controlsOpen)
        {
            if (controlsCanvas.Exists()) controlsCanvas.SetActive(true);
            if (goController.Exists()) goController.SetActive(true);
            if (castleButton.Exists()) castleButton.SetActive(true);
            if (hUDAlpha.Exists()) hUDAlpha.UILongFlash();
            StartRoutine(BluePage());
            controlsOpen = true;
        }
        // Scaled by frame time, so turnSpeed is an amount per second whatever the frame rate.
        if (goController.Exists()) goController.transform.Rotate(new System.Numerics.Vector3(0, 0, turnSpeed * Time.DeltaTime));
        // The ping-pong gives 0 to 1, whose cosine runs from 1 down to about 0.54, so the lights
        // pulse between 5 and about 2.7 and never go dark.
        float p = MathF.Cos(MathUtil.PingPong(Time.Now, duration) / duration);
        if (ballBlue.Exists() && ballBlue.activeSelf && lightBlue.Exists()) lightBlue.intensity = 5 * p;
        if (ballGreen.Exists() && ballGreen.activeSelf && lightGreen.Exists()) lightGreen.intensity = 5 * p;
    }

    /// <summary>
    /// Pages change only the balls and the texts; the canvas and the other panel objects are
    /// switched on once, when Update opens the panel. Each page hides the ball of the page before
    /// it.
    /// </summary>
    public IEnumerator BluePage()
    {
        if (ballGreen.Exists()) ballGreen.SetActive(false);
        if (ballBlue.Exists()) ballBlue.SetActive(true);
        SetTexts("1 - Moderate intensity", "Smooth Locomotion", "Move your thumb over the Pad to move",
            "Click the pad in while moving to run!", "Press the Trigger to return to the Game", Cyan);
        yield return new WaitSeconds(PageSeconds);
        // Stop must come before start: the other way round, the next page would be stopped with
        // the rest and the loop would end here. It also leaves just one page timer running.
        StopAllRoutines();
        StartRoutine(GreenPage());
    }

    public IEnumerator GreenPage()
    {
        if (ballBlue.Exists()) ballBlue.SetActive(false);
        if (ballGreen.Exists()) ballGreen.SetActive(true);
        SetTexts("2 - Low intensity", "Teleport", "Pull and hold the Trigger to select an area",
            "Release the Trigger to Teleport to that area!", "Press the Trigger to return to the Game", GreenColour);
        yield return new WaitSeconds(PageSeconds);
        StopAllRoutines();
        StartRoutine(SwordPage());
    }

    public static readonly Color SteelColour = new(1f, 0.85f, 0.45f, 1);

    /// <summary>The sword's page: the stroke, the guard and the parry, and the free hand that blocks where it holds the blade.</summary>
    public IEnumerator SwordPage()
    {
        // Both balls go off here, so neither light is pulsed in Update while this page shows.
        if (ballBlue.Exists()) ballBlue.SetActive(false);
        if (ballGreen.Exists()) ballGreen.SetActive(false);
        SetTexts("3 - The Sword", "Sword", "Swing a Stroke, or swing the Sword hand: faster and longer cuts deeper",
            "Hold the Guard to block; raise it just as a blow falls to parry",
            "Press the Trigger to return to the Game", SteelColour);
        yield return new WaitSeconds(PageSeconds);
        StopAllRoutines();
        StartRoutine(BluePage());
    }

    public IEnumerator Close()
    {
        yield return WaitEndOfFrame.Instance;
        // Clearing alone would not be enough: a page still waiting would later write its texts and
        // show a ball again, so the pending routines are stopped as well.
        Clear();
        StopAllRoutines();
    }
}
