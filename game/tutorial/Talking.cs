/*
 * Runs a conversation as a chain of Chat routines, one per line. Start hides everything, the
 * player's entry starts the chain, and each Chat shows one bubble, waits, flags the next slot in
 * chatNumbers and starts a new Chat. thisChat is the shared place marker: OnTriggerExit stops the
 * chain but keeps the marker, so the next entry resumes there. Update removes the object once its
 * Health reports dead.
 */
using System.Collections;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// A character's short conversation: while the player stands near, the bubbles over it show
/// one line at a time, each for its own seconds. Leaving pauses it at the line it was on.
/// </summary>
public sealed class Talking : Behaviour
{
    [Setting] public bool doingTutorial;
    public Canvas? canvas;
    public Collider? trigger;
    [Setting] public GameObject?[] chatBubbles = Array.Empty<GameObject?>();
    [Setting] public float[] chatTimers = Array.Empty<float>();
    [Setting] public bool[] chatNumbers = Array.Empty<bool>();
    public int thisChat;
    public LevelComplete? levelComplete;
    public Health? healthController;
    [Setting] public bool max;

    private int Last => chatBubbles.Length - 1;

    public override void Start()
    {
        canvas = GetComponent<Canvas>();
        trigger = GetComponent<Collider>();
        levelComplete = FindObjectOfType<LevelComplete>();
        healthController = GetComponentInParent<Health>();
        if (canvas.Exists()) canvas.enabled = false;
        foreach (var b in chatBubbles)
            if (b.Exists()) b.SetActive(false);
        if (trigger.Exists() && !trigger.isTrigger) trigger.isTrigger = true;
        // With the castle won the tutorial flag goes off, which lets OnTriggerEnter start the
        // talk; while it is on, entering only shows the canvas.
        if (levelComplete.Exists() && levelComplete.levelCastleComplete) doingTutorial = false;
    }

    public override void Update()
    {
        if (healthController.Exists() && healthController.dead) Engine!.DestroyImmediate(gameObject);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        if (canvas.Exists()) canvas.enabled = true;
        if (doingTutorial) return;
        StartRoutine(Chat());
    }

    public IEnumerator Chat()
    {
        if (canvas.Exists()) canvas.enabled = true;
        foreach (var b in chatBubbles)
            if (b.Exists()) b.SetActive(false);
        // The highest flagged slot wins; with none flagged thisChat stands, which is how a paused
        // line is picked up again.
        for (int i = chatNumbers.Length - 1; i >= 0; i--)
            if (chatNumbers[i]) { thisChat = i; break; }
        if (thisChat < 0 || thisChat >= chatBubbles.Length) yield break;
        if (chatBubbles[thisChat].Exists()) chatBubbles[thisChat]!.SetActive(true);
        if (Engine!.Trace.Enabled && chatBubbles[thisChat]?.GetComponentInChildren<Text>(true) is { } line) Engine.Trace.Emit("say", line.text);
        yield return new WaitSeconds(thisChat < chatTimers.Length ? chatTimers[thisChat] : 3f);
        if (chatBubbles[thisChat].Exists()) chatBubbles[thisChat]!.SetActive(false);
        if (thisChat < chatNumbers.Length) chatNumbers[thisChat] = false;
        if (canvas.Exists()) canvas.enabled = false;
        // Ends any other Chat on this object, so a single chain goes on; the code below still
        // runs, as an iterator gives up control only at a yield.
        StopAllRoutines();
        if (thisChat >= Last) yield break;
        if (thisChat == 0 && max)
        {
            chatNumbers[0] = true;
            max = false;
        }
        else if (thisChat + 1 < chatNumbers.Length) chatNumbers[thisChat + 1] = true;
        StartRoutine(Chat());
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        if (canvas.Exists()) canvas.enabled = false;
        if (thisChat >= 0 && thisChat < chatBubbles.Length && chatBubbles[thisChat].Exists()) chatBubbles[thisChat]!.SetActive(false);
        if (thisChat >= 0 && thisChat < chatNumbers.Length) chatNumbers[thisChat] = false;
        // With four bubbles, leaving at 3 starts over at 0, while leaving at 1 resumes at 1.
        if (thisChat == Last) thisChat = 0;
        StopAllRoutines();
    }
}
