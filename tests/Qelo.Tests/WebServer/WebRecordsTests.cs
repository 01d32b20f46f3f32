/*
 * Pins the JSON form of the HTTP records as WebJson writes and reads it. Written pairs each record
 * with its exact text, so a renamed or reordered member, or a null left out, fails the comparison.
 * The reading tests cover letter case, unknown and missing members, enum numbers and bodies that
 * must throw.
 */
using System.Text.Json;
using Assets.Types.HTTP;
using Types;

namespace Qelo.Tests.WebServer;

public sealed class WebRecordsTests
{
    /// <summary>
    /// Rows are typed as object, so the members written must come from the runtime type. Nulls are
    /// written out, enums appear as numbers (enable is 1) and GUIDs in lower case.
    /// </summary>
    public static TheoryData<object, string> Written => new()
    {
        { new ErrorResponse { Code = 400, Reason = "No Body Provided" }, """{"Code":400,"Reason":"No Body Provided"}""" },
        { new GeneralResponse { Success = true }, """{"Success":true,"Description":null}""" },
        { new Response { Code = 200, Text = "OK" }, """{"Code":200,"Text":"OK"}""" },
        { new StatusRequest { Status = "Pause" }, """{"Status":"Pause"}""" },
        {
            new EngineSelectionResponse { key = "azure.en-US", langcode = "en-US", vendor = "azure", selected = true, multiSupport = null, disabled = false },
            """{"key":"azure.en-US","langcode":"en-US","vendor":"azure","selected":true,"multiSupport":null,"disabled":false}"""
        },
        { new UserDetails { Id = 3, FirstName = "Ada" }, """{"Id":3,"FirstName":"Ada","LastName":null,"EmailAddress":null,"IsMuted":false,"ProfilePicture":""}""" },
        { new ViewSessionUserResponse(), """{"User":null,"Transcriptions":null}""" },
        { new ViewSessionRequest { SessionId = new Guid("0A1B2C3D-0000-0000-0000-00000000000F") }, """{"SessionId":"0a1b2c3d-0000-0000-0000-00000000000f"}""" },
        { new ToggleTrackPadRequest { State = ToggleTrackPadState.enable }, """{"State":1}""" },
        { new UrlRequest { url = "https://example.org/" }, """{"url":"https://example.org/"}""" },
        { new State { Key = "Pairing", Val = 3 }, """{"Key":"Pairing","Val":3}""" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void Records_are_written_with_every_member_in_declared_order_and_name(object record, string json) =>
        Assert.Equal(json, WebJson.Write(record));

    [Fact]
    public void A_state_reads_as_its_json()
    {
        // Val takes a string here and a number in the table above; each keeps its own JSON kind.
        Assert.Equal("""{"Key":"Pairing","Val":"done"}""", new State { Key = "Pairing", Val = "done" }.ToString());
    }

    /// <summary>
    /// The last row's unknown member holds a nested array and object, which must be skipped as a
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("""{"SessionId":"0a1b2c3d-0000-0000-0000-00000000000f"}""")]
    [InlineData("""{"sessionId":"0a1b2c3d-0000-0000-0000-00000000000f"}""")]
    [InlineData("""{"SESSIONID":"0a1b2c3d-0000-0000-0000-00000000000f","Other":[1,{"a":2}]}""")]
    public void Member_names_are_read_also_in_another_letter_case_and_unknown_members_are_skipped(string body) =>
        Assert.Equal(new Guid("0a1b2c3d-0000-0000-0000-00000000000f"), WebJson.Read<ViewSessionRequest>(body).SessionId);

    [Fact]
    public void Missing_members_keep_their_empty_values()
    {
        Assert.Equal(Guid.Empty, WebJson.Read<ViewSessionRequest>("{}").SessionId);
        // Two separate instances are compared, so this relies on the type having value equality.
        Assert.Equal(new HistoricTranscriptionRequest(), WebJson.Read<HistoricTranscriptionRequest>("""{"Unknown":1}"""));
    }

    [Theory]
    [InlineData("""{"Start":1}""", TranscriptionBreakStatus.Resume)]
    [InlineData("""{"Start":0}""", TranscriptionBreakStatus.Pause)]
    public void The_pause_request_reads_its_status_as_a_number(string body, TranscriptionBreakStatus expected) =>
        Assert.Equal(expected, WebJson.Read<PauseStartRequest>(body).Start);

    /// <summary>
    /// "null" is valid JSON, but Read must throw instead of returning no record. Assert.Throws
    /// accepts exactly JsonException, so an empty body and a malformed GUID must surface as that
    /// type too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("""{"SessionId":"not a guid"}""")]
    public void A_body_that_is_not_the_record_fails(string body) =>
        Assert.Throws<JsonException>(() => WebJson.Read<ViewSessionRequest>(body));
}
