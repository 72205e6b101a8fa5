using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>What a blow in the fight was.</summary>
public enum HitEventKind : byte
{
    /// <summary>The player's blade cut a body.</summary>
    Cut,
    /// <summary>An enemy blade met the player's sword.</summary>
    Block,
    /// <summary>The player was struck.</summary>
    PlayerStruck,
    /// <summary>An enemy blade met the player's sword just as it came: it reels, open.</summary>
    Parry,
}

/// <summary>One blow, where it landed and where it came from, for whatever shows it.</summary>
public struct HitEvent
{
    public HitEventKind kind;
    public double time;
    public Vector3 point;
    /// <summary>Where the blow came from (the striker), in world space.</summary>
    public Vector3 from;
    public GameObject? target;
    /// <summary>How hard the blow was, 0…1.5: a cut's share of the weapon's damage; 1 for blocks and blows taken.</summary>
    public float weight;
}

/// <summary>
/// The last few blows of a game, kept in a ring so a window can draw their sparks, flashes and
/// health bars without the fight knowing it is watched. Read from <see cref="Sequence"/>: every
/// blow has a number, and the ring holds the newest <see cref="Capacity"/>.
/// </summary>
public sealed class HitEvents
{
    public const int Capacity = 32;
    private readonly HitEvent[] ring = new HitEvent[Capacity];

    /// <summary>How many blows there have been in this game.</summary>
    public long Sequence { get; private set; }

    public static HitEvents Of(Engine engine) => engine.Slot<HitEvents>();

    public void Add(HitEventKind kind, double time, Vector3 point, Vector3 from, GameObject? target, float weight = 1)
    {
        ring[Sequence % Capacity] = new HitEvent { kind = kind, time = time, point = point, from = from, target = target, weight = weight };
        Sequence++;
    }

    /// <summary>Blow number <paramref name="n"/>; only the newest <see cref="Capacity"/> are still held.</summary>
    public ref readonly HitEvent this[long n] => ref ring[n % Capacity];
}
