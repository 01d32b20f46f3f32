using System.Text;

namespace Qelo.Tests.Core;

public class Sha256Tests
{
    const string EmptyDigest = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";

    [Fact]
    public void EmptyInputGivesTheKnownDigest()
    {
        Assert.Equal(EmptyDigest, Convert.ToHexStringLower(Sha256.Hash256("")));
        Assert.Equal(EmptyDigest, Convert.ToHexStringLower(Sha256.Hash256([])));
    }

    [Fact]
    public void PrefixesReadTheDigestLittleEndian()
    {
        // First digest bytes e3 b0 c4 42 98 fc 1c 14, least significant first.
        Assert.Equal(0x141cfc9842c4b0e3UL, Sha256.Hash64(""));
        Assert.Equal(0x42c4b0e3U, Sha256.Hash32(""));
        Assert.Equal((uint)Sha256.Hash64("abc"), Sha256.Hash32("abc"));
    }

    [Fact]
    public void TextIsHashedAsUtf8()
    {
        const string text = "Zoë 日本";
        Assert.Equal(Sha256.Hash256(Encoding.UTF8.GetBytes(text)), Sha256.Hash256(text));
        Assert.Equal(Sha256.Hash64(Encoding.UTF8.GetBytes(text)), Sha256.Hash64(text));
    }
}
