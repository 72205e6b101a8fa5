/*
 * Each frame turns the thumb's position and the pad or run key into two flags, walking and
 * running, and sets the audio source to match. The source is enabled by Walk and disabled when the
 * thumb is back in the dead zone; Run alters only the pitch. Running takes precedence, since Walk
 * does nothing while it is set.
 */
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Footstep sounds while the thumb moves the player: slower walking, faster running.</summary>
public sealed class Footsteps : Behaviour
{
    public AudioSource? footstep;
    public ZephPlayerController? player;
    public bool running;
    public bool walking;

    public const float WalkPitch = 0.7f, RunPitch = 1.1f, DeadZone = 0.3f;

    public override void Start()
    {
        footstep = GetComponent<AudioSource>();
        player = GetComponentInParent<ZephPlayerController>();
        if (footstep.Exists()) footstep.enabled = false;
        running = false;
    }

    public void Run()
    {
        if (running && footstep.Exists()) footstep.pitch = RunPitch;
    }

    public void Walk()
    {
        if (walking && !running && footstep.Exists())
        {
            footstep.enabled = true;
            footstep.pitch = WalkPitch;
        }
    }

    public override void Update()
    {
        var tp = player.Exists() ? player.touchpadPosition : default;
        // Each axis is tested by itself, so the dead zone is a square: (0.25, 0.25) is inside it,
        // while (0.1, 0.5) counts as moving.
        bool off = tp.X >= DeadZone || tp.X <= -DeadZone || tp.Y >= DeadZone || tp.Y <= -DeadZone;
        var hs = Headset;
        // The desktop's run key runs without clicking the pad.
        var kb = Keyboard;
        if ((hs.WentDown(VrButton.PrimaryTouchpad) || hs.WentDown(VrButton.SecondaryTouchpad) || kb.GetKeyDown(Key.LeftShift)) && off)
        {
            running = true;
            Run();
        }
        // Walk tests the walking flag before it is set here, so the sound begins on the second
        // frame outside the dead zone. Later frames repeat the call, which brings the walking
        // pitch back once running ends.
        if (!running && tp.Y >= DeadZone) { Walk(); walking = true; }
        if (!running && tp.Y <= -DeadZone) { Walk(); walking = true; }
        if (!running && tp.X >= DeadZone) { Walk(); walking = true; }
        if (!running && tp.X <= -DeadZone) { Walk(); walking = true; }
        if (hs.WentUp(VrButton.PrimaryTouchpad) || hs.WentUp(VrButton.SecondaryTouchpad) || kb.GetKeyUp(Key.LeftShift)) running = false;
        if (tp.X >= -DeadZone && tp.X <= DeadZone && tp.Y >= -DeadZone && tp.Y <= DeadZone)
        {
            walking = false;
            if (footstep.Exists()) footstep.enabled = false;
        }
    }
}
