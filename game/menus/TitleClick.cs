/*
 * Waits on the splash canvas for a trigger or Space, then swaps it for the two menu canvases after
 * a short delay. Update polls the input and starts the routine, which finishes by disabling this
 * component.
 */
using System.Collections;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The splash: one trigger click (or Space) brings up the title menu half a second later.</summary>
public sealed class TitleClick : Behaviour
{
    [Setting] public GameObject? canvas1, canvas2, canvas3;
    [Setting] public AudioClip? clickClip;
    public bool done;

    public override void Awake()
    {
        if (canvas1.Exists()) canvas1.SetActive(true);
        if (canvas2.Exists()) canvas2.SetActive(false);
        if (canvas3.Exists()) canvas3.SetActive(false);
    }

    public override void Update()
    {
        var hs = Headset;
        if ((hs.Held(VrButton.PrimaryIndexTrigger) || Keyboard.GetKeyDown(Key.Space) || hs.Held(VrButton.SecondaryIndexTrigger)) && !done)
            StartRoutine(WaitOneSecond());
    }

    public IEnumerator WaitOneSecond()
    {
        // Set before the wait, because Update keeps polling during the half second and further
        // input would start a second routine.
        done = true;
        yield return new WaitSeconds(0.5f);
        AudioSource.PlayOnNewEmitter(gameObject, clickClip, 0.8f);
        if (canvas1.Exists()) canvas1.SetActive(false);
        if (canvas2.Exists()) canvas2.SetActive(true);
        if (canvas3.Exists()) canvas3.SetActive(true);
        Engine!.Trace.Emit("menu", "main");
        enabled = false;
    }
}
