namespace Gatewatch.Platform;

/// <summary>Where scenes and templates come from (the content folder, or a test's own YAML).</summary>
public interface ISceneSource
{
    /// <summary>Scene names in build order.</summary>
    IReadOnlyList<string> SceneNames { get; }

    /// <summary>The scene's prototype roots: never run, only copied into the engine on load.</summary>
    IReadOnlyList<GameObject> SceneRoots(string name);

    /// <summary>A template's prototype object, or null when there is no such template.</summary>
    GameObject? Template(string name);

    /// <summary>The component type a scene file means by <paramref name="name"/>, or null.</summary>
    Type? ComponentType(string name) => null;
}

/// <summary>
/// Runs one game: its objects, the frame loop, routines, scenes, time, input and randomness.
/// Frame order: input; physics; starts then updates; timed routines; late updates;
/// drawing; end-of-frame routines; destructions and scene loads.
/// </summary>
public sealed partial class Engine
{
    internal readonly List<GameObject> objects = new();
    internal readonly List<Component> components = new();
    internal readonly List<Behaviour> behaviours = new();
    private readonly Dictionary<Type, object> slots = new();
    private int nextOrder;
    internal long frameCount;
    internal bool pastEndOfFrame;

    public Engine(IClock? clock = null, int seed = 12345)
    {
        Time = new GameTime(clock ?? new StopwatchClock());
        Random = new GameRandom(seed);
        Trace = new Trace(Time);
        Routines = new RoutineScheduler(this);
        Audio = new AudioSystem(this, seed);
        PhysicsWorld = new PhysicsWorld(this);
        View = new ViewCamera(this);
        SurvivorScene = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
    }

    public GameTime Time { get; }
    public GameRandom Random { get; }
    public Log Log { get; } = new();
    public Trace Trace { get; }
    public Keyboard Keyboard { get; } = new();
    public IHeadsetRuntime Headset { get; set; } = new ScriptedHeadset();
    public TagsAndLayers Tags { get; set; } = new();
    public RoutineScheduler Routines { get; }
    public AudioSystem Audio { get; }
    public ISceneSource? Scenes { get; set; }
    public PhysicsWorld PhysicsWorld { get; }
    /// <summary>Which camera the player sees from.</summary>
    public ViewCamera View { get; }

    /// <summary>Changes whenever objects or components come or go, so caches of them know to refresh.</summary>
    public int StructureVersion => structureVersion;
    internal int structureVersion;
    internal void BumpStructure() => structureVersion++;

    /// <summary>Step 1, before the input snapshot: scripts and the window feed their input here.</summary>
    public Action? BeforeInput { get; set; }

    /// <summary>Step 6: the window draws here.</summary>
    public Action? Draw { get; set; }

    public Scene? ActiveScene { get; private set; }
    public Scene SurvivorScene { get; }
    public bool QuitRequested { get; private set; }

    /// <summary>While set, frames pass without moving the world: game time, behaviours, routines and sounds stand still.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (value == paused) return;
            paused = value;
            pauseToTrace = true;
        }
    }
    private bool paused, pauseToTrace;
    public long FrameCount => frameCount;
    public int ObjectCount => objects.Count;
    public int ComponentCount => components.Count;
    public int BehaviourCount => behaviours.Count;

    /// <summary>Fires after the new scene's objects are created (and awake), with the old and new scene.</summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Fires once when the application quits the normal way.</summary>
    public event Action? ApplicationQuitting;

    /// <summary>State that belongs to a class rather than an instance, kept per game so separate games never share it.</summary>
    public T Slot<T>() where T : class, new()
    {
        if (!slots.TryGetValue(typeof(T), out var s)) slots[typeof(T)] = s = new T();
        return (T)s;
    }
}
