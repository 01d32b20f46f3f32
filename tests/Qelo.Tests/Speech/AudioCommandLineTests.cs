/*
 * Checks how an engine named on the command line becomes the engine in use: CommandLine.Parse
 * collects the texts, EngineChoice.Resolve turns a text into a catalogue key, and
 * EngineChoice.Apply puts the keys into AppState.SourceLangs and the stored settings. The
 * catalogue and the selection are static state, so the class belongs to ProcessCollection and
 * builds a new AudioRig for each test.
 */
using Qelo.Tests.Storage;
using Util;

namespace Qelo.Tests.Speech;

[Collection(ProcessCollection.Name)]
public sealed class AudioCommandLineTests : IDisposable
{
    readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TheEngineAndTheAudioFileAreOptionsOfTheirOwn()
    {
        // Covers both spellings, a value after a space and one after an equals sign; a repeated
        // --engine adds to the list in the order given.
        var options = CommandLine.Parse(["--engine", "vosk.en-US", "--audio-file=speech.wav", "--engine=azure.de-DE"]);

        Assert.Equal(["vosk.en-US", "azure.de-DE"], options.Engines);
        Assert.Equal("speech.wav", options.AudioFile);
        Assert.Contains("--engine KEY", CommandLine.Usage);
        Assert.Contains("--audio-file FILE.wav", CommandLine.Usage);
    }

    [Theory]
    [InlineData("vosk;rm")]
    [InlineData("vosk en")]
    [InlineData("azure.en-US\nqelo fake line")]
    public void AnEngineKeyWithOtherCharactersIsRefused(string key)
    {
        // The expected message is fixed text without the refused key, so the line break in the
        // third case cannot reach the output.
        var error = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--engine", key]));

        Assert.Equal("--engine needs an engine KEY such as vosk.en-US", error.Message);
    }

    [Theory]
    [InlineData("vosk.en-US", AudioRig.Vosk)]
    [InlineData("VOSK.en-us", AudioRig.Vosk)]
    [InlineData(AudioRig.Vosk, AudioRig.Vosk)]
    [InlineData("azure.de-DE", "azure.de-DE")]
    [InlineData("vosk.de-DE", null)]
    [InlineData("vosk", null)]
    public void AKeyOrItsVendorAndLanguageNameACatalogueEngine(string text, string? key)
    {
        // Matching ignores case, and vendor plus language is enough to find a longer key. A vendor
        // alone, or a language the catalogue lacks for that vendor, gives null.
        Assert.Equal(key, EngineChoice.Resolve(AppState.SourceLangs!.Details, text));
    }

    [Theory]
    [InlineData(new[] { "vosk.en-US" }, new[] { AudioRig.Vosk })]
    [InlineData(new[] { "deepgram.en-US", "azure.de-DE", "deepgram.en-US" }, new[] { "deepgram.en-US", "azure.de-DE" })]
    public void TheChosenEnginesBecomeTheOnlySourceEnginesAndAreStored(string[] texts, string[] keys)
    {
        // An earlier selection must be there, or the test could not tell replacing from adding.
        AppState.SourceLangs!.Select(["azure.en-US", "azure.fr-FR"]);
        using var db = new DataService();
        // Start-up has written every setting's row by then.
        db.ReplaceSettings(Settings.SelectSettings(false));

        EngineChoice.Apply(texts);

        // Both sides are sorted because order does not matter here; deepgram.en-US given twice
        // counts once.
        Assert.Equal(keys.Order(), AppState.SourceLangs.GetSelected(out _).Select(e => e.Key).Order());
        Assert.All(keys, key => Assert.Contains(AppState.SourceLangs.GetFavorite(out _), e => e.Key == key));
        TempStore.Flush(db);
        Assert.All(keys, key => Assert.Contains(key, db.SelectSettings().Single(s => s.Name == "ChosenLangs").Value));
    }

    [Fact]
    public void AnEngineOutsideTheCatalogueChangesNothingAndSaysSo()
    {
        AppState.SourceLangs!.Select(["azure.en-US"]);

        EngineChoice.Apply(["deepgram.en-US", "vosk.xx-YY"]);

        // One unknown key refuses the whole list: deepgram.en-US is not selected either.
        Assert.Equal(["azure.en-US"], AppState.SourceLangs.GetSelected(out _).Select(e => e.Key));
        Assert.Equal(1, _rig.Log.Count("fail --engine (vosk.xx-YY) not in the engine catalogue"));
    }
}
