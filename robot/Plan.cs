using Gatewatch.Platform;

namespace Gatewatch.Robot;

/// <summary>
/// What a plan step can wait for. A plan is an iterator: it yields <c>null</c> to wait a frame,
/// a <see cref="Wait"/>, or another plan to carry out first.
/// </summary>
public abstract class Wait
{
    /// <summary>Whether the wait is over; throws <see cref="StuckException"/> when it never will be.</summary>
    internal abstract bool Over(double now);

    public static Wait Seconds(double s) => new ForSeconds(s);

    /// <summary>Waits until the condition holds; being still unmet after <paramref name="timeout"/> game seconds is being stuck, for the reason given.</summary>
    public static Wait Until(Func<bool> condition, double timeout, string why) => new UntilTrue(condition, timeout, why);

    /// <summary>Waits until the condition holds or the time runs out, whichever comes first; never stuck.</summary>
    public static Wait UpTo(Func<bool> condition, double timeout) => new UntilTrue(condition, timeout, null);

    private sealed class ForSeconds(double seconds) : Wait
    {
        private double end = double.NaN;
        internal override bool Over(double now)
        {
            if (double.IsNaN(end)) end = now + seconds;
            return now >= end - 1e-9;
        }
    }

    private sealed class UntilTrue(Func<bool> condition, double timeout, string? why) : Wait
    {
        private double end = double.NaN;
        internal override bool Over(double now)
        {
            if (double.IsNaN(end)) end = now + timeout;
            if (condition()) return true;
            if (now < end - 1e-9) return false;
            if (why is null) return true;
            throw new StuckException(why);
        }
    }
}

/// <summary>The robot cannot go on: what it was waiting for never came.</summary>
public sealed class StuckException(string why) : Exception(why);

/// <summary>Runs nested plans one frame at a time.</summary>
internal sealed class PlanRunner
{
    private readonly Stack<IEnumerator<object?>> stack = new();
    private Wait? waiting;

    public PlanRunner(IEnumerable<object?> plan) => stack.Push(plan.GetEnumerator());

    public bool Finished => stack.Count == 0;

    /// <summary>Puts a plan in front of the current one; the current one carries on after it.</summary>
    public void Interrupt(IEnumerable<object?> plan)
    {
        stack.Push(new Resume(plan.GetEnumerator(), waiting));
        waiting = null;
    }

    /// <summary>Advances until the plan waits for a later frame; throws <see cref="StuckException"/>.</summary>
    public void Step(double now)
    {
        for (int guard = 0; guard < 10_000; guard++)
        {
            if (waiting is not null)
            {
                if (!waiting.Over(now)) return;
                waiting = null;
            }
            if (stack.Count == 0) return;
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                if (top is Resume r) waiting = r.Waiting;
                continue;
            }
            switch (top.Current)
            {
                case null: return;
                case Wait w: waiting = w; break;
                case IEnumerable<object?> sub: stack.Push(sub.GetEnumerator()); break;
                default: throw new InvalidOperationException($"a plan yielded {top.Current}");
            }
        }
        throw new InvalidOperationException("a plan went round ten thousand times in one frame");
    }

    /// <summary>An interrupting plan that gives back the wait it broke into.</summary>
    private sealed class Resume(IEnumerator<object?> inner, Wait? waiting) : IEnumerator<object?>
    {
        public Wait? Waiting { get; } = waiting;
        public object? Current => inner.Current;
        public bool MoveNext() => inner.MoveNext();
        public void Reset() => inner.Reset();
        public void Dispose() => inner.Dispose();
    }
}
