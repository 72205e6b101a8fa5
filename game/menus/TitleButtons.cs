using System.Collections;
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>A title-menu button: play, replay the tutorial, delete (asks first) or credits.</summary>
public sealed class TitleButtons : Behaviour
{
    [Setting] public TitleMenu? titleMenu;
    [Setting] public TitleDeleteSave? titleDeleteSave;
    [Setting] public ScreenFade? screenFade;
    [Setting] public AudioClip? startClip, clickClip, creditsClip, mouseOverClip;
    public Color startColor;
    [Setting] public bool playButton, replayButton, deleteButton, creditsButton, areYouSureYes, areYouSureNo, creditsExit;
    public bool pressed;

    public static readonly Color HoverColor = new(1f, 223 / 255f, 56 / 255f, 1f);
    private static readonly WaitSeconds PressPause = new(0.2f);

    /// <summary>An answer to the delete question takes no click this soon after it shows: a double click on the question's button must not answer it.</summary>
    public const float AnswerDelay = 0.5f;
    private double answerableAt;

    private bool IsAnswer => areYouSureYes || areYouSureNo;

    private Text? Label => GetComponent<Text>() ?? GetComponentInChildren<Text>(true);

    private bool setUp;

    public override void Awake() => SetUp();

    /// <summary>
    /// Remembers the label colour and puts the menu in its main state. The menu sets up all its
    /// buttons together, so a button first shown later cannot undo the state that showed it.
    /// </summary>
    public void SetUp()
    {
        if (setUp) return;
        setUp = true;
        if (Label is { } l) startColor = l.color;
        Menu(TitleMenu.State.Main, trace: false);
        pressed = false;
    }

    private void Menu(TitleMenu.State s, bool trace = true)
    {
        if (titleMenu.Exists()) titleMenu.Show(s);
        if (trace) Engine!.Trace.Emit("menu", s switch { TitleMenu.State.Main => "main", TitleMenu.State.Confirm => "confirm", _ => "credits" });
    }

    private void Sound(AudioClip? clip, float volume) => AudioSource.PlayOnNewEmitter(gameObject, clip, volume);

    public override void OnEnable()
    {
        if (IsAnswer) answerableAt = Time.PreciseTime + AnswerDelay;
    }

    public void OnVREnter()
    {
        transform.localScale = new Vector3(1.2f);
        if (Label is { } l) l.color = HoverColor;
        Sound(mouseOverClip, 0.3f);
    }

    public void OnVRExit()
    {
        transform.localScale = Vector3.One;
        if (Label is { } l) l.color = startColor;
    }

    public void OnVRTriggerDown()
    {
        if (IsAnswer && Time.PreciseTime < answerableAt - 1e-6) return;
        if (playButton && !pressed) Play();
        if (replayButton && !pressed) Replay();
        if (deleteButton && !pressed) { Sound(clickClip, 0.8f); Menu(TitleMenu.State.Confirm); Pause(); }
        if (creditsButton && !pressed) { Sound(creditsClip, 0.8f); Menu(TitleMenu.State.Credits); Pause(); }
        if (areYouSureYes && !pressed)
        {
            Sound(clickClip, 0.8f);
            if (titleDeleteSave.Exists()) titleDeleteSave.DeleteData();
            Menu(TitleMenu.State.Main);
            Pause();
        }
        if (areYouSureNo && !pressed) { Sound(clickClip, 0.8f); Menu(TitleMenu.State.Main); Pause(); }
        if (creditsExit && !pressed) { Sound(clickClip, 0.8f); Menu(TitleMenu.State.Main); Pause(); }
    }

    private Routine? pause;

    private void Pause()
    {
        StopAllRoutines();
        StopRoutine(pause);
        StartPause();
    }

    /// <summary>
    /// Most clicks hide the button that was clicked, and a hidden button can run no routine,
    /// so its press pause runs on the menu, which stays.
    /// </summary>
    private void StartPause()
    {
        Behaviour host = isActiveAndEnabled || !titleMenu.Exists() || !titleMenu.isActiveAndEnabled ? this : titleMenu;
        pause = host.StartRoutine(Pressed());
    }

    public void Play() => StartRoutine(FadeTimer());

    public void Replay()
    {
        if (titleDeleteSave.Exists()) titleDeleteSave.Save();
        StartRoutine(FadeTimer());
    }

    public IEnumerator Pressed()
    {
        pressed = true;
        yield return PressPause;
        pressed = false;
    }

    public IEnumerator FadeTimer()
    {
        if (screenFade.Exists()) screenFade.FadeOut();
        Sound(startClip, 0.8f);
        yield return new WaitSeconds(3);
        if (Campaign.LevelScene(Engine!, 0) is { } castle) Engine!.LoadScene(castle);
    }

    public override void Update()
    {
        if (Headset.Held(VrButton.Back) && !pressed)
        {
            Menu(TitleMenu.State.Main, trace: false);
            StartPause();
        }
    }
}
