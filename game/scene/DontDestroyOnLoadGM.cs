using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Keeps exactly one game-manager object alive across scene loads.</summary>
public sealed class DontDestroyOnLoadGM : Behaviour
{
    /// <summary>The class-wide survivor, held per running game.</summary>
    public sealed class Slot { public DontDestroyOnLoadGM? instance; }

    public static DontDestroyOnLoadGM? Instance(Engine engine) => engine.Slot<Slot>().instance;

    public override void Awake() => SingleSurvivor.Claim(ref Engine!.Slot<Slot>().instance, this);
}
