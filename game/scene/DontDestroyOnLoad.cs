using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Keeps one other single-instance object alive across scene loads.</summary>
public sealed class DontDestroyOnLoad : Behaviour
{
    /// <summary>The class-wide survivor, separate from the game manager's, held per running game.</summary>
    public sealed class Slot { public DontDestroyOnLoad? instance; }

    public static DontDestroyOnLoad? Instance(Engine engine) => engine.Slot<Slot>().instance;

    public override void Awake() => SingleSurvivor.Claim(ref Engine!.Slot<Slot>().instance, this);
}
