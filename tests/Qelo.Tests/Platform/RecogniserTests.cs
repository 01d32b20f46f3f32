/*
 * Checks speech recognition from audio samples to JSON answers. SpokenSentence runs espeak-ng and
 * sox to make WAV files; the main test reads one back, turns it into 16-bit bytes and feeds it to
 * a VoskRecognizer block by block, collecting ended utterances and partial texts. Other tests
 * dispose a recogniser while a thread is feeding it, build Model from complete and incomplete
 * folders, and compare RecognizerJson output. Files go into a temporary folder that each test
 * instance deletes on dispose.
 */
using System.Diagnostics;
using System.Text.Json;
using Qelo.Platform.Audio;
using Qelo.Platform.Devices;

namespace Qelo.Tests.Platform;

/// <summary>Makes a 16 kHz mono 16-bit WAV of a spoken sentence with espeak-ng and sox.</summary>
internal static class SpokenSentence
{
    public static string Make(string folder, string sentence, string name = "sentence")
    {
        string raw = Path.Combine(folder, name + "-espeak.wav");
        string wav = Path.Combine(folder, name + ".wav");
        Assert.True(Run("espeak-ng", "-v", "en-us", "-s", "130", "-w", raw, sentence), "espeak-ng could not speak");
        // -R: sox dithers with a fixed seed, so the sentence is the same every run.
        Assert.True(Run("sox", "-R", raw, "-r", "16000", "-c", "1", "-b", "16", "-e", "signed-integer", wav), "sox could not convert the speech");
        return wav;
    }

    /// <summary>The sentences one after the other, each after <paramref name="pause"/> seconds of silence, and that much after the last.</summary>
    public static string Conversation(string folder, double pause, params string[] sentences)
    {
        // sox expects a decimal point, so the number must not follow the machine's culture, which
        // could write 0.5 as "0,5".
        string seconds = pause.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var padded = new List<string>();
        for (int i = 0; i < sentences.Length; i++)
        {
            string piece = Path.Combine(folder, "padded" + i + ".wav");
            // The two numbers after "pad" are the silence before and after the piece. Only the
            // last piece gets any after it, or the gaps between sentences would double. With a
            // pause of 0.5 and two sentences the result is 0.5 s, first, 0.5 s, second, 0.5 s.
            Assert.True(Run("sox", "-R", Make(folder, sentences[i], "sentence" + i), piece, "pad", seconds, i == sentences.Length - 1 ? seconds : "0"),
                "sox could not pad the speech");
            padded.Add(piece);
        }
        string wav = Path.Combine(folder, "conversation.wav");
        // Given several inputs, sox joins them in argument order; the last name is the output.
        Assert.True(Run("sox", ["-R", .. padded, wav]), "sox could not join the speech");
        return wav;
    }

    /// <summary>
    /// True when the program exits with code 0. A program that is not installed makes Process.Start
    /// throw instead of giving false.
    /// </summary>
    static bool Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        // Read to the end before waiting: a program that fills the error pipe would otherwise
        // block, and the wait would never end.
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}

[Trait(OwnProcess.Trait, OwnProcess.Value)]
public sealed class RecogniserTests : IDisposable
{
    const string Sentence = "hello world this is a test";
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-recogniser-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    static byte[] Pcm16(float[] samples)
    {
        // Two bytes per sample, so sample i goes to bytes 2i and 2i + 1. The cast to short drops
        // the fraction.
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
            BitConverter.TryWriteBytes(bytes.AsSpan(2 * i), (short)(samples[i] * Qelo.Platform.Audio.Pcm16.Scale));
        return bytes;
    }

    /// <summary>
    /// GetProperty throws when the member is missing, so an answer of the wrong kind fails the test
    /// instead of reading as empty text.
    /// </summary>
    static string Text(string json, string member) => JsonDocument.Parse(json).RootElement.GetProperty(member).GetString()!;

    [RecogniserFact]
    public void SpokenWordsComeBackAsTheTextOfEndedUtterances()
    {
        string wav = SpokenSentence.Make(_folder, Sentence);
        float[] samples = WavFile.ReadPcm16Mono(wav, 16000, out string problem) ?? throw new Xunit.Sdk.XunitException(problem);
        // A second of silence after the speech lets the voice detector end the utterance.
        byte[] audio = [.. Pcm16(samples), .. new byte[32000]];
        using var recognizer = new VoskRecognizer(new Model(Model.DefaultEnglishFolder), 16000);
        recognizer.SetMaxAlternatives(0);

        var texts = new List<string>();
        var partials = new List<string>();
        var block = new byte[1024];
        // A block is 1024 bytes, which is 512 samples or 32 ms at 16 kHz. The last one may be
        // shorter; the buffer is reused, so length keeps the old bytes behind it from being fed
        // again.
        for (int at = 0; at < audio.Length; at += block.Length)
        {
            int length = Math.Min(block.Length, audio.Length - at);
            Array.Copy(audio, at, block, 0, length);
            // True means that an utterance has just ended and Result holds its text; otherwise
            // PartialResult gives what has been heard so far.
            if (recognizer.AcceptWaveform(block, length)) texts.Add(Text(recognizer.Result(), "text"));
            else partials.Add(Text(recognizer.PartialResult(), "partial"));
        }
        Assert.Equal("", Text(recognizer.FinalResult(), "text"));   // the silence had ended the utterance

        // Pocketsphinx on synthetic speech is imperfect: some, not all, of the words come back.
        string[] heard = string.Join(' ', texts).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Intersect counts distinct words, so a word heard twice counts once; two of the six are
        // enough.
        Assert.True(heard.Intersect(Sentence.Split(' ')).Count() >= 2, "heard: " + string.Join(' ', heard));
        Assert.Contains(partials, p => p.Length > 0);

        // Blocks of another length, none a whole number of the decoder's own pieces: the same words.
        using var again = new VoskRecognizer(new Model(Model.DefaultEnglishFolder), 16000);
        var textsAgain = new List<string>();
        // 3000 bytes are 1500 samples. Only the ended utterances are compared, since the partial
        // texts depend on where the blocks fall.
        for (int at = 0; at < audio.Length; at += 3000)
            if (again.AcceptWaveform(audio[at..Math.Min(audio.Length, at + 3000)], Math.Min(3000, audio.Length - at)))
                textsAgain.Add(Text(again.Result(), "text"));
        Assert.Equal(texts, textsAgain);
    }

    [Fact]
    public void DisposingWhileAnotherThreadFeedsEndsTheFeedingQuietly()
    {
        var recognizer = new VoskRecognizer(new Model(Model.DefaultEnglishFolder), 16000, new SpkModel(_folder));
        var noise = new byte[1024];
        new Random(7).NextBytes(noise);
        using var fed = new SemaphoreSlim(0);
        using var disposed = new ManualResetEventSlim();
        var afterDispose = new List<(bool Ended, string Result, string Partial)>();
        var feeder = new Thread(() =>
        {
            // Ends after 50 answers taken after the dispose; the cap on rounds stops the thread
            // even if the signal never comes.
            for (int i = 0; afterDispose.Count < 50 && i < 100_000; i++)
            {
                recognizer.AcceptWaveform(noise, noise.Length);
                recognizer.PartialResult();
                // Dispose is held back until 21 blocks have gone in, so it meets a recogniser that
                // is in use.
                if (i == 20) fed.Release();
                // The flag is set only after Dispose has returned, so each recorded answer comes
                // from a recogniser that is already disposed.
                if (disposed.IsSet) afterDispose.Add((recognizer.AcceptWaveform(noise, noise.Length), recognizer.Result(), recognizer.PartialResult()));
            }
        });
        feeder.Start();
        Assert.True(fed.Wait(TimeSpan.FromSeconds(30)));

        recognizer.Dispose();
        disposed.Set();
        Assert.True(feeder.Join(TimeSpan.FromSeconds(30)));

        // Assert.All passes on an empty list, so this line makes sure that there was something to
        // check.
        Assert.NotEmpty(afterDispose);
        Assert.All(afterDispose, a => Assert.Equal((false, "{\"text\":\"\"}", "{\"partial\":\"\"}"), a));
        Assert.Equal("{\"text\":\"\"}", recognizer.FinalResult());
        recognizer.Dispose();   // a second time is harmless
    }

    [Theory]
    [InlineData("missing", "no folder")]
    [InlineData("empty", "no acoustic model")]
    [InlineData("no-dict", "no dictionary")]
    [InlineData("no-lm", "no language model")]
    public void AFolderWithoutTheModelPartsIsRefusedWithTheMissingPart(string layout, string missing)
    {
        string folder = Path.Combine(_folder, layout);
        // Each layout adds one part to the one before: no folder, an empty "am", then mdef, then a
        // dictionary. The first part still absent is the one the message must name. Empty files
        // do, because only their presence matters here.
        if (layout != "missing") Directory.CreateDirectory(Path.Combine(folder, "am"));
        if (layout is "no-dict" or "no-lm") File.WriteAllText(Path.Combine(folder, "am", "mdef"), "");
        if (layout == "no-lm") File.WriteAllText(Path.Combine(folder, "words.dict"), "");

        var e = Assert.Throws<IOException>(() => new Model(folder));

        Assert.Contains(missing, e.Message);
    }

    [Fact]
    public void TheDebianEnglishModelIsFoundInItsFolder()
    {
        var model = new Model(Model.DefaultEnglishFolder);

        Assert.Equal(Path.Combine(Model.DefaultEnglishFolder, "en-us"), model.AcousticModel);
        Assert.Equal(Path.Combine(Model.DefaultEnglishFolder, "cmudict-en-us.dict"), model.Dictionary);
        Assert.Equal(Path.Combine(Model.DefaultEnglishFolder, "en-us.lm.bin"), model.LanguageModel);
    }

    [Fact]
    public void AnUnpackedArchiveWithATopFolderOfItsOwnIsAModelToo()
    {
        string pack = Path.Combine(_folder, "archive", "en-us-model");
        Directory.CreateDirectory(Path.Combine(pack, "am"));
        // Two files end in .lm.bin, and "words-phone" sorts before "words." in ordinal order, so
        // simply taking the first match would pick the wrong language model.
        foreach (string file in new[] { "am/mdef", "words.dict", "words-phone.lm.bin", "words.lm.bin" })
            File.WriteAllText(Path.Combine(pack, file), "");

        var model = new Model(Path.Combine(_folder, "archive"));

        Assert.Equal((Path.Combine(pack, "am"), Path.Combine(pack, "words.dict"), Path.Combine(pack, "words.lm.bin")),
            (model.AcousticModel, model.Dictionary, model.LanguageModel));
    }

    [Theory]
    [InlineData("hello world", "{\"text\":\"hello world\"}")]
    [InlineData("say \"hi\" to zoë", "{\"text\":\"say \\\"hi\\\" to zoë\"}")]
    public void AnswersAreJsonWithTheQuotesEscapedAndTheRestAsUtf8(string text, string json)
    {
        Assert.Equal(json, RecognizerJson.Text(text));
        Assert.Equal(text, Text(RecognizerJson.Partial(text), "partial"));
    }
}
