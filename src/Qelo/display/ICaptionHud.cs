using System.Collections.Concurrent;
using System.Numerics;

namespace Qelo;

/// <summary>The caption display of the loaded caption scene.</summary>
public interface ICaptionHud
{
    /// <summary>Results to show; any thread may add. The display takes one per fixed step and shows it when it is newer.</summary>
    ConcurrentQueue<TranscriptResult> PendingUpdates { get; }

    /// <summary>The colour (red, green, blue, alpha) given to a speaker id, assigning the next palette colour to a new id.</summary>
    Vector4 GetSpeakerColor(string speakerId);
}
