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
    [Setting] public GameObject? thirty, ten, three, two, one;
    /// <summary>How many waves there are; the last brings the boss.</summary>
    public const int Waves = 5;

    // Element 0 is wave 1 throughout, as the scene files number them.
    [Setting] [Numbered("wave{0}", 1, Waves)] public GameObject?[][] waves = NoMembers();
    [Numbered("wave{0}Max", 1, Waves)] public int[] waveMax = new int[Waves];
    public int waveKillCounter;
    public bool waveKillCheck;
    [Numbered("wave{0}Spawned", 1, Waves)] public bool[] waveSpawned = new bool[Waves];
    [Numbered("wave{0}Started", 1, Waves)] public bool[] waveStarted = new bool[Waves];
    [Setting] [Numbered("wave{0}Timer", 1, Waves), ValueRange(0, 3600)] public float[] waveTimer = new float[Waves];

    private static GameObject?[][] NoMembers()
    {
        var w = new GameObject?[Waves][];
        for (int i = 0; i < Waves; i++) w[i] = Array.Empty<GameObject?>();
        return w;
    }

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
        if (levelCurrent.Exists()) CityThreats.Apply(this, levelCurrent.Number);
        foreach (var d in new[] { thirty, ten, three, two, one })
            if (d.Exists()) d.SetActive(false);
        foreach (var list in waves)
            foreach (var m in list)
                if (m.Exists()) m.SetActive(false);
        // The ground the undead walk is mapped now, while the scene fades in, not when the first one rises.
        NavGrid.Of(Engine!);
        if (levelCurrent.Exists() && !levelCurrent.levelCastle)
        {
            StartRoutine(SpawnWave(1));
            return;
        }
        if (levelCurrent.Exists() && levelCurrent.levelCastle && DoingTutorial) tutorialGo = true;
        StartRoutine(WaveCheck());
    }

    public void MaxValue()
    {
        for (int i = 0; i < Waves; i++) waveMax[i] = waves[i].Length;
    }

    // The recruit has fallen: the level stands still behind the death screen.
    private bool halted;

    /// <summary>
    /// The player has fallen: no further wave comes in and the countdown stops, so the death
    /// screen is not crossed by a new wave or the boss song. Those already out stay.
    /// </summary>
    public void PlayerFell()
    {
        halted = true;
        StopAllRoutines();
        Show(thirty, false);
        Show(ten, false);
        Show(three, false);
        Show(two, false);
        Show(one, false);
    }

    public override void Update()
    {
        if (!created || halted) return;
        if (!levelCurrent.Exists())
        {
            levelCurrent = FindObjectOfType<LevelCurrent>();
            if (!levelCurrent.Exists()) return;
            if (!tutorialGuide.Exists()) tutorialGuide = FindObjectOfType<ITutorialProgress>() as Behaviour;
            if (!levelCurrent.levelCastle) StartRoutine(SpawnWave(1));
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
        if (halted || !levelComplete.Exists() || !levelCurrent.Exists()) return;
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
    private IEnumerator Release(int wave)
    {
        Trace("wave", wave);
        var list = waves[wave - 1];
        int max = waveMax[wave - 1];
        float timer = waveTimer[wave - 1];
        for (int i = 0; i < max; i++)
        {
            var m = list[i];
            // Where it stands in the scene is where it comes into play.
            if (m.Exists()) m.SetActive(true);
            if (i == max - 1)
            {
                waveSpawned[wave - 1] = true;
                if (wave < Waves) yield return StartRoutine(WaitTimer());
            }
            yield return new WaitSeconds(timer);
        }
    }

    public IEnumerator SpawnWaveTutorial()
    {
        waveStarted[0] = true;
        tutorialGo = false;
        return Release(1);
    }

    /// <summary>
    /// Wave <paramref name="wave"/> (1 to 5) comes in, and the wave before it no longer counts as
    /// out. The boss wave starts the boss song; no countdown and no clear check follow it.
    /// </summary>
    public IEnumerator SpawnWave(int wave)
    {
        if (wave > 1) waveSpawned[wave - 2] = false;
        waveStarted[wave - 1] = true;
        if (wave == Waves && musicController.Exists()) musicController.PlayBossSong();
        return Release(wave);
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
        // The earliest wave that is out is followed by the one after it.
        for (int i = 0; i < Waves - 1; i++)
        {
            if (!waveSpawned[i]) continue;
            var next = SpawnWave(i + 2);
            StopAllRoutines();
            StartRoutine(next);
            return;
        }
    }

    /// <summary>One clear check; it starts the next one 2 seconds on.</summary>
    public IEnumerator WaveCheck()
    {
        waveKillCounter = 0;
        yield return new WaitSeconds(2);
        if (!waveKillCheck)
        {
            // The boss wave is not checked: its end is the city's end.
            for (int w = 1; w < Waves; w++)
                if (Cleared(w)) yield break;
        }
        StartRoutine(WaveCheck());
    }

    private bool Cleared(int wave)
    {
        if (!waveSpawned[wave - 1]) return false;
        var list = waves[wave - 1];
        int max = waveMax[wave - 1];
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
