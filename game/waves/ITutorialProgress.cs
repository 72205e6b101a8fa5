namespace Gatewatch.Game;

/// <summary>What the wave director needs to know of the castle's guide: whether the guided tutorial runs.</summary>
public interface ITutorialProgress
{
    bool doingTutorial { get; }
}
