/*
 * Checks the JSON helper, whose text form is also the basis for hashing, comparing and cloning
 * records. Encode must therefore give the same text for the same values, with fields before
 * properties and numbers for enums. Decode answers the type's default for text it cannot read, and
 * Encode answers null for a value it cannot write. The tests pin the exact text first and then
 * build on it for the other operations.
 */
using System.Text.Json;

namespace Qelo.Tests.Core;

public class JsonTests
{
    /// <summary>
    /// The gap between 0 and 2 shows that the enum's value is written, not its position or name.
    /// </summary>
    public enum Shade { Light = 0, Dark = 2 }

    public sealed class Sample
    {
        public string Name { get; set; } = "";
        public string? Note { get; set; }
        public Shade Shade { get; set; }
        public DateTime When { get; set; }
        public Guid Id { get; set; }
        public byte[]? Data { get; set; }
        // Declared after the properties, still written first.
        public string key = "dflt";
        public double ratio;
    }

    /// <summary>
    /// The members match Sample in name, type and order, so both types encode to the same text and
    /// differ only by type.
    /// </summary>
    public sealed class Twin
    {
        public string Name { get; set; } = "";
        public string? Note { get; set; }
        public Shade Shade { get; set; }
        public DateTime When { get; set; }
        public Guid Id { get; set; }
        public byte[]? Data { get; set; }
        public string key = "dflt";
        public double ratio;
    }

    /// <summary>
    /// A value type, whose default is a zeroed value and not null, for the failed decodes.
    /// </summary>
    public struct Point
    {
        public int X;
        public int Y;
    }

    /// <summary>
    /// Note is left unset to show that null members are written out, and the upper-case Id shows
    /// that the text form is lower case.
    /// </summary>
    static Sample MakeSample() => new()
    {
        Name = "Zoë 日本 😀",
        Shade = Shade.Dark,
        When = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc),
        Id = Guid.Parse("0F8FAD5B-D9CB-469F-A165-70867728950E"),
        Data = [1, 2, 3],
        key = "k",
        ratio = 0.5,
    };

    [Fact]
    public void EncodesTheFixedTextForm()
    {
        // The bytes 1, 2, 3 are written as Base64, "AQID", and the UTC time ends in Z without
        // fractions.
        Assert.Equal(
            "{\"key\":\"k\",\"ratio\":0.5,\"Name\":\"Zoë 日本 😀\",\"Note\":null,\"Shade\":2," +
            "\"When\":\"2024-01-02T03:04:05Z\",\"Id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"Data\":\"AQID\"}",
            Json<Sample>.Encode(MakeSample()));
    }

    [Theory]
    [InlineData("a<b>&'c", "\"a<b>&'c\"")]
    [InlineData("q\"b\\n\nt\tc\u0001", "\"q\\\"b\\\\n\\nt\\tc\\u0001\"")]
    [InlineData("\u2028 \u00a0 ‮", "\"\u2028 \u00a0 ‮\"")]
    public void EscapesOnlyWhatJsonRequires(string text, string json)
    {
        string? encoded = Json<string>.Encode(text);
        Assert.Equal(json, encoded);
        Assert.Equal(JsonValueKind.String, JsonDocument.Parse(encoded!).RootElement.ValueKind);
    }

    [Fact]
    public void LoneSurrogateBecomesTheReplacementCharacter()
    {
        // Built at run time: attribute arguments cannot carry a lone surrogate intact.
        string text = "lone " + (char)0xD800 + " half";
        Assert.Equal("\"lone \ufffd half\"", Json<string>.Encode(text));
    }

    [Fact]
    public void DecodesWhatItEncodes()
    {
        Sample sample = MakeSample();
        Sample? back = Json<Sample>.Decode(Json<Sample>.Encode(sample));
        Assert.NotNull(back);
        // Sample defines no equality of its own, so the two records are compared through their
        // text.
        Assert.Equal(Json<Sample>.Encode(sample), Json<Sample>.Encode(back));
        Assert.Equal(sample.When, back.When);
        Assert.Equal(DateTimeKind.Utc, back.When.Kind);
    }

    [Fact]
    public void IgnoresUnknownMembersAndKeepsDefaultsOfMissingOnes()
    {
        Sample? sample = Json<Sample>.Decode("{\"Other\":[1,{}],\"Name\":\"n\",\"Shade\":2}");
        Assert.NotNull(sample);
        Assert.Equal("n", sample.Name);
        Assert.Equal(Shade.Dark, sample.Shade);
        // The initializer's value survives because the text has no such member; a decoder that
        // reset missing members would give null.
        Assert.Equal("dflt", sample.key);
        Assert.Null(sample.Data);
    }

    /// <summary>
    /// The rows cover absent and empty text, a JSON null, broken syntax, a wrong root kind, an enum
    /// given by name, a wrong member type and text after the value.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Shade\":\"Dark\"}")]
    [InlineData("{\"Name\":1}")]
    [InlineData("{} trailing")]
    public void DecodeOfBadTextGivesTheDefault(string? text)
    {
        Assert.Null(Json<Sample>.Decode(text));
        Assert.Null(Json.Decode(text, typeof(Sample)));
        Assert.Equal(default, Json<Point>.Decode(text));
        // The non-generic form has to return a boxed zero Point here, not null.
        Assert.Equal(default(Point), Json.Decode(text, typeof(Point)));
    }

    [Fact]
    public void EncodeOfNoneIsNullText()
    {
        // A null value has the text "null", whereas a null result means that encoding failed.
        Assert.Equal("null", Json<Sample>.Encode(null));
        Assert.Equal("null", Json.Encode(null));
    }

    [Fact]
    public void EncodeOfWhatCannotBeWrittenGivesNone()
    {
        // NaN has no JSON number form. Encode reports this with null, but Hash64 has no text to
        // hash and throws.
        var sample = new Sample { ratio = double.NaN };
        Assert.Null(Json<Sample>.Encode(sample));
        Assert.Throws<InvalidOperationException>(() => Json<Sample>.Hash64(sample));
    }

    [Fact]
    public void NonGenericFormsMatchTheGenericOnes()
    {
        Sample sample = MakeSample();
        string? text = Json.Encode(sample);
        Assert.Equal(Json<Sample>.Encode(sample), text);
        Assert.True(Json<Sample>.Equals(sample, Json.Decode(text, typeof(Sample)) as Sample));
        Assert.Equal("{\"X\":1,\"Y\":2}", Json.Encode(new Point { X = 1, Y = 2 }));
    }

    [Fact]
    public void HashIsTheHashOfTheText()
    {
        Sample sample = MakeSample();
        // The hash covers the encoded text, so a change to member order or escaping changes the
        // hash as well.
        Assert.Equal(Sha256.Hash64(Json<Sample>.Encode(sample)!), Json<Sample>.Hash64(sample));
    }

    [Fact]
    public void EqualityComparesTheTextOfSameTypedRecords()
    {
        Assert.True(Json<Sample>.Equals(MakeSample(), MakeSample()));
        Sample other = MakeSample();
        other.Note = "changed";
        Assert.False(Json<Sample>.Equals(MakeSample(), other));
        Assert.False(Json<Sample>.Equals(MakeSample(), null));
        Assert.True(Json<Sample>.Equals(null, null));

        Twin twin = Json<Twin>.Decode(Json<Sample>.Encode(MakeSample()))!;
        Assert.Equal(Json<Sample>.Encode(MakeSample()), Json<Twin>.Encode(twin));
        // The texts are equal, as the line above proves, so only the differing runtime types can
        // make this false.
        Assert.False(Json<object>.Equals(MakeSample(), twin));
    }

    [Fact]
    public void CloneIsEqualAndSharesNothing()
    {
        Sample sample = MakeSample();
        Sample clone = Json<Sample>.Clone(sample)!;
        Assert.NotSame(sample, clone);
        // The array must be a copy too, or a change to the clone's bytes would reach the source
        // record.
        Assert.NotSame(sample.Data, clone.Data);
        Assert.True(Json<Sample>.Equals(sample, clone));
    }
}
