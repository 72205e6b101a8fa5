/*
 * Runs iterator bodies as routines spread over frames. Start runs a body to its first yield at
 * once, and Advance turns each yielded value into a wait kind plus the time, frame or routine that
 * ends it. ResumeTimed and ResumeEndOfFrame, called at their own points in the frame, step the
 * routines whose wait is over. Stopping only flags a routine; its entry stays in the shared list
 * until a resume pass ends with Compact, so bodies may start and stop routines while a pass walks
 * the list.
 */
using System.Collections;

namespace Gatewatch.Platform;

/// <summary>Yield this to wait a number of seconds of game time.</summary>
public sealed class WaitSeconds
{
    public readonly float seconds;
    public WaitSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Yield <see cref="Instance"/> to resume after the drawing of this frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Yield <see cref="Instance"/> (or null) to resume in the next frame.</summary>
public sealed class WaitNextFrame
{
    public static readonly WaitNextFrame Instance = new();
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal IEnumerator body;
    internal readonly Behaviour owner;
    internal readonly string? methodName;
    internal WaitKind wait;
    internal double resumeAt;
    /// <summary>
    /// Read two ways: seconds and next-frame waits need a frame number above it, while an
    /// end-of-frame wait accepts this very number.
    /// </summary>
    internal long resumeAfterFrame;
    internal Routine? waitingFor;
    internal bool stepping;

    internal Routine(Behaviour owner, IEnumerator body, string? methodName)
    {
        this.owner = owner;
        this.body = body;
        this.methodName = methodName;
    }

    public bool IsFinished { get; internal set; }
}

internal enum WaitKind { Seconds, NextFrame, EndOfFrame, Routine }

/// <summary>Keeps and resumes every routine of one engine.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();
    /// <summary>
    /// Finished routines still in the list. Stop adds one for each, so Count is right even before
    /// Compact has run.
    /// </summary>
    private int pendingRemovals;

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    public int Count => running.Count - pendingRemovals;

    /// <summary>
    /// Returns null only when the owner cannot run routines. A returned routine may already be
    /// finished, because its first step runs before this returns.
    /// </summary>
    internal Routine? Start(Behaviour owner, IEnumerator body, string? methodName)
    {
        var go = owner.owner;
        if (go is null || go.engine != engine || owner.destroyed || !go.activeInHierarchyFlag)
        {
            engine.Log.Warning($"Routine {methodName ?? body.GetType().Name} not started: {owner.name} is inactive or destroyed");
            return null;
        }
        var r = new Routine(owner, body, methodName);
        // Listed before its first step, so a stop call made by the body itself finds it.
        running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Repeat calls do nothing, which keeps pendingRemovals in step with the list. A routine
    /// waiting for this one sees IsFinished and carries on.
    /// </summary>
    internal void Stop(Routine r)
    {
        if (r.IsFinished) return;
        r.IsFinished = true;
        pendingRemovals++;
    }

    internal void StopByName(Behaviour owner, string methodName)
    {
        foreach (var r in running)
            if (!r.IsFinished && r.owner == owner && r.methodName == methodName) Stop(r);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in running)
            if (!r.IsFinished && r.owner == owner) Stop(r);
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var r in running)
            if (!r.IsFinished && r.owner.owner == go) Stop(r);
    }

    internal void StopEverything()
    {
        foreach (var r in running)
            if (!r.IsFinished) Stop(r);
    }

    /// <summary>Frame step 4: routines waiting on seconds, the next frame or another routine.</summary>
    internal void ResumeTimed()
    {
        // Routines started during the pass land past n and wait for a later pass. Entries are not
        // removed until Compact, so the indexes hold.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsFinished || r.stepping) continue;
            // The frame test makes even a wait of 0 seconds last until a later frame. The 1e-6
            // absorbs rounding in the clock: a 0.5 s wait begun at 2.0 is already due at
            // 2.4999995.
            bool due = r.wait switch
            {
                WaitKind.Seconds => engine.frameCount > r.resumeAfterFrame && engine.Time.PreciseTime + 1e-6 >= r.resumeAt,
                WaitKind.NextFrame => engine.frameCount > r.resumeAfterFrame,
                WaitKind.Routine => r.waitingFor!.IsFinished,
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    /// <summary>Frame step 7: routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsFinished && !r.stepping && r.wait == WaitKind.EndOfFrame && r.resumeAfterFrame <= engine.frameCount)
                Advance(r);
        }
        Compact();
    }

    private void Advance(Routine r)
    {
        r.stepping = true;
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception e)
        {
            // An exception ends this routine alone; the pass goes on to the others.
            engine.Log.Error($"Routine {r.methodName ?? r.body.GetType().Name} on {r.owner.name} threw: {e}");
            more = false;
        }
        r.stepping = false;
        if (r.IsFinished) return; // stopped from inside its own step
        if (!more)
        {
            Stop(r);
            return;
        }
        var y = r.body.Current;
        switch (y)
        {
            case null:
            case WaitNextFrame:
                r.wait = WaitKind.NextFrame;
                r.resumeAfterFrame = engine.frameCount;
                break;
            case WaitSeconds ws:
                r.wait = WaitKind.Seconds;
                r.resumeAt = engine.Time.PreciseTime + ws.seconds;
                r.resumeAfterFrame = engine.frameCount;
                break;
            case WaitEndOfFrame:
                r.wait = WaitKind.EndOfFrame;
                // Started after this frame's end-of-frame pass: wait for the next one.
                r.resumeAfterFrame = engine.pastEndOfFrame ? engine.frameCount + 1 : engine.frameCount;
                break;
            case Routine other:
                r.wait = WaitKind.Routine;
                r.waitingFor = other;
                break;
            case IEnumerator nested:
                r.wait = WaitKind.Routine;
                // Start refuses when the step just run left the owner inactive or destroyed. An
                // already finished routine then lets the parent resume in a timed pass, where a
                // null waitingFor would throw.
                r.waitingFor = Start(r.owner, nested, null) ?? FinishedRoutine(r.owner);
                break;
            default:
                engine.Log.Warning($"Routine on {r.owner.name} yielded {y.GetType().Name}; treated as next frame");
                r.wait = WaitKind.NextFrame;
                r.resumeAfterFrame = engine.frameCount;
                break;
        }
    }

    /// <summary>
    /// Not put in the running list, so it sets IsFinished directly and leaves pendingRemovals
    /// alone.
    /// </summary>
    private static Routine FinishedRoutine(Behaviour owner) => new(owner, Array.Empty<object>().GetEnumerator(), null) { IsFinished = true };

    private void Compact()
    {
        if (pendingRemovals == 0) return;
        running.RemoveAll(static r => r.IsFinished);
        pendingRemovals = 0;
    }
}
