using Types;

namespace Qelo;

/// <summary>
/// One recognition result. The producer fills it completely before it queues it; after that it is
/// shared by reference and nobody changes it.
/// </summary>
public sealed class TranscriptResult
{
    public Language? Language { get; set; }
    public string TextStable { get; set; } = "";
    public string TextPartial { get; set; } = "";
    public string SpeakerId { get; set; } = "";
    public double StartTime { get; set; }
    public double EndTime { get; set; }
    /// <summary>True while the engine may still change the utterance.</summary>
    public bool Partial { get; set; }
    /// <summary>The <see cref="FluidSeqNum"/> of the last final result issued before this one.</summary>
    public int FinalSeqNum { get; set; }
    /// <summary>This result's own number from its processor's counter.</summary>
    public int FluidSeqNum { get; set; }
    public float[]? SpeakerEmbedding { get; set; }
    /// <summary>Set on captions the application posts itself; they skip conversation handling.</summary>
    public bool DisableProcessing { get; set; }

    public string Text => TextPartial.Length == 0 ? TextStable : TextStable + " " + TextPartial;

    public bool Final => !Partial;

    /// <summary>Whether this result should replace <paramref name="other"/>; stale results are dropped.</summary>
    public bool IsNewerThan(TranscriptResult other) =>
        IsNewer(FinalSeqNum, FluidSeqNum, other.FinalSeqNum, other.FluidSeqNum);

    /// <summary>The ordering of (final, fluid) sequence pairs, for consumers that keep only the numbers.</summary>
    public static bool IsNewer(int finalSeqNum, int fluidSeqNum, int thanFinalSeqNum, int thanFluidSeqNum) =>
        finalSeqNum > thanFinalSeqNum
        || (finalSeqNum >= thanFinalSeqNum && fluidSeqNum > thanFluidSeqNum);
}
