namespace Gatewatch.Platform;

/// <summary>A named picture from the content.</summary>
public sealed class Sprite : ISharedAsset
{
    public Sprite(string name) => this.name = name;
    public readonly string name;
    public override string ToString() => name;
}
