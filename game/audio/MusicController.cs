/*
 * Starts songs by enabling their audio sources and asks the engine's mixer to move between
 * snapshots. Awake works out the fade times from the tempo, then picks the opening music from the
 * level it finds; the public Play methods can change it later. Starting an idle, combat or boss
 * song first disables the menu source, but nothing here disables those three kinds again, so their
 * sources stay enabled once started.
 */
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Menu, idle, combat and boss songs, and the mixer snapshots that decide what is heard.</summary>
public sealed class MusicController : Behaviour
{
    [Setting] public AudioMixerSnapshot? outOfCombat;
    [Setting] public AudioMixerSnapshot? inCombat;
    [Setting] public AudioMixerSnapshot? inMenu;
    [Setting] public AudioMixerSnapshot? inBoss;
    [Setting] public AudioSource?[] combatSongs = Array.Empty<AudioSource?>();
    [Setting] public AudioSource?[] idleSongs = Array.Empty<AudioSource?>();
    [Setting] public AudioSource?[] bossSongs = Array.Empty<AudioSource?>();
    [Setting] public AudioSource? menuSong;
    [Setting] public float bpm = 128f;
    public LevelCurrent? levelCurrent;
    public float m_TransitionIn;
    public float m_TransitionOut;
    public float m_QuarterNote;

    public override void Awake()
    {
        float beat = 60f / bpm;
        // At the default 128 bpm a beat is 60 / 128 = 0.46875 s, so this fade lasts 15 s.
        m_TransitionIn = beat;
        m_QuarterNote = beat;
        m_TransitionOut = 32 * beat;
        levelCurrent = FindObjectOfType<LevelCurrent>();
        if (!levelCurrent.Exists())
        {
            PlayMenuSong();
            return;
        }
        if (levelCurrent.IsCityLevel)
        {
            Engine!.Audio.TransitionTo(inCombat, m_TransitionIn);
            PlayCombatSong();
        }
        if (levelCurrent.levelCastle)
        {
            Engine!.Audio.TransitionTo(outOfCombat, m_TransitionOut);
            PlayIdleSong();
        }
        else PlayMenuSong();
    }

    public void PlayMenuSong()
    {
        Engine?.Trace.Emit("music", "menu");
        if (menuSong.Exists()) menuSong.enabled = true;
    }

    /// <summary>
    /// Only enables the source: the caller must move the mixer itself, as Awake does, whereas
    /// PlayBossSong makes its own transitions.
    /// </summary>
    public void PlayIdleSong()
    {
        Engine?.Trace.Emit("music", "idle");
        StopMenuSong();
        StartFirst(idleSongs);
    }

    public void PlayCombatSong()
    {
        Engine?.Trace.Emit("music", "combat");
        StopMenuSong();
        StartFirst(combatSongs);
    }

    public void PlayBossSong()
    {
        Engine?.Trace.Emit("music", "boss");
        StopMenuSong();
        var audio = Engine!.Audio;
        audio.TransitionTo(inCombat, m_TransitionIn);
        audio.TransitionTo(outOfCombat, m_TransitionIn);
        audio.TransitionTo(inBoss, m_TransitionIn);
        StartFirst(bossSongs);
    }

    private void StopMenuSong()
    {
        if (menuSong.Exists()) menuSong.enabled = false;
    }

    private void StartFirst(AudioSource?[] songs)
    {
        // One song of each kind so far: the draw from [0, 1) is always the first.
        int i = Random.Range(0, 1);
        // An empty list or a missing source starts nothing, though the callers have already
        // disabled the menu song by then.
        if (i >= songs.Length || !songs[i].Exists()) return;
        songs[i]!.enabled = true;
    }
}
