namespace Gatewatch.Platform;

/// <summary>
/// A piece of an object. Public instance fields are its serialized data (bound from scene
/// files and copied by instantiate); anything else is run-time state.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabledFlag = true;
    internal GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform transform => gameObject.transform;

    /// <summary>The engine running this component, or null while it only lives in a template.</summary>
    public Engine? Engine => owner?.engine;

    /// <summary>Enabled flag. Behaviours get their enable/disable callbacks from it.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            OnEnabledFlagChanged();
        }
    }

    internal virtual void OnEnabledFlagChanged() { }

    internal void SetEnabledUnchecked(bool v) => enabledFlag = v;

    public string name => owner?.name ?? GetType().Name;
    public string tag => gameObject.tag;
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => $"{name} ({GetType().Name})";
}
