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
/// from. Everything is drawn from fixed pools in the immediate batch, a few calls a frame.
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
                Burst(e.point, 12, new RColor(235, 228, 205, 255), new RColor(140, 125, 100, 255), false);
                flashes[nextFlash] = new Flash { target = e.target, time = e.time };
                nextFlash = (nextFlash + 1) % MaxFlashes;
                Track(e.target);
                break;
            case HitEventKind.Block:
                Burst(e.point, 16, new RColor(255, 230, 120, 255), new RColor(255, 150, 40, 255), true);
                break;
            case HitEventKind.PlayerStruck:
                edgeTime = e.time;
                edgeFrom = e.from;
                break;
        }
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
            p.size = spark ? 0.018f : 0.025f + 0.03f * Roll();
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

    private static RColor Red(float strength) => new((byte)200, (byte)0, (byte)0, (byte)(Math.Clamp(strength, 0, 1) * 200));
}
