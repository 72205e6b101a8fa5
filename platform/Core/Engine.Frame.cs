namespace Gatewatch.Platform;

/// <summary>One frame, in its fixed order: input, physics, starts and updates, routines, drawing, destructions and loads.</summary>
public sealed partial class Engine
{
    /// <summary>Runs one whole frame that advances game time by <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        frameCount++;
        Time.FrameCount = frameCount;
        pastEndOfFrame = false;
        // The pause is decided by this frame's input, so a press that pauses or resumes takes
        // effect in the frame it was made in.
        bool pausedBefore = Paused;
        if (!pausedBefore) Time.time += dt;
        else Time.pausedTime += dt;
        Time.DeltaTime = pausedBefore ? 0 : dt;

        // 1. input
        BeforeInput?.Invoke();
        // The game's snapshot stands still with the world: what is let go while paused is a
        // release in the first frame after, and the key that opened the pause is never seen.
        if (!Paused)
        {
            Keyboard.BeginFrame();
            (Headset as ScriptedHeadset)?.MeasureAim(this);
            Headset.BeginFrame();
        }
        if (Paused != pausedBefore)
        {
            // Resumed: this frame moves the world after all. Paused: it does not.
            if (pausedBefore) { Time.pausedTime -= dt; Time.time += dt; Time.DeltaTime = dt; }
            else { Time.time -= dt; Time.pausedTime += dt; Time.DeltaTime = 0; }
        }
        // Said once the frame's clock is settled; a change made by a menu's click while drawing is said here in the next frame.
        if (pauseToTrace)
        {
            pauseToTrace = false;
            Trace.Emit(Paused ? "pause" : "resume");
        }
        if (Paused)
        {
            // The world stands still: no physics, behaviours, routines or sound model; the
            // window still draws the frozen view and whatever menu stands over it.
            Draw?.Invoke();
            return;
        }

        // 2. physics
        try { PhysicsWorld.Step(dt); }
        catch (Exception e) { Log.Error($"Physics step threw: {e}"); }

        // 3. starts, then per-frame calls; objects made during this step wait for the next frame
        int n = behaviours.Count;
        for (int i = 0; i < n; i++) StartIfDue(behaviours[i]);
        DeliverAfterStarts();
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.started || b.destroyed || !b.enabled || !b.owner!.activeInHierarchyFlag) continue;
            try { b.Update(); } catch (Exception e) { Fault(b, "Update", e); }
        }

        // 4. routines on seconds, next frame or other routines
        Routines.ResumeTimed();

        // 5. late per-frame calls
        n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.started || b.destroyed || !b.enabled || !b.owner!.activeInHierarchyFlag) continue;
            try { b.LateUpdate(); } catch (Exception e) { Fault(b, "LateUpdate", e); }
        }

        // 6. drawing (and the sound model's state, which the window plays)
        Audio.Update();
        Draw?.Invoke();

        // 7. end-of-frame routines
        pastEndOfFrame = true;
        Routines.ResumeEndOfFrame();

        // 8. destructions, then a requested scene load
        ProcessDestroys();
        if (pendingLoad is { } load)
        {
            pendingLoad = null;
            LoadNow(load);
        }
        Compact();
    }

    private void StartIfDue(Behaviour b)
    {
        if (!StartsThisFrame(b)) return;
        b.started = true;
        try { b.Start(); } catch (Exception e) { Fault(b, "Start", e); }
    }

    /// <summary>Whether the behaviour's Start is still to come, in this frame's start pass.</summary>
    internal static bool StartsThisFrame(Behaviour b)
        => !b.started && b.awoken && !b.destroyed && b.enabled && b.owner!.activeInHierarchyFlag;

    // Physics notifications for behaviours whose Start has not run yet: delivered right after the
    // start pass, so that no trigger or collision reaches a behaviour before its Start.
    private struct Notice
    {
        public Behaviour b;
        public PhysicsCallback call;
        public Collider other;
        public Collision? collision;
    }

    private readonly List<Notice> afterStarts = new();
    private readonly List<Notice> deliveringAfterStarts = new();

    /// <summary>
    /// Hands a physics callback to a behaviour: now, or after this frame's start pass when its
    /// Start is still to come; what it throws is logged and goes no further.
    /// </summary>
    internal void Notify(Behaviour b, PhysicsCallback call, Collider other, Collision? collision)
    {
        if (StartsThisFrame(b))
        {
            afterStarts.Add(new Notice { b = b, call = call, other = other, collision = collision });
            return;
        }
        Call(b, call, other, collision);
    }

    private void Call(Behaviour b, PhysicsCallback call, Collider other, Collision? collision)
    {
        try
        {
            switch (call)
            {
                case PhysicsCallback.TriggerEnter: b.OnTriggerEnter(other); break;
                case PhysicsCallback.TriggerExit: b.OnTriggerExit(other); break;
                case PhysicsCallback.CollisionEnter: b.OnCollisionEnter(collision!); break;
            }
        }
        catch (Exception e)
        {
            Fault(b, call switch
            {
                PhysicsCallback.TriggerEnter => "OnTriggerEnter",
                PhysicsCallback.TriggerExit => "OnTriggerExit",
                _ => "OnCollisionEnter",
            }, e);
        }
    }

    private void DeliverAfterStarts()
    {
        if (afterStarts.Count == 0) return;
        deliveringAfterStarts.AddRange(afterStarts);
        afterStarts.Clear();
        for (int i = 0; i < deliveringAfterStarts.Count; i++)
        {
            var n = deliveringAfterStarts[i];
            if (n.b.destroyed || !n.b.started) continue;
            Call(n.b, n.call, n.other, n.collision);
        }
        deliveringAfterStarts.Clear();
    }

    private void Fault(Behaviour b, string what, Exception e)
        => Log.Error($"{b.GetType().Name}.{what} on {b.owner?.Path} threw: {e}");
}
