namespace Gatewatch.Platform;

/// <summary>
/// Anything the engine can destroy. A destroyed object stays a live C# reference in
/// whatever field held it, so code must ask <see cref="IsAlive"/> (or use
/// <see cref="EngineObjectExtensions.Exists"/>) instead of testing for null.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>False once the engine has removed the object (end of the frame of its destroy).</summary>
    public bool IsAlive => !destroyed;
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe presence test: false for null and for destroyed objects.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj)
        => obj is not null && !obj.destroyed;
}
