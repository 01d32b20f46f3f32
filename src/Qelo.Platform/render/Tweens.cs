using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>The running fade sequences, advanced by the host once per frame before the frame calls. Main thread.</summary>
public static class Tweens
{
    static readonly List<FadeSequence> Running = [];

    /// <summary>A new, empty sequence; it starts with the next frame.</summary>
    public static FadeSequence Sequence()
    {
        var sequence = new FadeSequence();
        Running.Add(sequence);
        return sequence;
    }

    /// <summary>Stops every sequence, without their completion calls; returns how many were running.</summary>
    public static int KillAll()
    {
        int killed = 0;
        foreach (FadeSequence sequence in Running)
        {
            if (!sequence.IsActive) continue;
            sequence.Kill();
            killed++;
        }
        Running.Clear();
        return killed;
    }

    internal static void Advance(double seconds)
    {
        // A completion call may start or kill sequences; those are looked at from the next frame.
        FadeSequence[] due = [.. Running];
        foreach (FadeSequence sequence in due)
        {
            try
            {
                if (!sequence.Advance(seconds)) Running.Remove(sequence);
            }
            catch (Exception e)
            {
                sequence.Kill();
                Running.Remove(sequence);
                EngineErrors.Report(e, "tween completion");
            }
        }
    }

    internal static void Reset() => Running.Clear();
}
