using System.Buffers.Binary;
using System.Collections.Concurrent;
using Types;

namespace Qelo;

// The capture side: float buffers from the audio thread become 16-bit mono blocks from the
// shared pool and wait in the queue for the pusher. The native bridge fills the same queue.
public sealed partial class AudioProcessor
{
    /// <summary>A float sample in [-1, 1] times this is its 16-bit value.</summary>
    public const float ScaleFloatToShort = 32767.5f;

    readonly ConcurrentBag<byte[]> _pcm16Pool = new();
    readonly ConcurrentQueue<byte[]> _pcm16Tran = new();
    readonly SilenceBlocks _silence = new();
    readonly AudioBlockPusher _pusher;
    IAudioBridge? _bridge;
    volatile bool _appPause;
    bool _appFocus;

    // Advanced each on one thread, read only for the count report.
    int _readCount;
    int _initCount;
    int _stopCount;
    int _muteCount;
    int _pushCount;
    int _monoCount;
    int _zeroCount;

    /// <summary>The shared pool of reusable blocks.</summary>
    internal ConcurrentBag<byte[]> BlockPool => _pcm16Pool;

    /// <summary>The blocks waiting for the engine.</summary>
    internal ConcurrentQueue<byte[]> BlockQueue => _pcm16Tran;

    /// <summary>
    /// One buffer of interleaved float samples as a block of 16-bit little-endian mono samples: the
    /// mean of each frame's channels, scaled, truncated toward zero and held to the 16-bit range
    /// (NaN gives 0), so a sample past full scale cannot wrap into loud noise.
    /// </summary>
    public byte[] MergeAudioChannels(float[] input, int channels)
    {
        int frames = channels < 2 ? input.Length : input.Length / channels;
        if (!_pcm16Pool.TryTake(out byte[]? block) || block.Length != frames * 2) block = new byte[frames * 2];
        if (channels < 2)
        {
            _monoCount++;
            for (int f = 0; f < frames; f++) Store(block, f, input[f] * ScaleFloatToShort);
        }
        else if (channels == 2)
        {
            for (int f = 0, at = 0; f < frames; f++, at += 2) Store(block, f, (input[at] + input[at + 1]) * 0.5f * ScaleFloatToShort);
        }
        else
        {
            for (int f = 0, at = 0; f < frames; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++) sum += input[at++];
                Store(block, f, sum / channels * ScaleFloatToShort);
            }
        }
        return block;
    }

    static void Store(byte[] block, int frame, float value)
    {
        short sample = float.IsNaN(value) ? (short)0 : (short)Math.Clamp(value, short.MinValue, short.MaxValue);
        BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(frame * 2), sample);
    }

    /// <summary>
    /// Audio thread, for every buffer the microphone player plays: queues one block while the user
    /// listens, the silence block while a session is paused and the engine wants its link kept
    /// alive. Unless echo is on, the buffer is silenced so the microphone is not heard.
    /// </summary>
    public void OnAudioFilterRead(float[] data, int channels)
    {
        if (data.Length == 0)
        {
            _zeroCount++;
            return;
        }
        if (_bridge == null)
        {
            _readCount++;
            if (!_initdone || _disposed) _initCount++;
            else if (!AppState.ActiveSession) _stopCount++;
            else if (_appPause || AppState.TranscriptionStatus != TranscriptionBreakStatus.Resume) QueueSilence(data.Length, channels);
            else if (!AppState.UseNativeAudio)
            {
                _pushCount++;
                _pcm16Tran.Enqueue(MergeAudioChannels(data, channels));
            }
        }
        if (!AppState.EnableEcho) Array.Clear(data);
    }

    void QueueSilence(int samples, int channels)
    {
        if (Connection is not { } connection || !connection.KeepAlive()) return;
        int frames = channels < 2 ? samples : samples / channels;
        _muteCount++;
        _pcm16Tran.Enqueue(_silence.OfLength(frames * 2));
    }
}
