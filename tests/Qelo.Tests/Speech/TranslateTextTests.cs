/*
 * Drives TranslateText from the choice of a target language to the stored translation, with local
 * fakes in place of the two cloud services. InitializeAsync resets the static translator, points
 * it and AppState at the fakes and opens a database; DisposeAsync stops the fakes, and Dispose
 * then resets the translator and the clock. The character quota and the pacing of partial captions
 * follow Time.SimuTime, which a test moves by hand, so limits can be hit exactly. Captions sent
 * without a call to UseAws are expected to reach Azure.
 */
using Qelo.FakeCloud;
using Qelo.Tests.Devices;
using Qelo.Tests.Storage;
using Types;

namespace Qelo.Tests.Speech;

/// <summary>Caption translation against the two translation fakes, with the fixed-step clock set by the test.</summary>
[Collection(ProcessCollection.Name)]
public sealed class TranslateTextTests : IAsyncLifetime, IDisposable
{
    readonly AudioRig _rig = new();
    readonly FakeAwsAccount _account = new();
    /// <summary>
    /// Without UseProxy = false, a proxy configured on the machine could catch the requests meant
    /// for the local fakes.
    /// </summary>
    readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false });
    FakeAwsTranslate _aws = null!;
    FakeAzureTranslator _azure = null!;
    DataService _db = null!;

    public async Task InitializeAsync()
    {
        // The reset comes before the client and the clock are set, so that quota and pacing left
        // by another test do not count here.
        TranslateText.ResetForTests();
        TranslateText.Http = () => _http;
        Time.SimuTime = 100;
        _aws = await FakeAwsTranslate.StartAsync(_account);
        _azure = await FakeAzureTranslator.StartAsync();
        AppState.AwsTranslateUrl = _aws.BaseAddress.ToString();
        AppState.AzureTranslatorAmericas = _azure.BaseAddress.ToString();
        AppState.AzureTranslationToken = _azure.Token;
        AppState.AwsCred = _account.Credentials();
        _db = _rig.Store.Open();
    }

    public async Task DisposeAsync()
    {
        await _aws.DisposeAsync();
        await _azure.DisposeAsync();
    }

    public void Dispose()
    {
        _http.Dispose();
        TranslateText.ResetForTests();
        Time.SimuTime = 0;
        _rig.Dispose();
    }

    static Language Lang(string code) => Language.FromBcpCode(code) ?? throw new ArgumentException(code);

    /// <summary>
    /// The speaker and both sequence numbers differ from the defaults of a new result, so a
    /// translation that failed to carry them over would be noticed.
    /// </summary>
    static TranscriptResult Caption(string text, string language = "en-US", bool partial = false) =>
        new() { TextStable = text, Language = Lang(language), Partial = partial, SpeakerId = "spk_1", FinalSeqNum = 3, FluidSeqNum = 7 };

    static void UseAws(bool aws) => AppState.ForceAzureTranslation = !aws;

    /// <summary>
    /// Languages are compared without their region, so en-GB into en-US needs no translation. The
    /// target qelo._xb-RV stands for the other one of exactly two selected sources; a spoken
    /// language outside the pair, or a third source, gives none.
    /// </summary>
    [Theory]
    [InlineData("qelo._xa-SP", "", "en-US", null)]
    [InlineData("azure.fr-FR", "", "en-US", "fr-FR")]
    [InlineData("azure.en-US", "", "en-GB", null)]
    [InlineData("qelo._xb-RV", "azure.en-US azure.fr-FR", "en-US", "fr-FR")]
    [InlineData("qelo._xb-RV", "azure.en-US azure.fr-FR", "fr-FR", "en-US")]
    [InlineData("qelo._xb-RV", "azure.en-US azure.fr-FR", "es-ES", null)]
    [InlineData("qelo._xb-RV", "azure.en-US azure.fr-FR azure.es-ES", "en-US", null)]
    public void A_result_is_translated_only_into_a_language_of_another_code(string target, string sources, string spoken, string? expected)
    {
        AppState.TargetLangs!.Select([target]);
        if (sources.Length > 0) AppState.SourceLangs!.Select(sources.Split(' '));

        bool required = TranslateText.RequiresTranslation(Caption("hello", spoken), out Language? source, out Language? to);

        Assert.Equal(expected != null, required);
        Assert.Equal(spoken, source!.Key);
        if (expected != null) Assert.Equal(expected, to!.Key);
        // With this target the out value is the source object itself and not null, although no
        // translation is required.
        if (target == AppState.SpokenKey) Assert.Same(source, to);
    }

    [Theory]
    [InlineData(true, "[fr] hello there", "aws", "fr")]
    [InlineData(false, "<fr> hello there", "azure", "fr")]
    public async Task A_final_caption_is_translated_by_each_service_and_its_translation_stored(bool aws, string shown, string origin, string code)
    {
        UseAws(aws);
        var transcript = Guid.NewGuid();
        TranscriptResult? translated = await TranslateText.DoTranslate(Caption("hello there"), Lang("en-US"), Lang("fr-FR"), transcript, _db);

        Assert.Equal((shown, "", "spk_1", false, 3, 7, "fr-FR"), (translated!.TextStable, translated.TextPartial, translated.SpeakerId,
            translated.Partial, translated.FinalSeqNum, translated.FluidSeqNum, translated.Language!.Key));
        // Flushing makes sure the translation is written before it is read back; the transcript id
        // alone is enough to find it.
        TempStore.Flush(_db);
        var row = Assert.Single(_db.GetTranslatedTranscripts([new Transcription { Id = transcript }]));
        Assert.Equal((origin, code, shown), (row.Origin, row.LangCode, row.Text));
        Assert.Empty(_aws.Rejections);
        Assert.Empty(_azure.Rejections);
    }

    /// <summary>
    /// The region is dropped from en-US and zh-CN but kept for zh-TW and fr-CA, where it changes
    /// the translation, and fil turns into tl.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", "en-US", "zh-TW", "en")]
    [InlineData("en-US", "fil-PH", "en", "tl")]
    [InlineData("fr-CA", "zh-CN", "fr-CA", "zh")]
    public async Task Aws_is_sent_its_own_codes(string from, string to, string sourceCode, string targetCode)
    {
        UseAws(true);
        await TranslateText.PerformAws("hello", Lang(from), Lang(to));
        var request = Assert.Single(_aws.Requests);
        Assert.Equal((sourceCode, targetCode, "hello"), (request.SourceLanguageCode, request.TargetLanguageCode, request.Text));
    }

    [Fact]
    public async Task Azure_is_sent_its_own_codes_escaped_in_the_query()
    {
        // Sent unescaped, this code would end its parameter at the & and add a second to=de to the
        // query.
        Language odd = new("x&to=de");
        await TranslateText.PerformAzure("hello", Lang("zh-TW"), odd);
        Assert.Equal(new FakeAzureTranslator.Request("zh-Hant", "x&to=de", "hello"), Assert.Single(_azure.Requests));
    }

    [Fact]
    public async Task An_azure_failure_is_logged_and_shows_nothing()
    {
        _azure.Status = 401;
        Assert.Null(await TranslateText.DoTranslate(Caption("hello"), Lang("en-US"), Lang("fr-FR"), Guid.NewGuid(), _db));
        Assert.True(_rig.Log.Has("qelo Translate translate request fail Unauthorized"));

        // An empty token takes another path than a refused one, with a log line of its own in
        // place of the HTTP status.
        AppState.AzureTranslationToken = "";
        Assert.Null(await TranslateText.PerformAzure("hello", Lang("en-US"), Lang("fr-FR")));
        Assert.True(_rig.Log.Has("qelo Translate translate fail no region or token"));
    }

    [Fact]
    public async Task A_session_whose_captions_go_untranslated_says_so_once_whatever_the_log_settings()
    {
        const string line = "qelo Translate fail Translate captions into fr-FR are not shown: the translation service did not answer";
        _azure.Status = 401;
        bool logging = AppState.EnableDeviceLogging;
        // With device logging off the notice must still come out. The setting is static, so the
        // finally block puts it back for other tests even when an assertion fails.
        AppState.EnableDeviceLogging = false;
        try
        {
            // Two sessions with two failed captions each must give 2 lines: 4 would mean one per
            // caption, 1 would mean that the notice is not renewed for a new session id.
            foreach (Guid session in new[] { Guid.NewGuid(), Guid.NewGuid() })
            {
                AppState.SessionId = session;
                for (int i = 0; i < 2; i++)
                    Assert.Null(await TranslateText.DoTranslate(Caption("hello"), Lang("en-US"), Lang("fr-FR"), Guid.NewGuid(), _db));
            }
        }
        finally
        {
            (AppState.SessionId, AppState.EnableDeviceLogging) = (Guid.Empty, logging);
        }

        Assert.Equal(2, _rig.Log.Count(line));
    }

    [Fact]
    public async Task An_aws_refusal_is_logged_without_the_credentials_it_quotes()
    {
        UseAws(true);
        AppState.AwsCred = _account.Credentials(secret: "wrong/secret+key");

        Assert.Null(await TranslateText.PerformAws("hello", Lang("en-US"), Lang("fr-FR")));

        Assert.Single(_aws.Rejections);
        Assert.True(_rig.Log.Has("InvalidSignatureException"));
        // Each secret is searched for both raw and URL-encoded. In wrong/secret+key the / and +
        // become %2F and %2B when encoded, and a search for the raw form alone would miss that.
        foreach (string secret in new[] { _account.SessionToken, "wrong/secret+key" })
            Assert.DoesNotContain(_rig.Log.Lines, l => l.Contains(secret, StringComparison.Ordinal)
                || l.Contains(MiscUtil.UpperCaseUrlEncode(secret)!, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Long_partial_texts_are_cut_to_their_newest_characters_and_partials_are_paced()
    {
        // 70 pieces of 10 characters give 700. The newest 512 are sent, and the other 700 - 512 =
        // 188 are counted as chopped.
        string text = string.Concat(Enumerable.Range(0, 70).Select(i => "abcdefghi" + (i % 10)));
        var first = await TranslateText.DoTranslate(Caption(text, partial: true), Lang("en-US"), Lang("fr-FR"), Guid.Empty, _db);
        Assert.Equal("<fr> " + text[^512..], first!.TextStable);
        Assert.Equal(188, AppState.SessionCharsTlateChop);

        // The pause between partials has to be longer than 500 ms: at exactly 0.5 s the caption is
        // dropped and its 4 characters are counted as skipped, at 0.501 s it is sent.
        Time.SimuTime += 0.5;
        Assert.Null(await TranslateText.DoTranslate(Caption("next", partial: true), Lang("en-US"), Lang("fr-FR"), Guid.Empty, _db));
        Time.SimuTime += 0.001;
        Assert.NotNull(await TranslateText.DoTranslate(Caption("next", partial: true), Lang("en-US"), Lang("fr-FR"), Guid.Empty, _db));
        Assert.Equal(2, _azure.Requests.Count);
        Assert.Equal(4, AppState.SessionCharsTlateSkip);
    }

    [Fact]
    public async Task Finals_drain_the_quota_and_still_go_out_while_partials_wait_for_it_to_refill()
    {
        string line = new('w', 1000);
        // Seven finals of 1000 characters are more than the 6000 a full quota holds, yet each is
        // sent, as only partials are held back by it. The quota ends at 0, where the limits on
        // partials are tightest.
        for (int i = 0; i < 7; i++)
            Assert.NotNull(await TranslateText.DoTranslate(Caption(line), Lang("en-US"), Lang("fr-FR"), Guid.Empty, _db));
        Assert.Equal((256, 9500), (TranslateText.MaxFluidChars, TranslateText.FluidTickDelay));

        Assert.Null(await TranslateText.DoTranslate(Caption("hello", partial: true), Lang("en-US"), Lang("fr-FR"), Guid.Empty, _db));
        Assert.True(_rig.Log.Has("qelo Translate fail tank 0 5"));
        Assert.Equal(7, _azure.Requests.Count);

        // One simulated second refills enough for these 11 characters, and the partial refused
        // just before does not hold this one back.
        Time.SimuTime += 1;
        Assert.NotNull(await TranslateText.DoTranslate(Caption("a short one", partial: true), Lang("en-US"), Lang("fr-FR"), Guid.Empty, _db));
    }

    /// <summary>
    /// volume is the quota left after one final has spent 6000 - volume characters; at 6000 nothing
    /// is sent. The lengths fit 256 + 256 * volume / 4200, rounded down and capped at 512: 1000
    /// gives 256 + 60 = 316. The delay, in milliseconds, grows as the quota falls.
    /// </summary>
    [Theory]
    [InlineData(6000, 512, 500)]
    [InlineData(4200, 512, 500)]
    [InlineData(2100, 384, 3500)]
    [InlineData(1000, 316, 9500)]
    [InlineData(0, 256, 9500)]
    public async Task The_partial_limits_follow_the_quota(int volume, int maxChars, int delay)
    {
        if (volume < 6000) await TranslateText.DoTranslate(Caption(new string('w', 6000 - volume)), Lang("en-US"), Lang("fr-FR"), Guid.Empty, _db);
        Assert.Equal((maxChars, delay), (TranslateText.MaxFluidChars, TranslateText.FluidTickDelay));
    }
}
