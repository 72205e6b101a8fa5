/*
 * Switches the title objects between three groups, one for each state, with a single group showing
 * at a time. Awake has the buttons set themselves up, and their presses then call Show.
 */
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The title menu's objects, for its buttons to show and hide.</summary>
public sealed class TitleMenu : Behaviour
{
    [Setting] public GameObject? playButton, replayButton, deleteButton, creditsButton, areYouSure, areYouSureYes, areYouSureNo, credits, creditsExit;

    public enum State { Main, Confirm, Credits }

    public override void Awake()
    {
        // A button's SetUp itself calls Show(Main), but only the first time. Running it here keeps
        // an answer button that first wakes in the Confirm state from switching the menu back to
        // Main.
        foreach (var go in new[] { playButton, replayButton, deleteButton, creditsButton, areYouSure, areYouSureYes, areYouSureNo, credits, creditsExit })
            if (go.Exists() && go.GetComponent<TitleButtons>() is { } b) b.SetUp();
    }

    public void Show(State s)
    {
        Set(playButton, s == State.Main);
        Set(replayButton, s == State.Main);
        Set(deleteButton, s == State.Main);
        Set(creditsButton, s == State.Main);
        Set(areYouSure, s == State.Confirm);
        Set(areYouSureYes, s == State.Confirm);
        Set(areYouSureNo, s == State.Confirm);
        Set(credits, s == State.Credits);
        Set(creditsExit, s == State.Credits);
    }

    private static void Set(GameObject? go, bool on)
    {
        if (go.Exists()) go.SetActive(on);
    }
}
