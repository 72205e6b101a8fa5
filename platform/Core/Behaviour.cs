using System.Collections;
using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// A component with callbacks. Lifecycle: Awake once (when its object is first active),
/// OnEnable/OnDisable on every change of enabled-and-active, Start once before the first
/// Update, Update and LateUpdate every frame while enabled on an active object,
/// OnDestroy when removed.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal int order;

    public bool isActiveAndEnabled => enabled && owner is { activeInHierarchyFlag: true };

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Another collider began to overlap a trigger volume of this object (or this object's collider entered a volume).</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap has ended (moved apart, disabled, deactivated or destroyed).</summary>
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>A rigid body of this object hit a solid collider, or was hit.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    internal override void OnEnabledFlagChanged() => Engine?.OnBehaviourEnabledChanged(this);

    // --- engine services, so game code reads like the game's own words ---

    private Engine Eng => Engine ?? throw new InvalidOperationException($"{GetType().Name} on {name} is not running in an engine");

    public GameTime Time => Eng.Time;
    public GameRandom Random => Eng.Random;
    public Keyboard Keyboard => Eng.Keyboard;
    public IHeadsetRuntime Headset => Eng.Headset;

    public T? FindObjectOfType<T>() where T : class => Eng.FindObjectOfType<T>();
    public GameObject? Find(string nameOrPath) => Eng.Find(nameOrPath);
    public GameObject Instantiate(GameObject original) => Eng.Instantiate(original);
    public GameObject Instantiate(GameObject original, Transform? parent) => Eng.Instantiate(original, parent);
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation) => Eng.Instantiate(original, position, rotation);
    public void Destroy(EngineObject obj, float delaySeconds = 0) => Eng.Destroy(obj, delaySeconds);
    public void DontDestroyOnLoad(GameObject go) => Eng.DontDestroyOnLoad(go);

    // --- routines ---

    /// <summary>Starts a routine; its first step runs now, inside this call.</summary>
    public Routine? StartRoutine(IEnumerator routine) => Eng.Routines.Start(this, routine, null);

    /// <summary>Starts the parameterless routine method of that name on this behaviour.</summary>
    public Routine? StartRoutine(string methodName) => Eng.Routines.Start(this, Messages.InvokeRoutine(this, methodName), methodName);

    public void StopRoutine(Routine? routine) { if (routine is not null) Engine?.Routines.Stop(routine); }
    public void StopRoutine(string methodName) => Engine?.Routines.StopByName(this, methodName);

    /// <summary>Stops every routine of this behaviour, the calling one included.</summary>
    public void StopAllRoutines() => Engine?.Routines.StopAll(this);
}
