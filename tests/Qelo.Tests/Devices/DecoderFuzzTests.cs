/*
 * Feeds the part ring, the advert decoder and the caption decoder with thousands of damaged
 * datagrams; an exception fails the test, as does an answer that breaks the decoder's bounds.
 * Datagrams builds the input from a seed, the tag the decoder expects and valid samples to mutate.
 * A refused datagram passes, so only accepted ones are checked further.
 */
using Server;

namespace Qelo.Tests.Devices;

/// <summary>Seeded random and mutated datagrams: every decoder answers without throwing, and nothing it gives back is out of bounds.</summary>
public sealed class DecoderFuzzTests
{
    const int Rounds = 20000;

    static readonly Logger Log = new("DecoderFuzzTests");

    // Mostly well-tagged datagrams with random headers, some valid ones, then bit flips and cuts.
    static List<byte[]> Datagrams(int seed, ReadOnlySpan<byte> tag, byte[][] valid)
    {
        // A fixed seed gives the same datagrams on each run, so a failure can be repeated.
        var random = new Random(seed);
        var made = new List<byte[]>(Rounds);
        for (int i = 0; i < Rounds; i++)
        {
            byte[] bytes;
            // One draw in four is pure noise, one is noise behind the right tag, and the other two
            // are damaged copies of a valid sample, which get deeper into a decoder than noise
            // does.
            switch (random.Next(4))
            {
                case 0:
                    bytes = new byte[random.Next(0, 600)];
                    random.NextBytes(bytes);
                    break;
                case 1:
                    // At least 4 bytes, because CopyTo throws when the four-byte tag does not fit.
                    bytes = new byte[random.Next(4, 300)];
                    random.NextBytes(bytes);
                    tag.CopyTo(bytes);
                    break;
                default:
                    // The copy is needed because the flips write in place and would otherwise
                    // spoil the sample for later rounds.
                    bytes = (byte[])valid[random.Next(valid.Length)].Clone();
                    for (int flips = random.Next(1, 4); flips > 0 && bytes.Length > 0; flips--)
                        bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    // One mutated sample in three is also cut, to any length from nothing to
                    // whole.
                    if (random.Next(3) == 0) bytes = bytes[..random.Next(bytes.Length + 1)];
                    break;
            }
            made.Add(bytes);
        }
        return made;
    }

    [Fact]
    public void The_part_ring_takes_any_datagram()
    {
        byte[][] valid = [.. new Message(3, new byte[700]).Split().Select(p => p.ToBytes()), .. new Message(4, new byte[9]).Split().Select(p => p.ToBytes())];
        // One ring takes the whole series, so parts left by earlier datagrams meet later ones.
        var ring = new MessageRing(Log);

        foreach (byte[] datagram in Datagrams(18, "qElo"u8, valid))
            Assert.True(ring.Process(datagram) is not { } message || message.Length <= Message.MaxSize);
    }

    [Fact]
    public void The_advert_decoder_takes_any_datagram_and_accepts_only_groups()
    {
        var advert = new MessageAdvert { Name = "n", Meta = "m" };
        Assert.True(advert.Encode(out byte[]? bytes));

        foreach (byte[] datagram in Datagrams(140, "qEld"u8, [bytes!]))
        {
            // A new advert for each datagram keeps an address from an earlier one out of the
            // check.
            var decoded = new MessageAdvert();
            if (decoded.Decode(datagram)) Assert.True(MessageAdvert.IsMulticast(decoded.IpEp!.Address));
        }
    }

    [Fact]
    public void The_caption_decoder_takes_any_payload()
    {
        byte[] valid = QeloServerPublisher.SerializeResult(new TranscriptResult { SpeakerId = "s", TextStable = "some words", FluidSeqNum = 4 });

        // Captions have no tag, so the tag is empty. UTF-8 never decodes to more characters than
        // bytes, which makes the payload length an upper bound for the text.
        foreach (byte[] payload in Datagrams(142, [], [valid]))
            Assert.True(QeloServerSubscriber.Decode(payload) is not { } result || result.Text.Length <= payload.Length);
    }
}
