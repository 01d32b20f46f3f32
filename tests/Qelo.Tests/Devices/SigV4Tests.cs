using System.Globalization;
using Qelo.FakeCloud;
using Qelo.Util;
using Types;

namespace Qelo.Tests.Devices;

/// <summary>The signer against AWS's published examples, and the gateway address against a verifier that rebuilds what it signs.</summary>
[Collection(ProcessCollection.Name)]
public sealed class SigV4Tests : IDisposable
{
    const string ExampleSecret = "wJalrXUtnFEMI/K7MDENG+bPxRfiCYEXAMPLEKEY";
    static readonly DateTime Noon = new(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    readonly FakeAwsAccount _account = new();

    public SigV4Tests()
    {
        AppState.ResetForTests();
        AppState.AwsGatewayUrl = "http://127.0.0.1:8080";
        AppState.AwsCred = _account.Credentials();
        _account.Now = () => Noon;
    }

    public void Dispose() => AppState.ResetForTests();

    static DateTime Utc(string stamp) =>
        DateTime.ParseExact(stamp, "yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    [Fact]
    public void The_signing_key_is_the_published_one()
    {
        Assert.Equal("f4780e2d9f65fa895f9c67b32ce1baf0b0d8a43505a000a1a9e090d414db404d",
            SigV4.ByteArrayToHex(SigV4.GetSignatureKey(ExampleSecret, "20120215", "us-east-1", "iam")));
    }

    [Fact]
    public void The_iam_list_users_example_signs_as_published()
    {
        string canonical = SigV4.CanonicalRequest("GET", "/", SigV4.CanonicalQuery("Action=ListUsers&Version=2010-05-08"),
            [
                new("content-type", "application/x-www-form-urlencoded; charset=utf-8"),
                new("host", "iam.amazonaws.com"),
                new("x-amz-date", "20150830T123600Z"),
            ],
            SigV4.EmptyPayloadHash);
        Assert.Equal("5d672d79c15b13162d9279b0855cfba6789a8edb4c82c400e06b5924a6f2b5d7",
            SigV4.Signature(ExampleSecret, Utc("20150830T123600Z"), "us-east-1", "iam", canonical));
    }

    [Fact]
    public void The_s3_presigned_get_example_signs_as_published()
    {
        // Given in another order than the published one: the canonical form sorts it.
        string query = "X-Amz-SignedHeaders=host&X-Amz-Expires=86400&X-Amz-Algorithm=AWS4-HMAC-SHA256"
            + "&X-Amz-Credential=AKIAIOSFODNN7EXAMPLE%2F20130524%2Fus-east-1%2Fs3%2Faws4_request&X-Amz-Date=20130524T000000Z";
        string canonical = SigV4.CanonicalRequest("GET", "/test.txt", SigV4.CanonicalQuery(query),
            [new("host", "examplebucket.s3.amazonaws.com")], "UNSIGNED-PAYLOAD");
        Assert.Equal("aeeed9bbccd4d02ee5c0109b86d86835f995330da4c265957d157751f604d404",
            SigV4.Signature("wJalrXUtnFEMI/K7MDENG/bPxRfiCYEXAMPLEKEY", Utc("20130524T000000Z"), "us-east-1", "s3", canonical));
    }

    [Theory]
    [InlineData("&region=&provider=azure&service=speech_to_text", "provider=azure&region=&service=speech_to_text")]
    [InlineData("b=2&a=1&a=0", "a=0&a=1&b=2")]
    [InlineData("X-Amz-Date=1&language-code=en-US", "X-Amz-Date=1&language-code=en-US")]
    [InlineData("t=a%2bb%2F%3d&s=content-type%3Bhost", "s=content-type%3Bhost&t=a%2Bb%2F%3D")]
    [InlineData("x=a b~!", "x=a%20b~%21")]
    [InlineData("flag", "flag=")]
    public void The_canonical_query_is_sorted_and_encoded_one_way(string query, string canonical)
    {
        Assert.Equal(canonical, SigV4.CanonicalQuery(query));
    }

    [Fact]
    public void A_gateway_address_keeps_the_callers_order_and_passes_a_verifier()
    {
        string url = new AwsQuery(() => Noon).MakeSignedRequest("/getAccessToken",
            "&region=&provider=deepgram&service=speech_to_text", "GET", "execute-api", "eu-west-2")!;
        var uri = new Uri(url);

        Assert.StartsWith("http://127.0.0.1:8080/getAccessToken?X-Amz-Algorithm=AWS4-HMAC-SHA256&X-Amz-Credential="
            + _account.AccessKeyId + "%2F20240301%2Feu-west-2%2Fexecute-api%2Faws4_request&X-Amz-Date=20240301T120000Z"
            + "&X-Amz-Expires=250&X-Amz-Security-Token=", url);
        Assert.Contains("&X-Amz-SignedHeaders=host&region=&provider=deepgram&service=speech_to_text&X-Amz-Signature=", url);
        // The token's "+", "/" and "=" go out escaped with upper-case hex digits.
        Assert.Contains("X-Amz-Security-Token=FwoGZXIvYXdzE%2Bfake%2Fsession%3D%3Dtoken&", url);
        Assert.Null(_account.Check("GET", uri.AbsolutePath, uri.Query, n => n == "host" ? uri.Authority : null, [],
            "execute-api", "eu-west-2"));
    }

    [Fact]
    public void A_verifier_refuses_an_address_once_it_has_expired_or_was_changed()
    {
        string url = new AwsQuery(() => Noon).MakeSignedRequest("/deleteUser", "", "GET", "execute-api", "eu-west-2")!;
        var uri = new Uri(url);
        string? Check(string query) => _account.Check("GET", uri.AbsolutePath, query, _ => uri.Authority, [], "execute-api", "eu-west-2");

        _account.Now = () => Noon.AddSeconds(250);
        Assert.Null(Check(uri.Query));
        _account.Now = () => Noon.AddSeconds(251);
        Assert.Equal("Signature expired", Check(uri.Query));
        _account.Now = () => Noon;
        Assert.NotNull(Check(uri.Query + "&extra=1"));
    }

    [Fact]
    public void Addresses_follow_the_clock_to_the_second()
    {
        DateTime lateEvening = new(2024, 2, 29, 23, 59, 59, DateTimeKind.Utc);
        string Sign(DateTime at) => new AwsQuery(() => at).MakeSignedRequest("/selectUser", "", "GET", "execute-api", "eu-west-2")!;

        Assert.Equal(Sign(lateEvening), Sign(lateEvening));
        string next = Sign(lateEvening.AddSeconds(1));
        Assert.Contains("%2F20240301%2F", next);
        Assert.Contains("X-Amz-Date=20240301T000000Z", next);
        Assert.NotEqual(Sign(lateEvening)[^64..], next[^64..]);
    }

    [Theory]
    [InlineData("AccessKeyId")]
    [InlineData("SecretKey")]
    [InlineData("SessionToken")]
    [InlineData("gateway")]
    public void Nothing_is_signed_without_credentials_or_a_gateway(string missing)
    {
        var cred = _account.Credentials();
        switch (missing)
        {
            case "AccessKeyId": cred.AccessKeyId = ""; break;
            case "SecretKey": cred.SecretKey = null; break;
            case "SessionToken": cred.SessionToken = ""; break;
            default: AppState.AwsGatewayUrl = "http://gateway.example.invalid"; break;
        }
        AppState.AwsCred = cred;
        Assert.Null(new AwsQuery(() => Noon).MakeSignedRequest("/getAccessToken", "", "GET", "execute-api", "eu-west-2"));
    }
}
