using System.Collections;
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// A tutorial task marker: a box volume with a bobbing arrow. Walking into it advances the
/// guide's stage and reports the task; the dummy marker waits for its four dummies to be
/// gone, the trash marker runs the arena's 30 seconds. The guide's and level arrows only bob.
/// </summary>
public sealed class Tasks : Behaviour
{
    public BoxCollider? thisTask;
    [Setting] public GameObject? canvas;
    public TutorialGuide? tutorialGuide;
    public WeaponSelect? weaponSelect;
    [Setting] public Transform? one, two;
    [Setting] public GameObject? dummy1, dummy2, dummy3, dummy4;
    [Setting] public bool grumbaldArrow, commanderArrow, smoothArrow, teleportArrow, storeArrow, dummyArrow, trashArrow, skeletonArrow, levelArrow;
    public bool dummy;
    public bool done;

    public const float TrashSeconds = 30f;

    public override void Start()
    {
        thisTask = GetComponent<BoxCollider>();
        tutorialGuide = FindObjectOfType<TutorialGuide>();
        weaponSelect = FindObjectOfType<WeaponSelect>();
        if (thisTask.Exists() && !thisTask.isTrigger)
        {
            thisTask.isTrigger = true;
            thisTask.enabled = true;
        }
    }

    public override void Update()
    {
        if (canvas.Exists() && one.Exists() && two.Exists())
        {
            float t = MathUtil.PingPong(Time.Now * 1.6f, 1f);
            canvas.transform.position = Vector3.Lerp(one.position, two.position, t);
        }
        if (!dummy) return;
        if (!dummy1.Exists() && !dummy2.Exists() && !dummy3.Exists() && !dummy4.Exists())
        {
            if (tutorialGuide.Exists())
            {
                tutorialGuide.Advance(4);
                tutorialGuide.TaskComplete();
                if (!tutorialGuide.stage1) ShowArrow();
            }
            if (weaponSelect.Exists()) weaponSelect.Swap();
            gameObject.SetActive(false);
            return;
        }
        if (!weaponSelect.Exists()) weaponSelect = FindObjectOfType<WeaponSelect>();
    }

    private enum GuideArrow { Always, AfterStageOne, Never }

    /// <summary>A marker that ends its stage at once: move the guide on and show (or not) the arrow over him.</summary>
    private void Step(bool flagged, int stage, GuideArrow arrow)
    {
        if (!flagged || done || !tutorialGuide.Exists()) return;
        tutorialGuide.Advance(stage);
        if (arrow == GuideArrow.Always || (arrow == GuideArrow.AfterStageOne && !tutorialGuide.stage1)) ShowArrow();
        done = true;
    }

    private void ShowArrow()
    {
        if (tutorialGuide.Exists() && tutorialGuide.commanderArrow.Exists()) tutorialGuide.commanderArrow.SetActive(true);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        // In this order; once a step has set done, the later ones are skipped.
        Step(smoothArrow, 1, GuideArrow.Always);
        Step(teleportArrow, 2, GuideArrow.AfterStageOne);
        Step(storeArrow, 3, GuideArrow.AfterStageOne);
        if (dummyArrow && !done)
        {
            dummy = true;
            done = true;
        }
        Step(grumbaldArrow, 5, GuideArrow.AfterStageOne);
        if (trashArrow && !done) StartRoutine(Trash());
        Step(skeletonArrow, 7, GuideArrow.Never);
        if (!dummyArrow && !commanderArrow && !levelArrow && !trashArrow)
        {
            if (tutorialGuide.Exists()) tutorialGuide.TaskComplete();
            gameObject.SetActive(false);
        }
    }

    /// <summary>Opens the marker's volume; the courtyard wires Grumbald's death to his marker's.</summary>
    public void Reachable()
    {
        if (!thisTask.Exists()) thisTask = GetComponent<BoxCollider>();
        if (thisTask.Exists()) thisTask.enabled = true;
    }

    /// <summary>The arena's half minute: the arrow goes, the banner goes, then the next stage is prepared.</summary>
    public IEnumerator Trash()
    {
        done = true;
        if (canvas.Exists() && canvas.GetComponent<Canvas>() is { } c) c.enabled = false;
        if (tutorialGuide.Exists() && tutorialGuide.banner.Exists()) tutorialGuide.banner.SetActive(false);
        yield return new WaitSeconds(TrashSeconds);
        if (tutorialGuide.Exists())
        {
            tutorialGuide.Advance(6);
            if (!tutorialGuide.stage1) ShowArrow();
            tutorialGuide.TaskComplete();
        }
        gameObject.SetActive(false);
        StopAllRoutines();
    }
}
