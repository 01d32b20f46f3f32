/*
 * Pins how CryptoHelper checks signed requests, reads plain and encrypted bodies, and tells a
 * local caller from a remote one. WebSigning makes the client's side, with the key that AppState
 * holds after its reset. The signature tests share one CryptoHelper per test, and it remembers the
 * vectors it accepted, so the order of checks within a test matters. Payload and caller checks are
 * static and take a MemoryContext, with no server running.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Qelo.Platform.Web;
using Qelo.WebClient;

namespace Qelo.Tests.WebServer;

[Collection(ProcessCollection.Name)]
public sealed class CryptoHelperTests : IDisposable
{
    readonly CryptoHelper _gate = new();
    readonly byte[] _key;

    public CryptoHelperTests()
    {
        AppState.ResetForTests();
        // Read after the reset, so that signing uses the key in force during the test.
        _key = AppState.CurrentEncryptionKey.Value;
    }

    public void Dispose() => AppState.ResetForTests();

    /// <summary>
    /// Writes n into the first four of 16 bytes and leaves the rest zero, so different numbers give
    /// different vectors of the right length.
    /// </summary>
    static byte[] Iv(int n)
    {
        byte[] iv = new byte[16];
        BitConverter.TryWriteBytes(iv, n);
        return iv;
    }

    /// <summary>
    /// Signs one text and checks the challenge against another when signed is given; without it
    /// both are the same. A different key makes a forgery.
    /// </summary>
    bool Check(string value, byte[] iv, string? signed = null, byte[]? key = null)
    {
        var (ivText, challenge) = WebSigning.Challenge(signed ?? value, key ?? _key, iv);
        return _gate.CheckSignature(value, ivText, challenge);
    }

    static MemoryContext Request(string body, params (string, string)[] headers) =>
        new("POST", "127.0.0.1:1", "/x", headers.Select(h => new KeyValuePair<string, string>(h.Item1, h.Item2)), Encoding.UTF8.GetBytes(body),
            new IPEndPoint(IPAddress.Loopback, 2), new IPEndPoint(IPAddress.Loopback, 1));

    [Fact]
    public void A_vector_is_remembered_for_2048_further_trusted_requests_and_then_accepted_again()
    {
        Assert.True(Check("/ping", Iv(0)));
        Assert.False(Check("/ping", Iv(0)));
        // Together with vector 0 these make 2048 remembered vectors, so 0 is still refused
        // afterwards.
        for (int i = 1; i <= 2047; i++) Assert.True(Check("/ping", Iv(i)));
        Assert.False(Check("/ping", Iv(0)));

        // The 2048th further vector pushes out the oldest, which is 0. The refusals in between did
        // not renew its place, or it would still be remembered.
        Assert.True(Check("/ping", Iv(2048)));

        Assert.True(Check("/ping", Iv(0)));
    }

    [Fact]
    public void Forged_challenges_use_up_no_vectors_so_they_cannot_push_a_used_one_out()
    {
        Assert.True(Check("/ping", Iv(0)));
        // 3000 is more than the 2048 places, so vector 0 would be forgotten here if refused
        // challenges took places too.
        for (int i = 1; i <= 3000; i++) Assert.False(Check("/ping", Iv(i), key: new byte[16]));

        Assert.False(Check("/ping", Iv(0)));
        // The forged vectors were never used: a real request may still take one.
        Assert.True(Check("/ping", Iv(5)));
    }

    /// <summary>
    /// The signature covers the exact text: another path, a dropped query or a different letter
    /// case each break it.
    /// </summary>
    [Theory]
    [InlineData("/getsetting", "/updatesettings")]
    [InlineData("/getsetting?a=1", "/getsetting")]
    [InlineData("/GetSetting", "/getsetting")]
    public void A_challenge_for_another_text_is_refused(string signed, string value)
    {
        Assert.False(Check(value, Iv(1), signed));
        // The same vector passes now, so the refused challenge did not use it up.
        Assert.True(Check(value, Iv(1)));
    }

    /// <summary>
    /// These decode to zero or three bytes, or are missing, where a vector needs 16. They give
    /// false and the log line for a duplicate, not an exception.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("AAAA", "AAAAAAAAAAAAAAAAAAAAAA==")]
    [InlineData(null, null)]
    public void Vectors_of_the_wrong_length_are_refused_as_used(string? iv, string? challenge)
    {
        using var log = new LogCapture();
        Assert.False(_gate.CheckSignature("/", iv, challenge));
        Assert.True(log.Has("CheckSignature fail duplicate iv"));
    }

    /// <summary>
    /// The first row breaks the vector, the second has a good 16-byte vector and breaks the
    /// challenge. Both throw instead of returning false.
    /// </summary>
    [Theory]
    [InlineData("not base64", "AAAAAAAAAAAAAAAAAAAAAA==")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==", "%%%")]
    public void Text_that_is_not_base64_is_a_bad_challenge(string iv, string challenge)
    {
        Assert.Throws<BadChallengeException>(() => _gate.CheckSignature("/", iv, challenge));
    }

    [Fact]
    public void Bodies_are_read_plain_unless_the_flag_is_exactly_true_and_then_decrypted()
    {
        // The accented letter takes two bytes in UTF-8, so a wrong decoding after decryption would
        // show.
        var (iv, body) = WebSigning.EncryptBody("""{"Name":"é"}""", _key);

        Assert.Equal("""{"Name":"é"}""", CryptoHelper.ReadPayload(Request(body, ("X-Encryption-Flag", "true"), ("X-Encryption-Iv", iv))));
        // The flag is compared with its case: "True" leaves the body as the encrypted text it came
        // as.
        Assert.Equal(body, CryptoHelper.ReadPayload(Request(body, ("X-Encryption-Flag", "True"), ("X-Encryption-Iv", iv))));
        Assert.Equal("plain", CryptoHelper.ReadPayload(Request("plain")));
        Assert.Equal("", CryptoHelper.ReadPayload(Request("")));
        // A vector of three bytes gives an empty text, while a missing one throws, as the next
        // test shows.
        Assert.Equal("", CryptoHelper.ReadPayload(Request(body, ("X-Encryption-Flag", "true"), ("X-Encryption-Iv", "AAAA"))));
    }

    [Fact]
    public void An_encrypted_body_that_cannot_be_read_fails_instead_of_giving_part_of_a_text()
    {
        var (iv, body) = WebSigning.EncryptBody("{}", _key);
        var (_, otherKeyBody) = WebSigning.EncryptBody("{}", new byte[16]);

        // A bad request (400) for the route, which says why.
        Exception Failure(MemoryContext request) => Assert.Throws<BadRequestException>(() => CryptoHelper.ReadPayload(request)).InnerException!;
        // Each cause stays visible as the inner exception: no vector, a body that is not base64, a
        // body made with another key, and an empty body. IsAssignableFrom also accepts the
        // subclasses a platform may throw for cryptographic failures.
        Assert.IsType<InvalidDataException>(Failure(Request(body, ("X-Encryption-Flag", "true"))));
        Assert.IsType<FormatException>(Failure(Request("not base64", ("X-Encryption-Flag", "true"), ("X-Encryption-Iv", iv))));
        Assert.IsAssignableFrom<CryptographicException>(Failure(Request(otherKeyBody, ("X-Encryption-Flag", "true"), ("X-Encryption-Iv", iv))));
        Assert.IsAssignableFrom<CryptographicException>(Failure(Request("", ("X-Encryption-Flag", "true"), ("X-Encryption-Iv", iv))));
    }

    [Fact]
    public async Task The_asynchronous_read_gives_the_same_text()
    {
        var (iv, body) = WebSigning.EncryptBody("[1,2]", _key);

        Assert.Equal("[1,2]", await CryptoHelper.ReadPayloadAsync(Request(body, ("X-Encryption-Flag", "true"), ("X-Encryption-Iv", iv))));
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", true)]
    [InlineData("127.0.0.2", "127.0.0.2", true)]
    [InlineData("127.0.0.3", "127.0.0.2", false)]
    [InlineData("127.0.0.1", "127.0.0.2", false)]
    public void A_caller_is_local_when_it_sent_from_the_address_it_reached(string remote, string local, bool expected)
    {
        var context = new MemoryContext("GET", "x:1", "/", null, null, new IPEndPoint(IPAddress.Parse(remote), 5), new IPEndPoint(IPAddress.Parse(local), 1));

        Assert.Equal(expected, CryptoHelper.IsLocalhost(context));
    }
}
