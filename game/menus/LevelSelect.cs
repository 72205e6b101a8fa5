using System.Collections;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// One level button of the level panel: lit when its level is unlocked, ticked when it is won;
/// a press on a lit button fades out, freezes the player and loads the level 3 seconds later.
/// </summary>
public sealed class LevelSelect : Behaviour
{
    public LevelComplete? isComplete;
    public ScreenFade? screenFade;
    public Teleport? teleport;
    public ZephPlayerController? playerController;
    [Setting] public GameObject? toggle;
    [Setting] public GameObject? checkmark;
    [Setting] [Numbered("level{0}", 1, LevelCurrent.Cities)] public bool[] levels = new bool[LevelCurrent.Cities];
    [Setting] public bool levelArena;
    public bool canStartLevel;
    public bool check;

    public const float LoadAfter = 3f;

    public override void Awake()
    {
        Lookup();
        Rule(hideFirst: true);
        check = true;
    }

    public override void OnEnable()
    {
        if (Engine is null) return;
        Lookup();
        Rule(hideFirst: true);
    }

    private void Lookup()
    {
        if (!isComplete.Exists()) isComplete = GetComponentInParent<LevelComplete>() ?? FindObjectOfType<LevelComplete>();
        if (!screenFade.Exists()) screenFade = FindObjectOfType<ScreenFade>();
        if (!teleport.Exists()) teleport = FindObjectOfType<Teleport>();
        if (!playerController.Exists()) playerController = FindObjectOfType<ZephPlayerController>();
    }

    public override void Update()
    {
        Lookup();
        if (check)
        {
            Rule(hideFirst: false);
            check = false;
        }
    }

    private void Rule(bool hideFirst)
    {
        if (hideFirst)
        {
            if (toggle.Exists()) toggle.SetActive(false);
            if (checkmark.Exists()) checkmark.SetActive(false);
        }
        var c = isComplete;
        int level = Level;
        if (!c.Exists() || level < 0) return;
        if (c.IsComplete(level))
        {
            if (toggle.Exists()) toggle.SetActive(true);
            if (checkmark.Exists()) checkmark.SetActive(true);
            canStartLevel = true;
        }
        // The first city is always open, each later one once the one before is won, the arena once the castle is.
        bool unlocked = level == 1 || c.IsComplete(level == 0 ? 0 : level - 1);
        if (unlocked)
        {
            if (toggle.Exists()) toggle.SetActive(true);
            canStartLevel = true;
        }
    }

    public void OnVRTriggerDown() => StartRoutine(FadeToDark());

    /// <summary>The level this button starts (0 = the castle's arena), the first of its flags; -1 for none.</summary>
    private int Level
    {
        get
        {
            for (int i = 0; i < levels.Length; i++)
                if (levels[i]) return i + 1;
            return levelArena ? 0 : -1;
        }
    }

    private string? Scene => Level is var n and >= 0 ? Campaign.LevelScene(Engine!, n) : null;

    public IEnumerator FadeToDark()
    {
        var scene = Scene;
        if (scene is null) yield break;
        if (!canStartLevel)
        {
            Refuse(scene);
            yield break;
        }
        Engine!.Trace.Emit("level-start", scene);
        if (screenFade.Exists()) screenFade.StartRoutine(screenFade.Fade(0, 1));
        Freeze();
        yield return new WaitSeconds(LoadAfter);
        check = true;
        Engine!.LoadScene(scene);
    }

    // A locked city answers a click with the shop's "no" and a shake of its button.
    public const string RefusedClip = "TooMuch";
    public const float ShakeSeconds = 0.35f, ShakeWidth = 10f;
    private Routine? shake;
    private System.Numerics.Vector3 shakeHome;

    private void Refuse(string scene)
    {
        Engine!.Trace.Emit("level-locked", scene);
        AudioSource.PlayOnNewEmitter(gameObject, Engine.Audio.LoadClip(RefusedClip), 0.6f);
        if (shake is { IsFinished: false }) StopRoutine(shake);
        else shakeHome = transform.localPosition;
        shake = StartRoutine(Shake());
    }

    private IEnumerator Shake()
    {
        float start = Time.Now;
        while (Time.Now - start < ShakeSeconds)
        {
            float t = (Time.Now - start) / ShakeSeconds;
            transform.localPosition = shakeHome + new System.Numerics.Vector3(MathF.Sin(t * 6 * MathF.Tau) * ShakeWidth * (1 - t), 0, 0);
            yield return null;
        }
        transform.localPosition = shakeHome;
    }

    public override void OnDisable()
    {
        if (shake is { IsFinished: false }) transform.localPosition = shakeHome;
        shake = null;
    }

    private void Freeze()
    {
        if (playerController.Exists()) playerController.enabled = false;
        if (teleport.Exists()) teleport.enabled = false;
    }
}
