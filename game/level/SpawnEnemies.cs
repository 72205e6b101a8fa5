using System.Collections;
using System.Globalization;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The wave director: releases the scene's hidden enemies wave by wave at a fixed spacing,
/// counts down to the next wave while it checks every 2 seconds whether the wave is gone,
/// and brings the boss in the fifth wave. In the castle it waits for the guide's call.
/// </summary>
public sealed class SpawnEnemies : Behaviour
{
    public LevelComplete? levelComplete;
    public LevelCurrent? levelCurrent;
    public Behaviour? tutorialGuide;
    public MusicController? musicController;
    public bool tutorialGo;
    public GameObject? thirty, ten, three, two, one;
    public GameObject?[] wave1 = Array.Empty<GameObject?>(), wave2 = Array.Empty<GameObject?>(), wave3 = Array.Empty<GameObject?>(),
        wave4 = Array.Empty<GameObject?>(), wave5 = Array.Empty<GameObject?>();
    [ValueRange(0, 1000)] public int wave1Max, wave2Max, wave3Max, wave4Max, wave5Max;
    public int waveKillCounter;
    public bool waveKillCheck;
    public bool wave1Spawned, wave2Spawned, wave3Spawned, wave4Spawned, wave5Spawned;
    public bool wave1Started, wave2Started, wave3Started, wave4Started, wave5Started;
    [ValueRange(0, 3600)] public float wave1Timer, wave2Timer, wave3Timer, wave4Timer, wave5Timer;

    private bool created;

    private bool DoingTutorial => tutorialGuide is ITutorialProgress g && tutorialGuide.Exists() && g.doingTutorial;

    /// <summary>
    /// The director's set-up runs when it starts, not when it is created: every behaviour of
    /// the scene is created before any starts, so the guide has decided whether the tutorial
    /// runs by the time the director reads it, whatever the order of the scene file.
    /// </summary>
    public override void Start()
    {
        created = true;
        MaxValue();
        levelComplete = FindObjectOfType<LevelComplete>();
        levelCurrent = FindObjectOfType<LevelCurrent>();
        tutorialGuide = FindObjectOfType<ITutorialProgress>() as Behaviour;
        musicController = FindObjectOfType<MusicController>();
        foreach (var d in new[] { thirty, ten, three, two, one })
            if (d.Exists()) d.SetActive(false);
        foreach (var list in new[] { wave1, wave2, wave3, wave4, wave5 })
            foreach (var m in list)
                if (m.Exists()) m.SetActive(false);
        if (levelCurrent.Exists() && !levelCurrent.levelCastle)
        {
            StartRoutine(SpawnWave1());
            return;
        }
        if (levelCurrent.Exists() && levelCurrent.levelCastle && DoingTutorial) tutorialGo = true;
        StartRoutine(WaveCheck());
    }

    public void MaxValue()
    {
        wave1Max = wave1.Length;
        wave2Max = wave2.Length;
        wave3Max = wave3.Length;
        wave4Max = wave4.Length;
        wave5Max = wave5.Length;
    }

    public override void Update()
    {
        if (!created) return;
        if (!levelCurrent.Exists())
        {
            levelCurrent = FindObjectOfType<LevelCurrent>();
            if (!levelCurrent.Exists()) return;
            if (!tutorialGuide.Exists()) tutorialGuide = FindObjectOfType<ITutorialProgress>() as Behaviour;
            if (!levelCurrent.levelCastle) StartRoutine(SpawnWave1());
            else if (DoingTutorial) tutorialGo = true;
        }
        if (!levelComplete.Exists()) levelComplete = FindObjectOfType<LevelComplete>();
        if (!musicController.Exists()) musicController = FindObjectOfType<MusicController>();
        // At most one missing display is taken from the holder and hidden each frame.
        if (TakeOver(ref thirty, s => s.thirty)) return;
        if (TakeOver(ref ten, s => s.ten)) return;
        if (TakeOver(ref three, s => s.three)) return;
        if (TakeOver(ref two, s => s.two)) return;
        TakeOver(ref one, s => s.one);
    }

    private StoreWaveText? store;

    private bool TakeOver(ref GameObject? field, Func<StoreWaveText, GameObject?> pick)
    {
        if (field.Exists()) return false;
        if (!store.Exists()) store = FindObjectOfType<StoreWaveText>();
        if (!store.Exists()) return false;
        field = pick(store);
        if (!field.Exists()) return false;
        field.SetActive(false);
        return true;
    }

    /// <summary>The guide has decided whether the tutorial runs; in the castle that arms the tutorial wave.</summary>
    public void GuideDecided(Behaviour guide)
    {
        tutorialGuide = guide;
        if (!created) return; // the director's own start reads it then
        if (levelCurrent.Exists() && levelCurrent.levelCastle && DoingTutorial) tutorialGo = true;
    }

    /// <summary>The guide's call: the tutorial wave starts once, while the castle's tutorial runs and the castle is not yet won.</summary>
    public void Tutorial()
    {
        if (!levelComplete.Exists() || !levelCurrent.Exists()) return;
        if (levelComplete.levelCastleComplete || !levelCurrent.levelCastle || !DoingTutorial || !tutorialGo) return;
        StartRoutine(SpawnWaveTutorial());
        tutorialGo = false;
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go.Exists()) go.SetActive(on);
    }

    private void Trace(string evt, int wave)
    {
        if (Engine!.Trace.Enabled) Engine.Trace.Emit(evt, wave.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Brings a wave's members in one by one; after the last, the countdown to the next wave (the boss wave has none).</summary>
    private IEnumerator Release(GameObject?[] list, int max, float timer, int wave, Action spawned, bool countdown = true)
    {
        Trace("wave", wave);
        for (int i = 0; i < max; i++)
        {
            var m = list[i];
            // Where it stands in the scene is where it comes into play.
            if (m.Exists()) m.SetActive(true);
            if (i == max - 1)
            {
                spawned();
                if (countdown) yield return StartRoutine(WaitTimer());
            }
            yield return new WaitSeconds(timer);
        }
    }

    public IEnumerator SpawnWaveTutorial()
    {
        wave1Started = true;
        tutorialGo = false;
        return Release(wave1, wave1Max, wave1Timer, 1, () => wave1Spawned = true);
    }

    public IEnumerator SpawnWave1()
    {
        wave1Started = true;
        return Release(wave1, wave1Max, wave1Timer, 1, () => wave1Spawned = true);
    }

    public IEnumerator SpawnWave2()
    {
        wave1Spawned = false;
        wave2Started = true;
        return Release(wave2, wave2Max, wave2Timer, 2, () => wave2Spawned = true);
    }

    public IEnumerator SpawnWave3()
    {
        wave2Spawned = false;
        wave3Started = true;
        return Release(wave3, wave3Max, wave3Timer, 3, () => wave3Spawned = true);
    }

    public IEnumerator SpawnWave4()
    {
        wave3Spawned = false;
        wave4Started = true;
        return Release(wave4, wave4Max, wave4Timer, 4, () => wave4Spawned = true);
    }

    /// <summary>The boss wave: the boss song, then its members; no countdown and no clear check follow.</summary>
    public IEnumerator SpawnWave5()
    {
        wave4Spawned = false;
        wave5Started = true;
        if (musicController.Exists()) musicController.PlayBossSong();
        return Release(wave5, wave5Max, wave5Timer, 5, () => wave5Spawned = true, countdown: false);
    }

    /// <summary>The 32-second countdown after a wave has fully appeared.</summary>
    public IEnumerator WaitTimer()
    {
        StartRoutine(WaveCheck());
        yield return new WaitSeconds(2);
        Show(thirty, true);
        yield return new WaitSeconds(2);
        Show(thirty, false);
        yield return new WaitSeconds(18);
        Show(ten, true);
        yield return new WaitSeconds(2);
        Show(ten, false);
        yield return new WaitSeconds(5);
        Show(three, true);
        yield return new WaitSeconds(1);
        Show(three, false);
        Show(two, true);
        yield return new WaitSeconds(1);
        Show(two, false);
        Show(one, true);
        yield return new WaitSeconds(1);
        Show(one, false);
        waveKillCheck = false;
        NextWave();
    }

    /// <summary>The short countdown after a cleared wave.</summary>
    public IEnumerator WaveDead()
    {
        Show(thirty, false);
        Show(ten, false);
        Show(three, false);
        Show(two, false);
        Show(one, false);
        yield return new WaitSeconds(1);
        Show(three, true);
        yield return new WaitSeconds(1);
        Show(three, false);
        Show(two, true);
        yield return new WaitSeconds(1);
        Show(two, false);
        Show(one, true);
        yield return new WaitSeconds(1);
        Show(one, false);
        waveKillCheck = false;
        NextWave();
    }

    private void NextWave()
    {
        IEnumerator? next = wave1Spawned ? SpawnWave2() : wave2Spawned ? SpawnWave3() : wave3Spawned ? SpawnWave4() : wave4Spawned ? SpawnWave5() : null;
        if (next is null) return;
        StopAllRoutines();
        StartRoutine(next);
    }

    /// <summary>One clear check; it starts the next one 2 seconds on.</summary>
    public IEnumerator WaveCheck()
    {
        waveKillCounter = 0;
        yield return new WaitSeconds(2);
        if (!waveKillCheck)
        {
            if (Cleared(wave1Spawned, wave1, wave1Max, 1) || Cleared(wave2Spawned, wave2, wave2Max, 2)
                || Cleared(wave3Spawned, wave3, wave3Max, 3) || Cleared(wave4Spawned, wave4, wave4Max, 4))
                yield break;
        }
        StartRoutine(WaveCheck());
    }

    private bool Cleared(bool spawned, GameObject?[] list, int max, int wave)
    {
        if (!spawned) return false;
        for (int i = 0; i < max; i++)
        {
            if (!list[i].Exists()) waveKillCounter++;
            if (waveKillCounter == max)
            {
                waveKillCounter = 0;
                StopAllRoutines();
                waveKillCheck = true;
                Trace("wave-cleared", wave);
                StartRoutine(WaveDead());
                return true;
            }
        }
        return false;
    }
}
