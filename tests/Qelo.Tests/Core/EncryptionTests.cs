/*
 * Checks encryption into pooled buffers and decryption back to plain bytes. BorrowEncrypted hands
 * out a vector and a cipher text that the caller gives back with ReturnEncrypted once it has
 * finished reading them. The pools are static and shared by the tests, so the constructor resets
 * them before each case. Refusals are answered with an empty record or null, not with an
 * exception, and the tests cover bad input, a wrong key, an exhausted pool and parallel use.
 */
using System.Text;
using Qelo.Platform.Engine;

namespace Qelo.Tests.Core;

[Collection(ProcessCollection.Name)]
public class EncryptionTests
{
    /// <summary>
    /// The fixed bytes 1 to 16 make decryption results repeatable, which the bad padding case
    /// depends on.
    /// </summary>
    static readonly AesKey Key = AesKey.FromBytes(Enumerable.Range(1, 16).Select(i => (byte)i).ToArray());

    /// <summary>
    /// xUnit creates a new instance for each test case, so buffers left borrowed by a failed case
    /// do not reach the next one.
    /// </summary>
    public EncryptionTests() => Encryption.ResetForTests();

    /// <summary>
    /// Padding adds between 1 and 16 bytes to reach a multiple of 16. So 15 bytes become 16, a full
    /// block of 16 becomes 32, and 1000 becomes 1008.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    [InlineData(1000, 1008)]
    public void RoundTripsWithPaddedCipherText(int size, int cipherSize)
    {
        byte[] data = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        Encrypted encrypted = Encryption.BorrowEncrypted(data, Key);
        try
        {
            Assert.True(encrypted.Ok);
            Assert.Equal(cipherSize, encrypted.cipher!.Length);
            Assert.Equal(data, Encryption.Decrypt(encrypted, Key));
            Assert.Equal(data, Encryption.Decrypt(encrypted.IVBytes, encrypted.CipherBytes, Key));
        }
        finally
        {
            Encryption.ReturnEncrypted(encrypted);
        }
    }

    [Fact]
    public void SameDataTwiceGivesFreshVectorsAndCipherTexts()
    {
        byte[] data = Encoding.UTF8.GetBytes("the same words");
        Encrypted first = Encryption.BorrowEncrypted(data, Key);
        Encrypted second = Encryption.BorrowEncrypted(data, Key);

        // A new vector for each call makes equal data encrypt differently, so cipher texts cannot
        // be compared to find equal data.
        Assert.NotEqual(first.IVString, second.IVString);
        Assert.NotEqual(first.CipherString, second.CipherString);
        Assert.Equal(data, Encryption.Decrypt(first, Key));
        Assert.Equal(data, Encryption.Decrypt(second, Key));
        Encryption.ReturnEncrypted(first);
        // Returning the two buffers separately is the other accepted form, equal to returning the
        // record.
        Encryption.ReturnEncrypted(second.iv, second.cipher);
    }

    [Fact]
    public void MissingDataOrKeyGivesTheEmptyRecord()
    {
        Assert.Equal(default, Encryption.BorrowEncrypted(null, Key));
        Assert.Equal(default, Encryption.BorrowEncrypted([1, 2, 3], null));
    }

    [Fact]
    public void EmptyRecordHasNoText()
    {
        Encrypted empty = default;
        Assert.False(empty.Ok);
        Assert.Equal("", empty.IVString);
        Assert.Equal("", empty.CipherString);
    }

    [Theory]
    [InlineData(16, true, true)]
    [InlineData(15, true, false)]
    [InlineData(17, true, false)]
    [InlineData(16, false, false)]
    [InlineData(-1, true, false)]
    public void OkNeedsSixteenByteVectorAndCipherText(int ivLength, bool hasCipher, bool ok)
    {
        // A negative length stands for a missing vector, since the attribute row carries just a
        // number.
        var encrypted = new Encrypted(ivLength < 0 ? null : new byte[ivLength], hasCipher ? new byte[16] : null);
        Assert.Equal(ok, encrypted.Ok);
    }

    /// <summary>
    /// Each row spoils one thing: the vector's length or presence, the cipher text's presence or
    /// its multiple of 16, or the key.
    /// </summary>
    public static TheoryData<byte[]?, byte[]?, bool> BadInputs => new()
    {
        { new byte[15], new byte[16], true },
        { new byte[17], new byte[16], true },
        { null, new byte[16], true },
        { new byte[16], null, true },
        { new byte[16], new byte[15], true },
        { new byte[16], new byte[17], true },
        { new byte[16], new byte[16], false },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void DecryptOfBadInputAnswersNone(byte[]? iv, byte[]? cipher, bool withKey)
    {
        Assert.Null(Encryption.Decrypt(iv, cipher, withKey ? Key : null));
        Assert.Null(Encryption.Decrypt(new Encrypted(iv, cipher), withKey ? Key : null));
    }

    [Fact]
    public void FailedDecryptionsLeaveThePoolFull()
    {
        // Zero vector and zero block under this key decrypt to bytes with bad padding.
        byte[] iv = new byte[16], badPadding = new byte[16];
        // Each round fails once on padding and once on length. If a failure kept a pooled object,
        // 65 rounds would use up a pool of 64 and the borrow below would be refused.
        for (int i = 0; i < 65; i++)
        {
            Assert.Null(Encryption.Decrypt(iv, badPadding, Key));
            Assert.Null(Encryption.Decrypt(iv, new byte[17], Key));
        }

        Encrypted encrypted = Encryption.BorrowEncrypted([42], Key);
        Assert.Equal(new byte[] { 42 }, Encryption.Decrypt(encrypted, Key));
        Encryption.ReturnEncrypted(encrypted);
    }

    [Fact]
    public void WrongKeyNeverGivesBackTheData()
    {
        byte[] data = Encoding.UTF8.GetBytes("secret words");
        Encrypted encrypted = Encryption.BorrowEncrypted(data, Key);
        // A wrong key usually breaks the padding and gives null, but by chance the padding can
        // look valid and give garbage. The test therefore asks only that the result differs from
        // the data.
        Assert.NotEqual(data, Encryption.Decrypt(encrypted, AesKey.New()));
        Encryption.ReturnEncrypted(encrypted);
    }

    [Fact]
    public void ExhaustedVectorPoolRefusesThenRecoversAfterAReturn()
    {
        var lines = new List<string>();
        Action<string> listen = line => { lock (lines) lines.Add(line); };
        // The logging switch and the event are static, so both are put back in the finally block
        // for later tests.
        bool deviceLogging = AppState.EnableDeviceLogging;
        AppState.EnableDeviceLogging = true;
        DeviceLog.LineWritten += listen;
        var held = new List<Encrypted>();
        try
        {
            for (int i = 0; i < 64; i++) held.Add(Encryption.BorrowEncrypted([1], Key));
            Assert.All(held, e => Assert.True(e.Ok));

            Assert.False(Encryption.BorrowEncrypted([1], Key).Ok);
            Assert.False(Encryption.BorrowEncrypted([1], Key).Ok);
            // Two refusals in a row write a single line between them.
            Assert.Single(lines, l => l.EndsWith("Object pool exhausted", StringComparison.Ordinal));

            Encryption.ReturnEncrypted(held[0].iv, held[0].cipher);
            // The new record replaces the returned one in the list; otherwise the finally block
            // would return the old buffers a second time.
            held[0] = Encryption.BorrowEncrypted([1], Key);
            Assert.True(held[0].Ok);
        }
        finally
        {
            DeviceLog.LineWritten -= listen;
            AppState.EnableDeviceLogging = deviceLogging;
            held.ForEach(Encryption.ReturnEncrypted);
        }
    }

    [Fact]
    public void ManyThreadsShareThePools()
    {
        // At most 16 bodies run at once and each holds one record, well below the 64 available, so
        // no borrow should be refused.
        Parallel.For(0, 2000, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            byte[] data = BitConverter.GetBytes(i);
            Encrypted encrypted = Encryption.BorrowEncrypted(data, Key);
            Assert.Equal(data, Encryption.Decrypt(encrypted, Key));
            Encryption.ReturnEncrypted(encrypted);
        });
    }
}
