using System.Collections;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The castle's guide: leads a new recruit through seven stages (walk, teleport, the shop, the
/// dummies, Grumbald, the arena trash, the undead), one task each, then calls the tutorial wave.
/// Runs only while the castle has not been won.
/// </summary>
public sealed class TutorialGuide : Behaviour, ITutorialProgress
{
    public SpawnEnemies? spawnEnemies;
    public LevelComplete? levelComplete;
    public Controls? controls;
    public GameObject? controller, blueBall, greenBall;
    public Text? helpText;
    public GameObject? banner;
    [Setting] public AudioClip? taskDone;
    [Setting] public GameObject?[] speechBubbles = new GameObject?[Slots];
    [Setting] [ValueRange(0, 3600)] public float[] speechTimers = new float[Slots];
    [Setting] public bool[] speechNumbers = new bool[Slots];
    public int thisChat;
    [Setting] public Text?[] speechText = new Text?[Slots];
    [Setting] public Transform? position1n1, position1n2, position2n1, position2n2, position3n1, position3n2, position4n1, position4n2,
        position5n1, position5n2, position6n1, position6n2, position7n1, position7n2;
    [Setting] public GameObject? firstTarget, secondTarget, waypointNode1;
    [Setting] public GameObject? grumbald;
    public ZephPlayerController? rigController;
    public Teleport? teleport;
    public HelpBanner? helpBanner;
    [Setting] public DummiesPlayer? dummies;
    public bool grumbaldDead;
    public bool doingTutorial;
    public bool started;
    public bool stage1 = true, stage2, stage3, stage4, stage5, stage6, stage7, stage8;
    [Setting] public GameObject? grumbaldArrow, commanderArrow, smoothArrow, teleportArrow, storeArrow, dummyArrow, trashArrow, skeletonArrow;
    public bool canChat = true;
    public bool taskComplete;

    public const int Slots = 8;
    public const int LastStage = 7;

    // A talk is under way; a report that comes in meanwhile waits for its last line.
    private bool talking;
    private bool reportWaiting;

    /// <summary>Stage flag <paramref name="n"/> (1 … 8; 8 means the guide's part is over).</summary>
    public bool IsStage(int n) => n switch
    {
        1 => stage1, 2 => stage2, 3 => stage3, 4 => stage4, 5 => stage5, 6 => stage6, 7 => stage7, 8 => stage8, _ => false,
    };

    /// <summary>A task marker's move: stage <paramref name="n"/> is over, stage n + 1 is next.</summary>
    public void Advance(int n)
    {
        SetStage(n, false);
        SetStage(n + 1, true);
    }

    private void SetStage(int n, bool on)
    {
        switch (n)
        {
            case 1: stage1 = on; break;
            case 2: stage2 = on; break;
            case 3: stage3 = on; break;
            case 4: stage4 = on; break;
            case 5: stage5 = on; break;
            case 6: stage6 = on; break;
            case 7: stage7 = on; break;
            case 8: stage8 = on; break;
        }
    }
    bool ITutorialProgress.doingTutorial => doingTutorial;

    /// <summary>Each stage's lines and their seconds, slot by slot.</summary>
    public static readonly (string line, float seconds)[][] Lines =
    {
        new[] { ("Good morning to you recruit", 5f), ("I hear you are new", 3.5f), ("It's okay, I will show you the ropes", 4f), ("Use the Touchpad to move around", 5f), ("Click the pad in to Run or Snap Rotate", 4f), ("Walk to that tree on my left", 4f), ("Then come and talk to me again if you want to know more", 5f) },
        new[] { ("Now try moving with Teleport", 5f), ("Hold the Trigger down to enable the Movement Line", 5f), ("Release the Trigger to Teleport to that location", 5f), ("Try that now, head over to the Castle", 3f), ("Then come see me, I have another task for you", 3f), ("You can see the controls at anytime with the Back button", 6f) },
        new[] { ("Time to get a real weapon", 5f), ("Get over to the Quartermaster", 4f), ("Then come back and see me", 4f), ("We have work to do", 3.5f), ("By we, I mean you...", 5f) },
        new[] { ("Slay these Dummies", 5f), ("Leave the ones on the other side to those Lads", 4f), ("If your weapon ever seems like it is not working, try Teleporting", 6f), ("I'll be over here when you are done", 5f) },
        new[] { ("Next job", 4f), ("Grumbald over there needs to be punished", 5f), ("He stole my cake this morning", 5f), ("Go on over and give him sweet justice", 5f), ("Watch out, he's grumpy today", 5f) },
        new[] { ("Good job", 4f), ("That will teach him to keep his sticky fingers to himself", 5f), ("Now, people keep throwing trash", 4f), ("all over my precious arena", 4f), ("Get up there", 3f), ("Make sure none of that garbage touches my arena", 5f), ("Oh yeah, some of it is dangerous", 4f), ("So I will pay you a little extra for the danger", 6f) },
        new[] { ("Good job, I still can\u2019t find out who's doing it", 6f), ("What\u2019s this ruckus!?", 3f), ("Undead in the Castle!", 4f), ("To arms Recruit!", 5f) },
    };

    public static readonly string[] Objectives =
    {
        "Walk to the Arrow", "Teleport to the Arrow", "Visit the Quartermaster", "Chop up the Dummies",
        "Try and defeat Grumbald the Cake Thief", "Stop as much Trash as you can from hitting the Arena for 30 Seconds", "Defeat the Undead invaders!",
    };

    public const string AfterLast = "Head to the Gate";

    private static void Show(GameObject? go, bool on)
    {
        if (go.Exists()) go.SetActive(on);
    }

    private void Arrows(bool on)
    {
        foreach (var a in new[] { grumbaldArrow, commanderArrow, smoothArrow, teleportArrow, storeArrow, dummyArrow, trashArrow, skeletonArrow }) Show(a, on);
    }

    private void Reticles(bool on)
    {
        if (!teleport.Exists()) return;
        foreach (var r in new[] { teleport.reticle, teleport.reticle1 })
            if (r.Exists() && r.GetComponent<Renderer>() is { } mr) mr.enabled = on;
    }

    public override void Start()
    {
        spawnEnemies = FindObjectOfType<SpawnEnemies>();
        levelComplete = FindObjectOfType<LevelComplete>();
        rigController = FindObjectOfType<ZephPlayerController>();
        teleport = FindObjectOfType<Teleport>();
        controls = FindObjectOfType<Controls>();
        helpBanner = FindObjectOfType<HelpBanner>();
        Arrows(false);
        doingTutorial = !(levelComplete.Exists() && levelComplete.levelCastleComplete);
        foreach (var b in speechBubbles) Show(b, false);
        if (rigController.Exists() && doingTutorial) rigController.enabled = false;
        if (teleport.Exists() && doingTutorial)
        {
            teleport.enabled = false;
            Reticles(false);
        }
        if (controls.Exists())
        {
            controller = controls.goController;
            blueBall = controls.ballBlue;
            greenBall = controls.ballGreen;
        }
        if (helpBanner.Exists())
        {
            if (helpBanner.bannerText.Exists()) helpBanner.bannerText.text = "";
            helpText = helpBanner.bannerText;
            banner = helpBanner.helpBanner;
            Show(banner, false);
        }
        // The director may have started first: tell it what was decided, so the tutorial wave can come.
        if (spawnEnemies.Exists()) spawnEnemies.GuideDecided(this);
        if (stage1 && doingTutorial && !started)
        {
            Stage(1);
            started = true;
        }
    }

    private Transform? Spot(int stage, int which) => (stage, which) switch
    {
        (1, 1) => position1n1, (1, 2) => position1n2, (2, 1) => position2n1, (2, 2) => position2n2,
        (3, 1) => position3n1, (3, 2) => position3n2, (4, 1) => position4n1, (4, 2) => position4n2,
        (5, 1) => position5n1, (5, 2) => position5n2, (6, 1) => position6n1, (6, 2) => position6n2,
        (7, 1) => position7n1, (7, 2) => position7n2, _ => null,
    };

    /// <summary>Prepares stage <paramref name="n"/>: walk spots, lines, timings, objective.</summary>
    public void Stage(int n)
    {
        Engine!.Trace.Emit("stage", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var first = Spot(n, 1);
        var second = Spot(n, 2);
        if (first.Exists())
        {
            if (waypointNode1.Exists()) waypointNode1.transform.position = first.position;
            if (firstTarget.Exists()) firstTarget.transform.position = first.position;
        }
        if (second.Exists() && secondTarget.Exists()) secondTarget.transform.position = second.position;
        taskComplete = false;
        var lines = Lines[n - 1];
        for (int i = 0; i < Slots; i++)
        {
            if (i < speechText.Length && speechText[i].Exists()) speechText[i]!.text = i < lines.Length ? lines[i].line : "";
            if (i < speechTimers.Length) speechTimers[i] = i < lines.Length ? lines[i].seconds : 0;
        }
        if (helpBanner.Exists() && helpBanner.bannerText.Exists()) helpBanner.bannerText.text = Objectives[n - 1];
    }

    public override void Update()
    {
        if (!firstTarget.Exists() || !secondTarget.Exists() || !waypointNode1.Exists()) return;
        var p = transform.position;
        if (Near(p, firstTarget.transform.position))
        {
            waypointNode1.transform.position = secondTarget.transform.position;
            firstTarget.transform.position = secondTarget.transform.position;
            if (Near(p, secondTarget.transform.position)) waypointNode1.transform.position = secondTarget.transform.position;
        }
    }

    private static bool Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b)
        => a.X > b.X - 0.5f && a.X < b.X + 0.5f && a.Y > b.Y - 0.5f && a.Y < b.Y + 0.5f;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        StartTalk();
    }

    private void StartTalk()
    {
        if (!doingTutorial || !canChat) return;
        // Each set flag starts its stage's talk (normally exactly one is set).
        for (int n = 1; n <= LastStage; n++)
        {
            if (!IsStage(n)) continue;
            talking = true;
            StartRoutine(Chat(n));
            canChat = false;
        }
    }

    // Deactivation kills the talk's routine, so it will never end by itself; a report that
    // waited for it goes ahead when the guide is back (and never while the scene is unloading).
    public override void OnDisable() => talking = false;

    public override void OnEnable()
    {
        if (reportWaiting && !talking) TalkOver();
    }

    /// <summary>One step of stage <paramref name="n"/>'s dialogue.</summary>
    private IEnumerator Chat(int n)
    {
        foreach (var b in speechBubbles) Show(b, false);
        for (int i = speechNumbers.Length - 1; i >= 0; i--)
            if (speechNumbers[i]) { thisChat = i; break; }
        if (thisChat < 0 || thisChat >= speechBubbles.Length)
        {
            TalkOver();
            yield break;
        }
        Show(speechBubbles[thisChat], true);
        if (Engine!.Trace.Enabled && thisChat < speechText.Length && speechText[thisChat].Exists()) Engine.Trace.Emit("say", speechText[thisChat]!.text);
        Special(n, thisChat);
        yield return new WaitSeconds(thisChat < speechTimers.Length ? speechTimers[thisChat] : 0);
        Show(speechBubbles[thisChat], false);
        speechNumbers[thisChat] = false;
        StopAllRoutines();
        if (thisChat < Lines[n - 1].Length - 1)
        {
            speechNumbers[thisChat + 1] = true;
            StartRoutine(Chat(n));
        }
        else TalkOver();
    }

    private void TalkOver()
    {
        talking = false;
        if (!reportWaiting) return;
        reportWaiting = false;
        // The next stage's talk starts, as every talk does, when the recruit walks up to him.
        NextStage();
    }

    private void Special(int stage, int slot)
    {
        // Once the task is reported, the lines still to come no longer point at it: its arrow
        // and banner stay away. What they put away (the controller model, the balls) still goes.
        bool open = !reportWaiting;
        switch (stage, slot)
        {
            case (1, 3):
                if (rigController.Exists()) rigController.enabled = true;
                Reticles(true);
                if (teleport.Exists()) teleport.enabled = true;
                break;
            case (1, 4): Show(controller, true); Show(blueBall, true); break;
            case (1, 5):
                Show(grumbald, false);
                if (open) { Show(smoothArrow, true); Show(commanderArrow, false); Show(banner, true); }
                break;
            case (1, 6): Show(controller, false); Show(blueBall, false); break;
            case (2, 1): Show(controller, true); Show(greenBall, true); break;
            case (2, 4):
                Show(controller, false); Show(greenBall, false);
                if (open) { Show(teleportArrow, true); Show(commanderArrow, false); Show(banner, true); }
                break;
            case (3, 3):
                if (open) { Show(storeArrow, true); Show(commanderArrow, false); Show(banner, true); }
                break;
            case (4, 2):
                if (!open) break;
                Show(banner, true); Show(dummyArrow, true); Show(commanderArrow, false);
                if (dummies.Exists()) dummies.Dummy();
                break;
            case (5, 3):
                if (grumbaldDead || !open) break;
                Show(banner, true); Show(grumbald, true); Show(grumbaldArrow, true); Show(commanderArrow, false);
                if (dummies.Exists()) dummies.DummyDone();
                grumbaldDead = true;
                break;
            case (6, 4):
                if (open) { Show(banner, true); Show(trashArrow, true); Show(commanderArrow, false); }
                break;
            case (7, 2):
                if (open) { Show(banner, true); Show(skeletonArrow, true); Show(commanderArrow, false); }
                break;
        }
    }

    /// <summary>A task marker reports the current task done.</summary>
    public void TaskComplete()
    {
        if (!doingTutorial) return;
        taskComplete = true;
        int reported = 0; // the marker has already moved the flags on: the task done is the one before
        for (int n = 2; n <= LastStage + 1 && reported == 0; n++)
            if (IsStage(n)) reported = n - 1;
        Engine!.Trace.Emit("task", reported.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AudioSource.PlayOnNewEmitter(gameObject, taskDone, 0.8f);
        Show(banner, false);
        // Done while the guide is still talking: he finishes what he is saying first. The next
        // stage's lines go into the same slots, so preparing it now would cut him off mid-stage.
        // After the last task no stage follows, so the wave need not wait for the last line.
        if (talking && !stage8)
        {
            reportWaiting = true;
            return;
        }
        if (talking) Waiting();
        else NextStage();
    }

    private void NextStage()
    {
        Array.Clear(speechNumbers);
        thisChat = 0;
        speechNumbers[0] = true;
        Waiting();
    }

    public void Waiting()
    {
        canChat = true;
        for (int n = 2; n <= LastStage; n++)
            if (IsStage(n)) Stage(n);
        if (stage8)
        {
            if (spawnEnemies.Exists()) spawnEnemies.Tutorial();
            canChat = false;
            if (helpBanner.Exists() && helpBanner.bannerText.Exists()) helpBanner.bannerText.text = AfterLast;
        }
    }
}
