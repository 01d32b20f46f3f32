using System.Security.Cryptography;
using Types;

namespace Qelo.Tests.Page;

/// <summary>
/// A page opened from another device's address is no secure context, so it has no WebCrypto and
/// encrypts with the bundled cipher: that cipher agrees with the server's, and the page works on it.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class PageCipherTests : IDisposable
{
    readonly PageRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_bundled_cipher_agrees_with_the_servers_and_drives_the_page_without_webcrypto()
    {
        // What a plain http page of a network address lacks.
        _run.Until(_run.Page.EvaluateExpressionOnNewDocumentAsync("Object.defineProperty(globalThis.crypto, 'subtle', { get: () => undefined })"));
        _run.Open(_run.Home);
        _run.Shows("#link-state[data-state=connected]");
        Assert.False(_run.Eval<bool>("import('/js/crypto.js').then(m => m.usesWebCrypto())"));

        byte[] key = RandomNumberGenerator.GetBytes(16), iv = RandomNumberGenerator.GetBytes(16);
        using var aes = Aes.Create();
        aes.Key = key;
        foreach (int length in new[] { 0, 1, 15, 16, 17, 1000 })
        {
            byte[] plain = RandomNumberGenerator.GetBytes(length);
            byte[] expected = aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
            string[] made = _run.Until(_run.Page.EvaluateFunctionAsync<string[]>(
                """
                async (key, iv, plain, cipher) => {
                  const aes = await import('/js/aes.js');
                  const b = t => Uint8Array.from(atob(t), c => c.charCodeAt(0));
                  const s = a => btoa(String.fromCharCode(...a));
                  return [s(aes.cbcEncrypt(b(key), b(iv), b(plain))), s(aes.cbcDecrypt(b(key), b(iv), b(cipher)))];
                }
                """,
                Convert.ToBase64String(key), Convert.ToBase64String(iv), Convert.ToBase64String(plain), Convert.ToBase64String(expected)));
            Assert.Equal(Convert.ToBase64String(expected), made[0]);
            Assert.Equal(Convert.ToBase64String(plain), made[1]);
        }

        // Signed requests, encrypted bodies and encrypted events, all on the bundled cipher.
        _run.Click("#btn-start");
        _run.Shows("#cap-state[data-state=started]");
        _run.Click("#btn-pause");
        _run.Shows("#cap-state[data-state=paused]");
        Assert.Equal(TranscriptionBreakStatus.Pause, AppState.TranscriptionStatus);
    }
}
