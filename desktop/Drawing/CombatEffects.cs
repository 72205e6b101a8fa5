using System.Numerics;
using Raylib_cs;
using Gatewatch.Game;
using Gatewatch.Platform;
using RColor = Raylib_cs.Color;

namespace Gatewatch.Desktop;

/// <summary>
/// What the window shows of the fight, read from the game's list of blows: bone chips and dust
/// where a cut lands, sparks where blades meet, a flash of the struck figure, a small health
/// bar over each wounded skeleton, and a red edge toward the side a blow on the player came
/// from. A parry rings out in a widening circle; a blow taken jolts the view toward where it
/// came from; a heavy cut or a parry holds the live frame for a few hundredths of a second; the
/// pad rumbles on cuts, blocks and blows taken. The player's blade leaves a short trail while it
/// is swung fast, and the stamina bar shows while it is not full. Everything is drawn from fixed
/// pools in the immediate batch, a few calls a frame.
/// </summary>
internal sealed class CombatEffects
{
    private struct Particle
    {
        public Vector3 position, velocity;
        public float life, age, size;
        public RColor color;
        public bool spark;
    }

    private struct Flash
    {
        public GameObject? target;
        public double time;
    }

    private struct Bar
    {
        public GameObject? target;
        public Health? health;
        public float alpha;
    }

    private const int MaxParticles = 160, MaxFlashes = 8, MaxBars = 16;
    public const float FlashSeconds = 0.12f, EdgeSeconds = 0.45f, BarFade = 0.6f;
    private readonly Particle[] particles = new Particle[MaxParticles];
    private readonly Flash[] flashes = new Flash[MaxFlashes];
    private readonly Bar[] bars = new Bar[MaxBars];
    private int nextParticle, nextFlash;
    private long seen;
    private HitEvents? events;
    // Dice of the window's own: how the chips fly never changes the game.
    private uint dice = 2463534242;
    private double edgeTime = -1;
    private Vector3 edgeFrom;
    private double lastTime;

    // The parry's ring, in the world, drawn over the view.
    private const int MaxRings = 4;
    public const float RingSeconds = 0.28f;
    private readonly (Vector3 at, double time)[] rings = new (Vector3, double)[MaxRings];
    private int nextRing;

    // The jolt of the last blow taken: which way (in the world) and when.
    public const float ShakeSeconds = 0.3f, ShakeDegrees = 2.2f;
    private double shakeTime = -1;
    private Vector3 shakeFrom;

    // Hit-stop, on the real clock: the live frame runs slow until then.
    public const double HitStopSeconds = 0.06;
    public const float HeavyCut = 1.15f;
    private readonly System.Diagnostics.Stopwatch real = System.Diagnostics.Stopwatch.StartNew();
    private double stopUntil = -1;

    // The blade's trail: where its heel and point were in the last frames.
    private const int TrailLength = 10;
    public const float TrailSeconds = 0.14f, TrailSpeed = 3.5f;
    private readonly (Vector3 heel, Vector3 point, double time, bool swung)[] trail = new (Vector3, Vector3, double, bool)[TrailLength];
    private int trailHead, trailCount;
    private HitBoxStorage? storage;
    private WeaponSelect? weapons;
    private Stamina? stamina;
    private float staminaAlpha;

    /// <summary>Takes in the blows since the last frame and moves the particles on.</summary>
    public void Update(Engine engine)
    {
        var ev = HitEvents.Of(engine);
        if (!ReferenceEquals(ev, events)) { events = ev; seen = ev.Sequence; }
        double now = engine.Time.PreciseTime;
        if (seen < ev.Sequence - HitEvents.Capacity) seen = ev.Sequence - HitEvents.Capacity;
        for (; seen < ev.Sequence; seen++) Take(ev[seen], now);
        float dt = (float)Math.Clamp(now - lastTime, 0, 0.1);
        lastTime = now;
        for (int i = 0; i < MaxParticles; i++)
        {
            ref var p = ref particles[i];
            if (p.life <= 0) continue;
            p.age += dt;
            if (p.age >= p.life) { p.life = 0; continue; }
            p.velocity.Y -= (p.spark ? 4f : 9f) * dt;
            p.velocity *= 1 - MathF.Min(1, (p.spark ? 1.5f : 3f) * dt);
            p.position += p.velocity * dt;
        }
        FollowBlade(engine, now);
        if (!stamina.Exists()) stamina = engine.FindObjectOfType<Stamina>();
        bool tired = stamina.Exists() && stamina.isActiveAndEnabled && !stamina.Full;
        staminaAlpha = Math.Clamp(staminaAlpha + (tired ? dt / 0.15f : -dt / 0.5f), 0, 1);
        for (int i = 0; i < MaxBars; i++)
        {
            ref var b = ref bars[i];
            if (!b.target.Exists() || !b.health.Exists()) { b.alpha = 0; b.target = null; continue; }
            bool show = !b.health.dead && b.health.currentHealth < b.health.maxHealth && b.target.activeInHierarchy;
            b.alpha = show ? 1 : MathF.Max(0, b.alpha - dt / BarFade);
            if (b.alpha <= 0 && !show) b.target = null;
        }
    }

    private void Take(in HitEvent e, double now)
    {
        switch (e.kind)
        {
            case HitEventKind.Cut:
                Burst(e.point, 8 + (int)(8 * e.weight), new RColor(235, 228, 205, 255), new RColor(140, 125, 100, 255), false);
                flashes[nextFlash] = new Flash { target = e.target, time = e.time };
                nextFlash = (nextFlash + 1) % MaxFlashes;
                Track(e.target);
                if (e.weight >= HeavyCut) HoldFrame();
                Rumble(0.25f + 0.45f * MathF.Min(1, e.weight), 0.12f);
                break;
            case HitEventKind.Block:
                Burst(e.point, 16, new RColor(255, 230, 120, 255), new RColor(255, 150, 40, 255), true);
                Rumble(0.45f, 0.1f);
                break;
            case HitEventKind.Parry:
                Burst(e.point, 30, new RColor(255, 255, 235, 255), new RColor(150, 200, 255, 255), true);
                rings[nextRing] = (e.point, e.time);
                nextRing = (nextRing + 1) % MaxRings;
                HoldFrame();
                Rumble(0.8f, 0.15f);
                break;
            case HitEventKind.PlayerStruck:
                edgeTime = e.time;
                edgeFrom = e.from;
                shakeTime = e.time;
                shakeFrom = e.from;
                Rumble(1f, 0.25f);
                break;
        }
    }

    /// <summary>How fast the live frame runs now: a moment held still after a heavy cut or a parry.</summary>
    public float HitStop() => real.Elapsed.TotalSeconds < stopUntil ? 0.08f : 1f;

    private void HoldFrame() => stopUntil = real.Elapsed.TotalSeconds + HitStopSeconds;

    /// <summary>The pad's motors, where it has them; a pad that cannot rumble ignores it.</summary>
    private static void Rumble(float strength, float seconds)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        Raylib.SetGamepadVibration(0, strength, strength * 0.7f, seconds);
    }

    /// <summary>
    /// The view as it is drawn: knocked a little toward where the last blow came from, springing
    /// back within <see cref="ShakeSeconds"/>. The game's own view is untouched.
    /// </summary>
    public Quaternion Shaken(Engine engine, Quaternion view, Vector3 eye)
    {
        if (shakeTime < 0 || !engine.Slot<GameSettings>().ViewShake) return view;
        float age = (float)(engine.Time.PreciseTime - shakeTime);
        if (age < 0 || age > ShakeSeconds) { if (age > ShakeSeconds) shakeTime = -1; return view; }
        var from = shakeFrom - eye;
        from.Y = 0;
        if (from.LengthSquared() < 1e-6f) return view;
        var forward = Vector3.Transform(Vector3.UnitZ, view);
        // Turned toward the blow about the axis between the view and where it came from, with a little wobble.
        var axis = Vector3.Cross(forward, Vector3.Normalize(from));
        if (axis.LengthSquared() < 1e-6f) axis = Vector3.Transform(Vector3.UnitX, view);
        axis = Vector3.Normalize(axis);
        float k = 1 - age / ShakeSeconds;
        float angle = ShakeDegrees * MathUtil.Deg2Rad * k * k * MathF.Sin(age * 38f + 0.6f);
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, angle) * view);
    }

    /// <summary>The player's blade as it is now: a new point of its trail.</summary>
    private void FollowBlade(Engine engine, double now)
    {
        if (!storage.Exists()) storage = engine.FindObjectOfType<HitBoxStorage>();
        if (!weapons.Exists()) weapons = engine.FindObjectOfType<WeaponSelect>();
        var go = storage.Exists() ? storage.Get(weapons.Exists() ? weapons.currentWeapon : 0) : null;
        if (!go.Exists() || !go.activeInHierarchy || go.GetComponent<BoxCollider>() is not { } box)
        {
            trailCount = 0;
            return;
        }
        var t = go.transform;
        float half = box.size.Z * MathF.Abs(t.lossyScale.Z) * 0.5f;
        var centre = t.TransformPoint(box.center);
        var along = t.forward;
        // The outer half of the blade: the part that moves fastest, and the least in the way of the view.
        var heel = centre + along * half * 0.1f;
        var point = centre + along * half;
        if (trailCount > 0 && trail[(trailHead - 1 + TrailLength) % TrailLength].time == now) return;
        // Only the hand's own swing leaves a trail, not the guard's or a blend's move.
        var hb = go.GetComponent<HitBox>();
        bool swung = hb is not null && hb.swing.Phase != SwingPhase.Ready;
        trail[trailHead] = (heel, point, now, swung);
        trailHead = (trailHead + 1) % TrailLength;
        if (trailCount < TrailLength) trailCount++;
    }

    private void DrawTrail(double now)
    {
        if (trailCount < 2) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 1; i < trailCount; i++)
        {
            var a = trail[(trailHead - trailCount + i - 1 + 2 * TrailLength) % TrailLength];
            var b = trail[(trailHead - trailCount + i + 2 * TrailLength) % TrailLength];
            float age = (float)(now - b.time);
            double dt = b.time - a.time;
            if (age > TrailSeconds || dt <= 0 || !a.swung || !b.swung) continue;
            // Only a blade swung fast leaves a trail: the point's own speed between the two frames.
            float speed = (float)(Vector3.Distance(a.point, b.point) / dt);
            if (speed < TrailSpeed) continue;
            float k = (1 - age / TrailSeconds) * MathF.Min(1, (speed - TrailSpeed) / 4f);
            // The older a strip, the fainter: it reads as a streak behind the blade.
            var c = new RColor((byte)225, (byte)235, (byte)255, (byte)(140 * k));
            Raylib.DrawTriangle3D(Mirror(a.heel), Mirror(a.point), Mirror(b.point), c);
            Raylib.DrawTriangle3D(Mirror(a.heel), Mirror(b.point), Mirror(b.heel), c);
            Raylib.DrawTriangle3D(Mirror(a.point), Mirror(a.heel), Mirror(b.point), c);
            Raylib.DrawTriangle3D(Mirror(b.point), Mirror(a.heel), Mirror(b.heel), c);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private float Roll() => (dice = dice * 1664525 + 1013904223) / (float)uint.MaxValue;

    private void Burst(Vector3 at, int count, RColor a, RColor b, bool spark)
    {
        for (int n = 0; n < count; n++)
        {
            ref var p = ref particles[nextParticle];
            nextParticle = (nextParticle + 1) % MaxParticles;
            var dir = new Vector3(Roll() * 2 - 1, Roll() * 1.4f - 0.2f, Roll() * 2 - 1);
            if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
            p.position = at;
            p.velocity = Vector3.Normalize(dir) * (spark ? 3f + 3f * Roll() : 1.2f + 1.6f * Roll());
            p.life = spark ? 0.25f + 0.2f * Roll() : 0.45f + 0.35f * Roll();
            p.age = 0;
            // Sparks are fine grains: they fly about the sword, a hand's breadth from the eye.
            p.size = spark ? 0.006f + 0.005f * Roll() : 0.025f + 0.03f * Roll();
            p.color = (n & 1) == 0 ? a : b;
            p.spark = spark;
        }
    }

    private void Track(GameObject? target)
    {
        if (!target.Exists()) return;
        var health = target.GetComponent<Health>();
        if (!health.Exists()) return;
        int free = -1;
        for (int i = 0; i < MaxBars; i++)
        {
            if (bars[i].target == target) { bars[i].alpha = 1; return; }
            if (free < 0 && !bars[i].target.Exists()) free = i;
        }
        if (free >= 0) bars[free] = new Bar { target = target, health = health, alpha = 1 };
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>The chips, sparks and flashes, inside the 3D pass.</summary>
    public void DrawWorld(double now)
    {
        DrawTrail(now);
        for (int i = 0; i < MaxParticles; i++)
        {
            ref var p = ref particles[i];
            if (p.life <= 0) continue;
            float k = 1 - p.age / p.life;
            var c = p.color;
            c.A = (byte)(255 * MathF.Min(1, k * 1.5f));
            float s = p.size * (p.spark ? 1 : 0.6f + 0.4f * k);
            Raylib.DrawCube(Mirror(p.position), s, s, s, c);
        }
        // A figure flashes in its own colours (see FlashOf); anything else struck gets a
        // see-through column, which leaves the depth alone so nothing behind it is hidden.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < MaxFlashes; i++)
        {
            ref var f = ref flashes[i];
            if (!f.target.Exists()) continue;
            float age = (float)(now - f.time);
            if (age < 0 || age > FlashSeconds) { f.target = null; continue; }
            if (IsFigure(f.target)) continue;
            var t = f.target.transform;
            float h = 1.9f * MathF.Abs(t.lossyScale.Y);
            var foot = t.position - new Vector3(0, 0.95f * MathF.Abs(t.lossyScale.Y), 0);
            byte a = (byte)(95 * (1 - age / FlashSeconds));
            Raylib.DrawCylinder(Mirror(foot), 0.32f, 0.36f, h, 10, new RColor((byte)255, (byte)245, (byte)230, a));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>How far toward white a struck figure is drawn now: 1 as the cut lands, fading to 0.</summary>
    public float FlashOf(GameObject figure, double now)
    {
        float k = 0;
        for (int i = 0; i < MaxFlashes; i++)
        {
            ref var f = ref flashes[i];
            if (!ReferenceEquals(f.target, figure)) continue;
            float age = (float)(now - f.time);
            if (age >= 0 && age <= FlashSeconds) k = MathF.Max(k, 1 - age / FlashSeconds);
        }
        return k;
    }

    /// <summary>A jointed figure (its animator plays a controller): the figures' drawer shows its flash.</summary>
    private static bool IsFigure(GameObject target) => target.GetComponent<Animator>() is { controller: not null };

    /// <summary>The health bars and the red edge, over the finished view.</summary>
    public void DrawScreen(Camera3D camera, Vector3 eye, Quaternion view, double now)
    {
        int w = Raylib.GetScreenWidth(), hgt = Raylib.GetScreenHeight();
        var forward = Vector3.Transform(Vector3.UnitZ, view);
        for (int i = 0; i < MaxBars; i++)
        {
            ref var b = ref bars[i];
            if (!b.target.Exists() || !b.health.Exists() || b.alpha <= 0) continue;
            var t = b.target.transform;
            var top = t.position + new Vector3(0, 1.0f * MathF.Abs(t.lossyScale.Y), 0);
            var to = top - eye;
            if (Vector3.Dot(to, forward) < 0.3f || to.LengthSquared() > 30 * 30) continue;
            var s = Raylib.GetWorldToScreen(Mirror(top), camera);
            float dist = MathF.Max(1, to.Length());
            int bw = (int)Math.Clamp(hgt * 0.12f / dist, 28, 120), bh = Math.Max(4, bw / 10);
            int x = (int)s.X - bw / 2, y = (int)s.Y - bh;
            float share = Math.Clamp(b.health.currentHealth / MathF.Max(1, b.health.maxHealth), 0, 1);
            byte a = (byte)(230 * b.alpha);
            Raylib.DrawRectangle(x - 1, y - 1, bw + 2, bh + 2, new RColor((byte)15, (byte)12, (byte)10, a));
            Raylib.DrawRectangle(x, y, (int)(bw * share), bh, new RColor((byte)(share > 0.35f ? 200 : 235), (byte)(share > 0.35f ? 40 : 90), (byte)30, a));
        }

        for (int i = 0; i < MaxRings; i++)
        {
            var (at, time) = rings[i];
            float ra = (float)(now - time);
            if (time <= 0 || ra < 0 || ra > RingSeconds) continue;
            var to = at - eye;
            if (Vector3.Dot(to, forward) < 0.1f) continue;
            var c = Raylib.GetWorldToScreen(Mirror(at), camera);
            float dist = MathF.Max(0.3f, to.Length());
            float grow = ra / RingSeconds;
            float radius = hgt * (0.02f + 0.12f * grow) / dist;
            byte alpha = (byte)(230 * (1 - grow));
            Raylib.DrawRing(c, radius, radius + MathF.Max(2, hgt * 0.008f / dist), 0, 360, 40, new RColor((byte)255, (byte)250, (byte)225, alpha));
            Raylib.DrawRing(c, radius * 0.55f, radius * 0.55f + 2, 0, 360, 32, new RColor((byte)170, (byte)210, (byte)255, (byte)(alpha * 0.8f)));
        }
        DrawStamina(w, hgt);

        if (edgeTime < 0) return;
        float age = (float)(now - edgeTime);
        if (age < 0 || age > EdgeSeconds) { edgeTime = -1; return; }
        // Where the blow came from, in the view: left, right, ahead or behind.
        var right = Vector3.Transform(Vector3.UnitX, view);
        var from = edgeFrom - eye;
        from.Y = 0;
        float x0 = from.LengthSquared() > 1e-6f ? Vector3.Dot(Vector3.Normalize(from), right) : 0;
        float z0 = from.LengthSquared() > 1e-6f ? Vector3.Dot(Vector3.Normalize(from), forward) : 1;
        float k = 1 - age / EdgeSeconds;
        int band = w / 6;
        // A faint rim all round, strongest on the side of the blow.
        float left = 0.35f + 0.65f * MathF.Max(0, -x0), rightSide = 0.35f + 0.65f * MathF.Max(0, x0);
        float topSide = 0.25f + 0.5f * MathF.Max(0, z0), bottom = 0.25f + 0.75f * MathF.Max(0, -z0);
        var clear = new RColor(200, 0, 0, 0);
        Raylib.DrawRectangleGradientH(0, 0, band, hgt, Red(left * k), clear);
        Raylib.DrawRectangleGradientH(w - band, 0, band, hgt, clear, Red(rightSide * k));
        Raylib.DrawRectangleGradientV(0, 0, w, band / 2, Red(topSide * k), clear);
        Raylib.DrawRectangleGradientV(0, hgt - band / 2, w, band / 2, clear, Red(bottom * k));
    }

    /// <summary>The stamina bar, low in the middle of the view, while it is not full: amber, red once spent.</summary>
    private void DrawStamina(int w, int hgt)
    {
        if (staminaAlpha <= 0 || !stamina.Exists()) return;
        int bw = Math.Max(160, w / 6), bh = Math.Max(6, hgt / 110);
        int x = (w - bw) / 2, y = hgt - hgt / 9;
        byte a = (byte)(220 * staminaAlpha);
        float f = Math.Clamp(stamina.Fraction, 0, 1);
        Raylib.DrawRectangle(x - 2, y - 2, bw + 4, bh + 4, new RColor((byte)12, (byte)10, (byte)8, (byte)(a * 0.8f)));
        var fill = stamina.CanGuard ? new RColor((byte)232, (byte)196, (byte)72, a) : new RColor((byte)205, (byte)70, (byte)40, a);
        Raylib.DrawRectangle(x, y, (int)(bw * f), bh, fill);
        // Where the guard comes back after it was spent.
        int mark = x + (int)(bw * stamina.guardAgainAt / stamina.maximum);
        Raylib.DrawRectangle(mark, y, 2, bh, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 0.5f)));
    }

    private static RColor Red(float strength) => new((byte)200, (byte)0, (byte)0, (byte)(Math.Clamp(strength, 0, 1) * 200));
}
