using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The breath behind the sword: every stroke and every block draws on it, and it fills again
/// once the arm has rested a moment from them. A held guard fills it only slowly, so against one
/// foe it can be kept up, but a crowd's blows wear it down. Empty, the guard falls and cannot be
/// raised until some has come back, and strokes land lighter. The window draws it while it is
/// not full.
/// </summary>
public sealed class Stamina : Behaviour
{
    [Setting] [ValueRange(1, 10000)] public float maximum = 100;
    [Setting] [ValueRange(0, 10000)] public float perStroke = 7, perBlock = 5, perParry = 2, guardPerSecond = 2;
    [Setting] [ValueRange(0, 10000)] public float refillPerSecond = 35;
    /// <summary>The share of the refill that still comes while the guard is held.</summary>
    [Setting] [ValueRange(0, 1)] public float refillGuarding = 0.6f;
    /// <summary>Seconds of rest from strokes and blocks before it starts to fill.</summary>
    [Setting] [ValueRange(0, 60)] public float restBefore = 0.6f;
    /// <summary>Once emptied, the guard comes back at this much.</summary>
    [Setting] [ValueRange(0, 10000)] public float guardAgainAt = 30;
    /// <summary>How much of a stroke's damage lands when there is no stamina left.</summary>
    public const float TiredShare = 0.6f;

    [NonSerialized] public float current;
    private double lastDrawn = double.NegativeInfinity;
    private bool spent, guarding;
    private HitBoxStorage? storage;
    private readonly SwingPhase[] phases = new SwingPhase[WeaponSelect.Slots];
    private readonly HitBox?[] boxes = new HitBox?[WeaponSelect.Slots];

    public bool Full => current >= maximum;
    public float Fraction => current / maximum;
    public bool CanGuard => !spent && current > 0;
    public bool Tired => current <= 0;

    public override void Awake() => current = maximum;

    public override void Update()
    {
        WatchStrokes();
        double now = Time.PreciseTime;
        if (now - lastDrawn >= restBefore && current < maximum)
            current = MathF.Min(maximum, current + refillPerSecond * (guarding ? refillGuarding : 1) * Time.DeltaTime);
        guarding = false;
        if (spent && current >= guardAgainAt) spent = false;
    }

    /// <summary>A stroke begins when a blade becomes a swing.</summary>
    private void WatchStrokes()
    {
        if (!storage.Exists())
        {
            storage = FindObjectOfType<HitBoxStorage>();
            if (!storage.Exists()) return;
            // The blades are looked up once for the storage, not every frame.
            for (int i = 0; i < boxes.Length; i++) boxes[i] = storage.Get(i)?.GetComponent<HitBox>();
        }
        for (int i = 0; i < phases.Length; i++)
        {
            var box = boxes[i];
            if (!box.Exists()) continue;
            var p = box.swing.Phase;
            if (p == SwingPhase.Swing && phases[i] == SwingPhase.Launch) Draw(perStroke);
            phases[i] = p;
        }
    }

    public void Draw(float amount)
    {
        Spend(amount);
        lastDrawn = Time.PreciseTime;
    }

    private void Spend(float amount)
    {
        current = MathF.Max(0, current - amount);
        if (current <= 0) spent = true;
    }

    /// <summary>The guard is held for another frame: a little is spent, and it fills only slowly meanwhile.</summary>
    public void Guarding(float dt)
    {
        Spend(guardPerSecond * dt);
        guarding = true;
    }

    /// <summary>A block (or parry) the sword took.</summary>
    public void Blocked(bool parry) => Draw(parry ? perParry : perBlock);
}
