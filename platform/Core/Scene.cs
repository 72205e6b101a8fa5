namespace Gatewatch.Platform;

/// <summary>A loaded scene: its name, its place in the scene list and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public readonly string name;
    public readonly int buildIndex;
    public bool isLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;
    public override string ToString() => name;
}
