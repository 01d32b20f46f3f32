namespace Qelo.Platform.Audio;

/// <summary>
/// How a captured 16-bit sample becomes the engine's float sample. Filters turn floats back into
/// 16-bit samples by multiplying by 32767.5 and truncating toward zero; a sample s is therefore
/// handed over as the middle of the float interval that gives s back (s ± 0.5, over 32767.5), so
/// the round trip loses nothing. Dividing by 32768 instead would move every sample one step toward
/// zero, turn the quietest ones into silence and change what a recogniser hears.
/// </summary>
internal static class Pcm16
{
    public const float Scale = 32767.5f;

    public static float ToFloat(short sample) => sample switch
    {
        > 0 => (sample + 0.5f) / Scale,
        < 0 => (sample - 0.5f) / Scale,
        _ => 0f,
    };
}
