namespace Gatewatch.Platform;

/// <summary>
/// Animation parameters as the game sets them (bools and triggers). The window turns them
/// into simple motion; tests read what was set last.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new();
    private readonly Dictionary<string, double> triggers = new();
    private readonly Dictionary<string, float> floats = new();

    /// <summary>The name of the parameter set most recently.</summary>
    public string? lastSet { get; private set; }

    public void SetBool(string name, bool value)
    {
        bools[name] = value;
        lastSet = name;
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        lastSet = name;
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Fires a trigger; <see cref="TriggerTime"/> says when, so motion can play from there.</summary>
    public void SetTrigger(string name)
    {
        triggers[name] = Engine?.Time.PreciseTime ?? 0;
        lastSet = name;
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool WasTriggered(string name) => triggers.ContainsKey(name);

    /// <summary>Game seconds when the trigger last fired, or null.</summary>
    public double? TriggerTime(string name) => triggers.TryGetValue(name, out var t) ? t : null;

    public IReadOnlyDictionary<string, bool> Bools => bools;
}
