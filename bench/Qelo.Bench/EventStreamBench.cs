/*
 * Compares three uses of the codec on one thread with the same fixed inputs. Run prepares the
 * audio block, the output buffer and the encoded event once, warms up the three calls, then hands
 * each to Measure, which returns a rate and an average allocation. Rates are only reported; the
 * exit code depends on whether encoding into the reused buffer allocated anything.
 */
using System.Diagnostics;
using System.Globalization;
using Qelo.FakeCloud;

namespace Qelo.Bench;

/// <summary>
/// Frames per second and bytes allocated per frame of the event-stream codec: 1024-byte audio
/// blocks encoded into a reused buffer and into a new array, and a typical partial transcript
/// event decoded. Target: no allocation when encoding into a buffer.
/// Usage: event-stream [frames]
/// </summary>
static class EventStreamBench
{
    /// <summary>
    /// Two stable words and one unstable, from two speakers, so decoding meets both values of
    /// Stable and a change of speaker.
    /// </summary>
    const string PartialJson = """
        {"Transcript":{"Results":[{"Alternatives":[{"Items":[
        {"Confidence":0.98,"Content":"good","EndTime":0.61,"Speaker":"spk_0","Stable":true,"StartTime":0.25,"Type":"pronunciation","VocabularyFilterMatch":false},
        {"Confidence":0.97,"Content":"morning","EndTime":1.02,"Speaker":"spk_0","Stable":true,"StartTime":0.61,"Type":"pronunciation","VocabularyFilterMatch":false},
        {"Confidence":0.0,"Content":"everybody","EndTime":1.6,"Speaker":"spk_1","Stable":false,"StartTime":1.02,"Type":"pronunciation","VocabularyFilterMatch":false}],
        "Transcript":"good morning everybody"}],"ChannelId":"ch_0","EndTime":1.6,"IsPartial":true,"LanguageCode":"en-US",
        "ResultId":"7ac2b5a0-0f4c-4ed5-9a4b-3a2a0c6f5e11","StartTime":0.25}]}}
        """;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200_000;
        var block = new byte[1024];
        // The fixed seed gives the same audio bytes in every run, so results can be compared.
        new Random(7).NextBytes(block);
        // Sized for the whole framed message, not just the 1024 bytes of audio, and reused for
        // every frame.
        var buffer = new byte[TranscribeEventStream.MessageLength(block.Length)];
        byte[] incoming = FakeEventStream.TranscriptEvent(PartialJson);

        // Warm up every path before anything is counted.
        for (int k = 0; k < 50_000; k++)
        {
            TranscribeEventStream.EncodeChunk(block, buffer);
            TranscribeEventStream.EncodeChunk(block);
            TranscribeEventStream.DecodeResult(incoming);
        }

        // The delegate and the variables it captures are allocated before Measure reads its
        // counter, so they are not charged to the frames.
        var (intoRate, intoBytes) = Measure(frames, () => TranscribeEventStream.EncodeChunk(block, buffer));
        var (arrayRate, arrayBytes) = Measure(frames, () => TranscribeEventStream.EncodeChunk(block));
        var (decodeRate, decodeBytes) = Measure(frames, () => TranscribeEventStream.DecodeResult(incoming));

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "event-stream: {0} frames each, 1024-byte audio blocks, a {1}-byte transcript event", frames, incoming.Length));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  encode into a buffer: {0:N0} frames/s, {1:F1} bytes allocated per frame", intoRate, intoBytes));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  encode to a new array: {0:N0} frames/s, {1:F1} bytes allocated per frame", arrayRate, arrayBytes));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  decode: {0:N0} frames/s, {1:F1} bytes allocated per frame", decodeRate, decodeBytes));
        Console.WriteLine("  (the socket sends about 31 frames a second)");
        if (intoBytes > 0)
        {
            Console.Error.WriteLine("fail encoding into a buffer allocates");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// The allocation counter covers the calling thread alone, so the action must do its work
    /// synchronously on it. The frame count is the divisor and must be above zero.
    /// </summary>
    static (double PerSecond, double BytesPerFrame) Measure(int frames, Action frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        for (int k = 0; k < frames; k++) frame();
        double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The cast keeps small averages: 100 bytes over 200,000 frames gives 0.0005, which prints
        // as 0.0 but still fails the check in Run, where integer division would give 0.
        return (frames / seconds, (double)allocated / frames);
    }
}
