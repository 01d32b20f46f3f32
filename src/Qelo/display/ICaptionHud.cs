using System.Numerics;

namespace Qelo;

/// <summary>The caption display of the loaded caption scene.</summary>
public interface ICaptionHud
{
    /// <summary>The colour (red, green, blue, alpha) given to a speaker id, assigning the next palette colour to a new id.</summary>
    Vector4 GetSpeakerColor(string speakerId);
}
