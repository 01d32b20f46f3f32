/*
 * Draws 2000 six-character codes and checks their length and their alphabet of 24 letters and 8
 * digits, which leaves out I, O, 0 and 1.
 */
namespace Qelo.Tests.Core;

public class CryptoNonceTests
{
    [Fact]
    public void CodesAreSixCharactersOfTheReadableAlphabet()
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        var seen = new HashSet<char>();
        for (int i = 0; i < 2000; i++)
        {
            string code = CryptoNonce.Chars6();
            Assert.Equal(6, code.Length);
            Assert.All(code, c => Assert.Contains(c, alphabet));
            // The set gathers characters over all rounds, for the coverage check after the loop.
            seen.UnionWith(code);
        }
        Assert.DoesNotContain('I', seen);
        Assert.DoesNotContain('O', seen);
        Assert.DoesNotContain('0', seen);
        Assert.DoesNotContain('1', seen);
        // 12 000 draws reach every one of the 32 symbols.
        Assert.Equal(32, seen.Count);
    }
}
