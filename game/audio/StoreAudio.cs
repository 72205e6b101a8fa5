using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Three sources the scene may wire up; no code plays them.</summary>
public sealed class StoreAudio : Behaviour
{
    public AudioSource? win;
    public AudioSource? lose;
    public AudioSource? lastBoss;
}
