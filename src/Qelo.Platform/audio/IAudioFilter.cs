namespace Qelo.Platform.Audio;

/// <summary>
/// A component that sees every buffer its object's <see cref="AudioSource"/> plays. Called on the
/// audio thread, never the main thread: it must not block or touch engine objects. What it leaves
/// in <paramref name="data"/> is what the source outputs.
/// </summary>
public interface IAudioFilter
{
    /// <param name="data">Interleaved samples, <see cref="AudioConfiguration.DspBufferSize"/> frames; the same array every call.</param>
    /// <param name="channels">Samples per frame (the speaker mode's channel count).</param>
    void OnAudioFilterRead(float[] data, int channels);
}
