/*
 * Pins the byte layout of a multicast advert, and what a beacon makes of a name or meta before
 * sending it. Encoded builds an advert, insists that it encodes and hands over the bytes, which
 * the layout test compares and the decoding test reads back whole and cut short. The refusal cases
 * put hand-made bytes behind the tag instead. The last tests turn to Beacon, whose safe name and
 * meta must stay within the 128 and 255 bytes that Encode accepts.
 */
using System.Net;
using System.Text;
using Server;

namespace Qelo.Tests.Devices;

public sealed class MessageAdvertTests
{
    static readonly IPEndPoint Data = new(IPAddress.Parse("224.0.0.255"), 55001);

    static byte[] Encoded(string name, string meta)
    {
        Assert.True(new MessageAdvert { IpEp = Data, Name = name, Meta = meta }.Encode(out byte[]? bytes));
        return bytes!;
    }

    [Fact]
    public void An_advert_is_the_tag_then_the_endpoint_name_and_meta_each_behind_its_length()
    {
        // The endpoint's length 6 covers four address bytes and two port bytes, high byte first:
        // 55001 is 0xD6D9. Empty texts leave 4 + 1 + 6 + 1 + 1 = 13 bytes, and the longest ones
        // add 128 + 255 to make 396.
        Assert.Equal(
            new byte[] { 0x71, 0x45, 0x6C, 0x64, 6, 0xE0, 0x00, 0x00, 0xFF, 0xD6, 0xD9, 2, 0x41, 0x42, 1, 0x6D },
            Encoded("AB", "m"));
        Assert.Equal(13, Encoded("", "").Length);
        Assert.Equal(396, Encoded(new string('n', 128), new string('m', 255)).Length);
    }

    [Theory]
    [InlineData(129, 0)]
    [InlineData(0, 256)]
    public void A_name_or_meta_too_long_for_its_field_is_not_encoded(int nameLength, int metaLength)
    {
        var advert = new MessageAdvert { IpEp = Data, Name = new string('n', nameLength), Meta = new string('m', metaLength) };

        Assert.False(advert.Encode(out byte[]? bytes));
        Assert.Null(bytes);
        // An IPv6 endpoint is refused for its address alone, as the name and meta are left at
        // their defaults.
        Assert.False(new MessageAdvert { IpEp = new IPEndPoint(IPAddress.IPv6Loopback, 1) }.Encode(out _));
    }

    [Fact]
    public void An_advert_decodes_with_bytes_after_the_meta_and_not_when_cut_anywhere()
    {
        byte[] bytes = Encoded("Hall ü", "https://example.org/p.png");
        var advert = new MessageAdvert();

        // The ü takes two bytes in UTF-8, so this name of six characters has the length 7: the
        // length fields count bytes, not characters.
        Assert.True(advert.Decode([.. bytes, 9, 9]));
        Assert.Equal((Data, "Hall ü", "https://example.org/p.png"), (advert.IpEp, advert.Name, advert.Meta));
        for (int length = 0; length < bytes.Length; length++)
            Assert.False(new MessageAdvert().Decode(bytes[..length]), "cut to " + length);
    }

    [Theory]
    [InlineData(new byte[] { 10, 0xE0, 0, 0, 0xFF, 0xD6, 0xD9, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 6, 127, 0, 0, 1, 0xD6, 0xD9, 0, 0 })]
    [InlineData(new byte[] { 6, 192, 168, 1, 20, 0xD6, 0xD9, 0, 0 })]
    public void An_advert_that_names_anything_but_an_IPv4_group_is_refused_and_changes_nothing(byte[] afterTag)
    {
        // The first case is consistent in itself but gives the endpoint 10 bytes instead of 6. The
        // other two have the right length and name a loopback and a private address. The preset
        // name shows that a refused datagram leaves the fields as they were.
        var advert = new MessageAdvert { Name = "kept" };

        Assert.False(advert.Decode([.. "qEld"u8, .. afterTag]));

        Assert.Equal(("kept", AppState.ServerMulticastEndpoint), (advert.Name, advert.IpEp));
    }

    [Fact]
    public void Only_the_advert_tag_matches()
    {
        Assert.True(MessageAdvert.IsTypeMatch("qEldx"u8.ToArray()));
        Assert.False(MessageAdvert.IsTypeMatch("qElo"u8.ToArray()));
        Assert.False(MessageAdvert.IsTypeMatch("qEl"u8.ToArray()));
        Assert.False(MessageAdvert.IsTypeMatch(null));
    }

    [Fact]
    public void A_new_advert_names_the_data_group_the_generic_name_and_splash_and_its_text_leaves_the_sender_out()
    {
        var advert = new MessageAdvert { Sender = IPAddress.Loopback };

        Assert.Equal((AppState.ServerMulticastEndpoint, "QELO Multicast - generic"), (advert.IpEp, advert.Name));
        Assert.EndsWith("/share/multicast/splash/generic.png", advert.Meta, StringComparison.Ordinal);
        Assert.Equal("""{"Type":"qEld","IpEp":"224.0.0.255:55001","Name":"QELO Multicast - generic","Meta":""" + "\"" + advert.Meta + "\"}",
            advert.ToString());
    }

    [Theory]
    [InlineData("", "QELO Multicast - generic")]
    [InlineData(null, "QELO Multicast - generic")]
    [InlineData("Hall", "Hall")]
    public void A_missing_name_becomes_the_generic_one(string? name, string sent) => Assert.Equal(sent, Beacon.MakeSafeName(name));

    [Theory]
    [InlineData("a", 200)]
    [InlineData("ü", 100)]
    [InlineData("€", 70)]
    [InlineData("😀", 50)]
    [InlineData("a😀", 40)]
    public void A_long_name_is_cut_to_128_bytes_between_whole_characters(string unit, int times)
    {
        string name = string.Concat(Enumerable.Repeat(unit, times));

        string sent = Beacon.MakeSafeName(name);

        int bytes = Encoding.UTF8.GetByteCount(sent);
        // A character takes at most four bytes, so a cut between characters wastes at most three:
        // 125 is the lower bound. For "a😀", 25 units make 125 bytes, one more "a" makes 126, and
        // the next emoji would reach 130.
        Assert.InRange(bytes, 125, 128);
        Assert.StartsWith(sent, name, StringComparison.Ordinal);
        // A cut inside a surrogate pair would leave half a character, which UTF-8 encodes as a
        // replacement character, so the round trip would not match.
        Assert.Equal(sent, Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(sent)));
    }

    [Fact]
    public void A_meta_of_255_bytes_is_sent_as_it_is_and_one_of_256_or_none_becomes_the_splash()
    {
        string fits = new('m', 255);

        Assert.Equal(fits, Beacon.MakeSafeMeta(fits));
        Assert.Equal(MessageAdvert.DefaultMeta, Beacon.MakeSafeMeta(fits + "m"));
        Assert.Equal(MessageAdvert.DefaultMeta, Beacon.MakeSafeMeta(""));
    }
}
