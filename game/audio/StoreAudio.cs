using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Three sources the scene may wire up; no code plays them.</summary>
public sealed class StoreAudio : Behaviour
{
    [Setting] public AudioSource? win;
    [Setting] public AudioSource? lose;
    [Setting] public AudioSource? lastBoss;
}
