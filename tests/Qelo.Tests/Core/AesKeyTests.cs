/*
 * Checks that an AES key of 16 bytes can be drawn at random, wrapped around given bytes or read
 * from Base64 text, and that wrong lengths and malformed text raise ArgumentException.
 */
namespace Qelo.Tests.Core;

public class AesKeyTests
{
    [Fact]
    public void NewKeysAreSixteenRandomBytes()
    {
        AesKey a = AesKey.New(), b = AesKey.New();
        Assert.Equal(16, a.Value.Length);
        Assert.NotEqual(a.Value, b.Value);
    }

    [Fact]
    public void TextFormRoundTrips()
    {
        AesKey key = AesKey.New();
        string text = key.ToString();
        // Sixteen bytes give 24 Base64 characters: five full groups for 15 bytes, then one ending
        // in two padding signs.
        Assert.Equal(24, text.Length);
        Assert.Equal(key.Value, AesKey.FromString(text).Value);
    }

    [Fact]
    public void FromBytesWrapsWithoutCopy()
    {
        byte[] bytes = new byte[16];
        // The key shares the caller's array, so a later change to the array changes the key.
        Assert.Same(bytes, AesKey.FromBytes(bytes).Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(24)]
    [InlineData(32)]
    public void KeysOfAnotherLengthAreRefused(int length)
    {
        Assert.Throws<ArgumentException>(() => AesKey.FromBytes(new byte[length]));
        Assert.Throws<ArgumentException>(() => AesKey.FromString(Convert.ToBase64String(new byte[length])));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA=AAA")]
    public void TextThatIsNotBase64IsRefused(string text)
    {
        Assert.Throws<ArgumentException>(() => AesKey.FromString(text));
    }
}
