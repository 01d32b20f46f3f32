/*
 * Sends a table of requests to the web API and checks what comes back. The Server fixture holds
 * one WebHarness and one RouteCalls for the whole table, so rows share a signing client and its
 * key. For a row, the test makes the request as the gate column says, adds a body as the next
 * column says, passes it to RouteCalls.Send, which steps the host until the answer is in, and
 * compares status, decrypted text and form. The server outlives the row, so whatever a route
 * changes is still there for rows that run later.
 */
using System.Net.Http.Headers;
using System.Text;
using Qelo.WebClient;

namespace Qelo.Tests.WebServer;

/// <summary>
/// Every kind of route through the gate, over a real socket: route x gate x body x status x answer
/// x how the answer came (plain, encrypted, or bare: without the cross-origin and encryption headers).
/// One server serves the whole table; no row depends on another.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class RouteTableTests : IClassFixture<RouteTableTests.Server>
{
    /// <summary>
    /// xUnit builds this fixture once, before the first row, and hands it to the test object it
    /// makes for each row. A new row must not leave behind state that another row's answer reads:
    /// /status expects End and /sessionhistory expects an empty list, so a row that started a
    /// session could upset both, depending on the order they run in.
    /// </summary>
    public sealed class Server : IDisposable
    {
        /// <summary>
        /// Made along with the fixture, so if the harness fails to start, the rows fail before any
        /// request is sent.
        /// </summary>
        internal readonly WebHarness Web = new();
        /// <summary>
        /// Made at the first row that asks and kept from then on. There is no lock, which is enough
        /// because xUnit runs the rows of one class one after another.
        /// </summary>
        internal RouteCalls Calls => _calls ??= new RouteCalls(Web);
        RouteCalls? _calls;

        /// <summary>
        /// xUnit calls this after the last row, so the server stays up for the whole table.
        /// </summary>
        public void Dispose() => Web.Dispose();
    }

    /// <summary>
    /// A well-formed id that the rows expect to match nothing stored: /recording answers 404 for
    /// it, while the malformed "nope" gets 400, and /viewsession gives empty lists.
    /// </summary>
    const string S = "3f2a9c00-0000-4000-8000-000000000001";
    /// <summary>
    /// Comes with HTTP status 404 although its own Code is 0. In the table it answers an unsigned
    /// POST and both wrongly signed requests; an unsigned GET of /ping gets "{}" instead.
    /// </summary>
    const string Forbidden = """{"Code":0,"Reason":"Forbidden"}""";
    /// <summary>
    /// Expected with status 400 from routes that need a body and get none, and the answer is itself
    /// encrypted. The /logger route words its refusal with Text in place of Reason, so its row
    /// spells out the text.
    /// </summary>
    const string NoBody = """{"Code":400,"Reason":"No Body Provided"}""";
    /// <summary>
    /// Shared by /toggletpstate and /togglepinned, which are expected to confirm with the same
    /// words.
    /// </summary>
    const string Altered = """{"Success":true,"Description":"Trackpad state has been successfully altered"}""";

    /// <summary>
    /// The same fixture object in every instance of this class; only the instance is new for a row.
    /// </summary>
    readonly Server _server;

    public RouteTableTests(Server server) => _server = server;

    // method, path, gate (signed, unsigned, otherkey), how the body goes (none, plain, encrypted,
    // otherkey: encrypted under another key, noiv: flagged encrypted without its vector, huge),
    // body, status, answer ("^" starts it), form (plain, encrypted, bare).
    public static TheoryData<string, string, string, string, string, int, string, string> Rows => new()
    {
        // The gate.
        { "POST", "/getsetting", "unsigned", "plain", """{"Name":"LogLevel"}""", 404, Forbidden, "plain" },
        { "POST", "/getsetting", "otherkey", "plain", """{"Name":"LogLevel"}""", 404, Forbidden, "plain" },
        { "GET", "/ping", "unsigned", "none", "", 404, "{}", "plain" },
        { "GET", "/ping", "otherkey", "none", "", 404, Forbidden, "plain" },
        { "POST", "/GetSetting", "signed", "plain", """{"Name":"LogLevel"}""", 200, """^{"Id":0,"Name":"LogLevel","Type":"Int32","Value":"0",""", "encrypted" },
        { "POST", "/nosuchroute", "signed", "none", "", 404, "{}", "plain" },
        { "GET", "/nosuch.js", "signed", "none", "", 404, "NOT FOUND", "plain" },
        // GET routes.
        { "GET", "/ping", "signed", "none", "", 204, "", "plain" },
        { "GET", "/status", "signed", "none", "", 200, """{"Status":"End"}""", "encrypted" },
        { "GET", "/capstatus", "signed", "none", "", 204, "", "plain" },
        { "GET", "/havearmode", "signed", "none", "", 204, "", "plain" },
        { "GET", "/configuration", "signed", "none", "", 200, """^[{"Id":0,"Name":"EnableEcho",""", "encrypted" },
        { "GET", "/sessionhistory", "signed", "none", "", 200, "[]", "encrypted" },
        { "GET", "/search?query=hello", "signed", "none", "", 200, """^{"results":""", "encrypted" },
        { "GET", "/language/get?group=spoken&subList=Favorite", "signed", "none", "", 404, "{}", "plain" },
        { "GET", "/language/get?group=spoken&subList=all", "signed", "none", "", 500, "{}", "plain" },
        { "GET", "/getpermissions", "signed", "none", "", 204, "", "plain" },
        { "GET", "/download_status", "signed", "none", "", 200, """{"isDownloading":false,"currentDownloadFileName":null,"downloadQueue":[],"progress":0}""", "encrypted" },
        { "GET", "/getassets", "signed", "none", "", 200, "{}", "encrypted" },
        { "GET", "/startdownload", "signed", "none", "", 404, "{}", "plain" },
        { "GET", "/microphones", "signed", "none", "", 200, "[]", "encrypted" },
        { "GET", "/contacts/all", "signed", "none", "", 503, "[]", "encrypted" },
        { "GET", "/recordingexists?sessionId=" + S, "signed", "none", "", 200, "false", "encrypted" },
        { "GET", "/recording?sessionId=" + S, "signed", "none", "", 404, "{}", "plain" },
        { "GET", "/recording?sessionId=nope", "signed", "none", "", 400, "{}", "plain" },
        { "GET", "/sharetranscript?sessionId=" + S, "signed", "none", "", 404, "{}", "plain" },
        { "GET", "/sharepackage?sessionId=" + S, "signed", "none", "", 404, "{}", "plain" },
        { "GET", "/unpair", "signed", "none", "", 404, "{}", "plain" },
        { "GET", "/pairgettoken?code=123456", "signed", "none", "", 404, "{}", "plain" },
        { "GET", "/login", "signed", "none", "", 204, "", "plain" },
        { "GET", "/versions", "signed", "none", "", 204, "", "plain" },
        // POST routes, with the bodies they read.
        { "POST", "/getsetting", "signed", "encrypted", """{"name":"LogLevel"}""", 200, """^{"Id":0,"Name":"LogLevel",""", "encrypted" },
        { "POST", "/getsetting", "signed", "plain", """{"Name":"OpenAiGptKey"}""", 200, """^{"Id":0,"Name":"OpenAiGptKey","Type":"String","Value":null,""", "encrypted" },
        { "POST", "/getsetting", "signed", "plain", """{"Name":"NoSuchSetting"}""", 200, "null", "encrypted" },
        { "POST", "/updatesettings", "signed", "none", "", 400, NoBody, "encrypted" },
        { "POST", "/updatesettings", "signed", "plain", "[]", 200, "true", "encrypted" },
        { "POST", "/getstate", "signed", "encrypted", """{"key":"MaxSource"}""", 200, """{"key":"MaxSource","val":"10"}""", "encrypted" },
        { "POST", "/getstate", "signed", "plain", """{"key":"OpenAiGptKey"}""", 404, "{}", "plain" },
        { "POST", "/getstate", "signed", "plain", """{"key":"PersistentPath"}""", 404, "{}", "plain" },
        { "POST", "/setstate", "signed", "plain", """{"Key":"EnableEcho","Value":"true"}""", 204, "", "plain" },
        { "POST", "/viewsession", "signed", "none", "", 400, NoBody, "encrypted" },
        { "POST", "/viewsession", "signed", "plain", "{\"sessionId\":\"" + S + "\"}", 200, """{"Users":[],"Transcriptions":[],"Breakpoints":[]}""", "encrypted" },
        { "POST", "/retrievetranscriptions", "signed", "none", "", 200, """{"Users":[],"Transcriptions":[],"Breakpoints":[]}""", "encrypted" },
        { "POST", "/viewhistory", "signed", "plain", "{\"SessionId\":\"" + S + "\",\"Tail\":\"" + S + "\",\"FetchNumber\":5}", 200, "[]", "encrypted" },
        { "POST", "/viewusertranscriptions", "signed", "plain", "{\"SessionId\":\"" + S + "\",\"UserId\":77}", 200, """{"User":null,"Transcriptions":[]}""", "encrypted" },
        { "POST", "/deletetranscription", "signed", "plain", "{\"TranscriptionId\":\"" + S + "\"}", 404, "{}", "plain" },
        { "POST", "/pausestart", "signed", "plain", """{"Start":1}""", 200, "true", "encrypted" },
        { "POST", "/createcontact", "signed", "none", "", 400, NoBody, "encrypted" },
        { "POST", "/getuser", "signed", "plain", """{"Id":999}""", 200, "null", "encrypted" },
        { "POST", "/retrievecontacts", "signed", "none", "", 200, "[]", "encrypted" },
        { "POST", "/language/toggle?group=nope&code=x", "signed", "none", "", 400, "{}", "plain" },
        { "POST", "/language/select?group=nope", "signed", "plain", """{"Selected":[]}""", 400, "{}", "plain" },
        { "POST", "/toggletpstate", "signed", "plain", """{"State":1}""", 200, Altered, "encrypted" },
        { "POST", "/changedepth", "signed", "none", "", 400, NoBody, "encrypted" },
        { "POST", "/togglepinned", "signed", "plain", """{"pinned":false}""", 200, Altered, "encrypted" },
        { "POST", "/pairdevice", "signed", "plain", """{"routeKey":"r","pairCode":"1"}""", 404, "{}", "plain" },
        { "POST", "/forgetdevice", "signed", "plain", """{"routeKey":"*"}""", 204, "", "plain" },
        { "POST", "/gpt", "signed", "none", "", 404, "{}", "plain" },
        { "POST", "/gpt", "signed", "plain", """{"command":"tell"}""", 404, "{}", "plain" },
        { "POST", "/gpt", "signed", "plain", """{"command":"ask","prompt":""}""", 404, "{}", "plain" },
        { "POST", "/gpt", "signed", "encrypted", """{"command":"ask","prompt":"hi"}""", 401, "{}", "encrypted" },
        { "POST", "/logger", "signed", "none", "", 400, """{"Code":400,"Text":"No Body Provided"}""", "bare" },
        { "POST", "/logger", "signed", "encrypted", "page line", 200, """{"Code":200,"Text":"success"}""", "bare" },
        { "POST", "/loadenhanced", "signed", "none", "", 200, """{"Success":true,"Description":"LoadScene RayneoScene"}""", "encrypted" },
        { "POST", "/forgetme", "signed", "none", "", 404, "{}", "plain" },
        { "POST", "/rebuildindex", "signed", "none", "", 200, """{"Code":200,"Text":"OK"}""", "encrypted" },
        { "POST", "/openurl", "signed", "plain", """{"url":"file:///etc/passwd"}""", 204, "", "plain" },
        { "POST", "/loadtos", "signed", "none", "", 204, "", "plain" },
        { "POST", "/checklogin", "signed", "none", "", 204, "", "plain" },
        { "POST", "/zimologin", "signed", "none", "", 204, "", "plain" },
        { "POST", "/pumpstate", "signed", "none", "", 204, "", "plain" },
        { "POST", "/centercaptions", "signed", "none", "", 204, "", "plain" },
        { "POST", "/webviewhide", "signed", "none", "", 204, "", "plain" },
        { "POST", "/cyclecamera", "signed", "none", "", 200, """{"active":false,"camera":null}""", "encrypted" },
        { "POST", "/togglevideo", "signed", "none", "", 200, """{"enabled":true,"camera":"Default"}""", "encrypted" },
        { "POST", "/camerastatus", "signed", "none", "", 200, """^{"enabled":""", "encrypted" },
        // Bodies a route cannot take: refused with the body's fault, nothing applied.
        { "POST", "/getsetting", "signed", "plain", "not json", 400, "{}", "plain" },
        { "POST", "/getsetting", "signed", "plain", """{"Name":5}""", 400, "{}", "plain" },
        { "POST", "/getsetting", "signed", "otherkey", """{"Name":"LogLevel"}""", 400, "{}", "plain" },
        { "POST", "/getsetting", "signed", "noiv", """{"Name":"LogLevel"}""", 400, "{}", "plain" },
        { "POST", "/getsetting", "signed", "huge", "", 413, "{}", "plain" },
        { "POST", "/viewsession", "signed", "plain", """{"SessionId":"yesterday"}""", 400, "{}", "plain" },
        { "POST", "/updatesettings", "signed", "plain", "null", 400, "{}", "plain" },
        { "POST", "/updatesettings", "signed", "plain", """{"Name":"LogLevel"}""", 400, "{}", "plain" },
        { "POST", "/createcontact", "signed", "encrypted", """{"FirstName":1}""", 400, "{}", "plain" },
        { "POST", "/pausestart", "signed", "plain", """{"Start":7}""", 400, "{}", "plain" },
        { "POST", "/toggletpstate", "signed", "plain", """{"State":"on"}""", 400, "{}", "plain" },
        { "POST", "/changedepth", "signed", "plain", """{"depth":"deep"}""", 400, "{}", "plain" },
        { "POST", "/changedepth", "signed", "plain", """{"depth":1e999}""", 400, "{}", "plain" },
        { "POST", "/changedepth", "signed", "plain", "[0.5]", 400, "{}", "plain" },
        { "POST", "/gpt", "signed", "plain", "ask", 400, "{}", "plain" },
        { "POST", "/setstate", "signed", "plain", "not json", 404, "{}", "plain" },
        { "POST", "/setstate", "signed", "plain", """{"Key":"EnableEcho","Value":"maybe"}""", 404, "{}", "plain" },
        { "POST", "/getstate", "signed", "huge", "", 404, "{}", "plain" },
    };

    /// <summary>
    /// Signature and body are set up in two separate steps, so a row can spoil one and leave the
    /// other right. With gate "signed" and send "otherkey", the request passes the gate and is
    /// refused with 400 for its body; with gate "otherkey" and a plain body it gets no further than
    /// the gate and is answered 404.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_route_answers_its_status_and_body_in_its_form(
        string method, string path, string gate, string send, string body, int status, string answer, string form)
    {
        // The first row to get here creates the RouteCalls, and with it the shared client.
        RouteCalls calls = _server.Calls;
        SigningClient client = calls.Client;
        // The "otherkey" arm signs with a second client that has the same base address but a
        // different key, so the signature is the only thing wrong. That client just makes the
        // request; sending is left to the shared one. The last arm takes "signed" and any other
        // word, so a misspelt gate in a row is run as a signed request.
        HttpRequestMessage request = gate switch
        {
            "unsigned" => new HttpRequestMessage(new HttpMethod(method), path),
            "otherkey" => Signed(new SigningClient(client.Http.BaseAddress!, new byte[16]), method, path),
            _ => Signed(client, method, path),
        };
        // Chosen by the send column alone, whatever the gate. The "noiv" rows use the client's own
        // key, which leaves the missing vector as their only fault.
        byte[] key = send == "otherkey" ? new byte[16] : client.Key;
        // "none" matches no case, so nothing is attached and the body column is not read. A
        // misspelt word would pass through in the same way and send no body.
        switch (send)
        {
            case "plain":
                RouteCalls.WithBody(request, body);
                break;
            // These three differ only in the key chosen above and in whether the vector is sent,
            // so they share one path.
            case "encrypted" or "otherkey" or "noiv":
                // The cipher comes back as text, which lets it travel through WithBody like a
                // plain body, with the same JSON content type; only the headers tell the server to
                // decrypt it.
                var (iv, cipher) = WebSigning.EncryptBody(body, key);
                RouteCalls.WithBody(request, cipher);
                request.Headers.Add("X-Encryption-Flag", "true");
                // Without this header the body is flagged as encrypted but gives the server no
                // vector to decrypt with; the "noiv" row expects 400 for that.
                if (send != "noiv") request.Headers.Add("X-Encryption-Iv", iv);
                break;
            // Builds its own body and ignores the row's, which the "huge" rows leave empty.
            case "huge":
                // 2 << 20 is 2,097,152 letters, and the JSON around them adds 11 bytes, 2,097,163
                // in all. The text is valid JSON with a Name in it, so the 413 expected from
                // /getsetting is about size and not syntax. /getstate is expected to answer the
                // same body with 404.
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"Name\":\"" + new string('a', 2 << 20) + "\"}"));
                // ByteArrayContent sets no content type of its own, unlike the StringContent that
                // WithBody makes, so it is given here to keep size the only difference.
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                break;
        }

        // Send decrypts the text where needed, which is why the table can hold clear text for rows
        // whose form is "encrypted".
        RouteAnswer got = calls.Send(request);

        // Checked before the text, so a row that is refused for an unexpected reason reports its
        // status first.
        Assert.Equal(status, got.Code);
        // The "^" is cut off and the rest must open the answer: "^[{" would accept any text that
        // begins with "[{". Rows use it where only the start of the answer is pinned; without the
        // mark the whole text must match, so an empty answer column demands an empty body.
        if (answer.StartsWith('^')) Assert.StartsWith(answer[1..], got.Text, StringComparison.Ordinal);
        else Assert.Equal(answer, got.Text);
        // The cross-origin header is looked at first, and the encryption flag counts only when
        // that header is there. The /logger rows lack it and so read "bare", even the one whose
        // request was encrypted; a /ping answer has it without the flag and reads "plain".
        Assert.Equal(form, got.Cors ? (got.Encrypted ? "encrypted" : "plain") : "bare");
    }

    /// <summary>
    /// Turns the table's method name into an HttpMethod; the path goes on with its query, as the
    /// rows write it.
    /// </summary>
    static HttpRequestMessage Signed(SigningClient client, string method, string path) => client.Signed(new HttpMethod(method), path);
}
