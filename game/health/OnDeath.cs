using System.Collections;
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The player's death: movement stops, the view fades to black, the menu song plays and the
/// progress is saved; 2.5 seconds later the player stands in the death area before the death
/// screen, and the view clears.
/// </summary>
public sealed class OnDeath : Behaviour, IPlayerDeath
{
    public Health? healthController;
    public SaveLoad? saveLoad;
    public ScreenFade? screenFade;
    public MusicController? musicController;
    [Setting] public GameObject? disableCanvas;
    public GameObject? deathCanvas;
    [Setting] public GameObject? canvasSpawn;
    [Setting] public GameObject? player;
    public Teleport? teleport;
    public Transform? deathSpawn;
    public Vector3 canvas;
    public Quaternion canvasR = Quaternion.Identity;
    public ZephPlayerController? playerController;
    public bool dCanvas;

    public const string DeathCanvasName = "DeathCanvas", DeathSpawnName = "DeathSpawn", DeadClip = "Dead";
    public const float MoveAfter = 2.5f;

    public override void Awake()
    {
        healthController = GetComponent<Health>();
        musicController = GetComponent<MusicController>();
        playerController = GetComponent<ZephPlayerController>();
        deathCanvas = Find(DeathCanvasName);
        deathSpawn = Find(DeathSpawnName)?.transform;
        saveLoad = FindObjectOfType<SaveLoad>();
        teleport = FindObjectOfType<Teleport>();
        screenFade = FindObjectOfType<ScreenFade>();
        HideScreenOnce();
    }

    public override void Update()
    {
        if (!saveLoad.Exists()) saveLoad = FindObjectOfType<SaveLoad>();
        if (!deathCanvas.Exists()) deathCanvas = Find(DeathCanvasName);
        if (!deathSpawn.Exists()) deathSpawn = Find(DeathSpawnName)?.transform;
        HideScreenOnce();
    }

    // The death screen is found while it is shown in the scene, hidden once, and kept by reference.
    private void HideScreenOnce()
    {
        if (dCanvas || !deathCanvas.Exists()) return;
        deathCanvas.SetActive(false);
        dCanvas = true;
    }

    private bool died;

    public void PlayerDead()
    {
        // Called again for the same fall (another blow on the fallen), the death has already run.
        if (died) return;
        died = true;
        if (playerController.Exists()) playerController.enabled = false;
        if (teleport.Exists()) teleport.enabled = false;
        if (screenFade.Exists()) screenFade.StartRoutine(screenFade.Fade(0, 1));
        if (musicController.Exists())
        {
            musicController.PlayMenuSong();
            // In a city the fight's mix silences the menu song: the fallen hear it alone.
            Engine!.Audio.TransitionTo(musicController.inMenu, musicController.m_TransitionIn);
        }
        var director = FindObjectOfType<SpawnEnemies>();
        if (director.Exists()) director.PlayerFell();
        if (saveLoad.Exists()) saveLoad.Save();
        Engine!.Trace.Emit("player-died");
        StartRoutine(JustDied());
    }

    public IEnumerator JustDied()
    {
        yield return new WaitSeconds(MoveAfter);
        if (disableCanvas.Exists()) disableCanvas.SetActive(false);
        if (player.Exists() && deathSpawn.Exists())
        {
            var d = deathSpawn.position;
            player.transform.position = new Vector3(d.X, Teleport.LandingHeight, d.Z);
        }
        if (canvasSpawn.Exists())
        {
            canvas = canvasSpawn.transform.position;
            canvasR = canvasSpawn.transform.rotation;
        }
        if (deathCanvas.Exists())
        {
            deathCanvas.SetActive(true);
            deathCanvas.transform.SetPositionAndRotation(canvas, canvasR);
            AudioSource.PlayOnNewEmitter(deathCanvas, Engine!.Audio.LoadClip(DeadClip), 0.7f);
        }
        if (screenFade.Exists()) screenFade.FadeIn();
        Engine!.Trace.Emit("death-screen");
    }
}
