namespace Tallyglow.Platform;

/// <summary>What a timed sequence may yield. Yielding null waits for the next frame; yielding a
/// <see cref="Sequence"/> waits until that sequence has ended; yielding another sequence's iterator
/// runs it and waits until it has ended.</summary>
public static class Wait
{
    /// <summary>A wait of so many seconds; the waits a game repeats are made once.</summary>
    public static WaitSeconds Seconds(float seconds)
    {
        if (secondsMade.TryGetValue(seconds, out var made)) return made;
        var wait = new WaitSeconds(seconds);
        if (secondsMade.Count < 256) secondsMade.TryAdd(seconds, wait);
        return wait;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitSeconds> secondsMade = new();

    public static readonly WaitEndOfFrame EndOfFrame = new();

    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitEndOfFrame;

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
