using System.Collections.Concurrent;
using System.Numerics;
using AWS;
using Microsoft.Extensions.Time.Testing;
using Qelo.Platform.Audio;
using Qelo.Tests.Platform;

namespace Qelo.Tests.Speech;

/// <summary>A caption display that only keeps what is posted to it.</summary>
sealed class NoticeBoard : ICaptionHud
{
    public ConcurrentQueue<TranscriptResult> PendingUpdates { get; } = new();

    public Vector4 GetSpeakerColor(string speakerId) => Vector4.One;
}

/// <summary>Spoken English for the offline recogniser, and the ways to feed and wait for it.</summary>
static class OfflineSpeech
{
    // Pocketsphinx hears espeak-ng's voice poorly; of this sentence it gets nearly every word.
    public const string Sentence = "we are going to the park today";

    /// <summary>The sentence as 16 kHz 16-bit mono bytes, then a second of silence so the utterance ends.</summary>
    public static byte[] Pcm16(string folder)
    {
        string wav = SpokenSentence.Make(folder, Sentence);
        float[] samples = WavFile.ReadPcm16Mono(wav, 16000, out string problem) ?? throw new Xunit.Sdk.XunitException(problem);
        var bytes = new byte[samples.Length * 2 + 32000];
        for (int i = 0; i < samples.Length; i++)
            BitConverter.TryWriteBytes(bytes.AsSpan(2 * i), (short)(samples[i] * Qelo.Platform.Audio.Pcm16.Scale));
        return bytes;
    }

    /// <summary>Pushes the audio in blocks of 1024 bytes, as the pusher does, and answers the events raised.</summary>
    public static List<TranscriptEvent> Push(VoskSpeechToText connection, byte[] audio)
    {
        var events = new List<TranscriptEvent>();
        void OnResult(object? sender, TranscriptEvent e)
        {
            Assert.Same(connection, sender);
            events.Add(e);
        }
        connection.OnResult += OnResult;
        var block = new byte[TranscriptionTools.ChunkLength];
        for (int at = 0; at + block.Length <= audio.Length; at += block.Length)
        {
            Array.Copy(audio, at, block, 0, block.Length);
            Assert.True(connection.PushChunk(block));
        }
        connection.OnResult -= OnResult;
        return events;
    }

    /// <summary>Steps the fake clock a second at a time until the initialisation ends; bounded in wall time.</summary>
    public static async Task DriveInitialization(VoskSpeechToText connection, FakeTimeProvider time)
    {
        Task initialization = connection.Initialization;
        for (int i = 0; i < 3000 && !initialization.IsCompleted; i++)
        {
            time.Advance(TimeSpan.FromSeconds(1));
            await Task.WhenAny(initialization, Task.Delay(20));
        }
        Assert.True(initialization.IsCompleted, "the model was not ready in time");
        await initialization;
    }

    /// <summary>The words of the events of one kind; every event must hold one result with one alternative whose items are its text's words.</summary>
    public static string[] Words(IEnumerable<TranscriptEvent> events, bool partial)
    {
        var words = new List<string>();
        foreach (TranscriptEvent e in events)
        {
            Result result = Assert.Single(e.Transcript.Results);
            Alternative alternative = Assert.Single(result.Alternatives);
            Assert.Equal(alternative.Transcript.Split(' '), alternative.Items.Select(item => item.Content));
            if (result.IsPartial == partial) words.AddRange(alternative.Items.Select(item => item.Content));
        }
        return [.. words];
    }

    /// <summary>The final events hold most of the sentence's words; pocketsphinx on synthetic speech gets a few wrong.</summary>
    public static void AssertHeardTheSentence(IEnumerable<TranscriptEvent> events)
    {
        string[] heard = Words(events, partial: false);
        Assert.True(heard.Intersect(Sentence.Split(' ')).Count() >= 4, "heard: " + string.Join(' ', heard));
    }
}
