/*
 * Shows the message object and its text on Awake, then a routine hides both after five seconds;
 * either field may be left unset.
 */
using System.Collections;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>A message shown for the first five seconds of the title screen.</summary>
public sealed class StartUpMessage : Behaviour
{
    [Setting] public GameObject? onStart;
    [Setting] public Text? onStartText;

    public override void Awake()
    {
        if (onStartText.Exists()) onStartText.enabled = true;
        if (onStart.Exists()) onStart.SetActive(true);
        StartRoutine(OnStart());
    }

    public IEnumerator OnStart()
    {
        // Only this routine waits; the rest of the scene keeps running meanwhile.
        yield return new WaitSeconds(5);
        if (onStartText.Exists()) onStartText.enabled = false;
        if (onStart.Exists()) onStart.SetActive(false);
    }
}
