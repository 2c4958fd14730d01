/*
 * Compares the stores' own JSON and SHA-256 code with the .NET implementations, which serve as the
 * reference. Both JSON theories pick a table entry by index, call a generic helper by reflection
 * with the entry's type, and get back two texts, ours and theirs, that must be equal. Outcome
 * turns an exception into text, so refusals are compared along with results. The checksum test
 * hashes the same bytes whole and in random pieces.
 */
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine.Tests.Stores;

/// <summary>
/// The stores write plain values and checksum their files without the serializer's and the platform's
/// machinery; what they write and read must be exactly what that machinery gives, or saves written before
/// and after would not read the same.
/// </summary>
public sealed class StoreTextTests
{
    /// <summary>
    /// Includes limits and odd values such as negative zero, NaN and a lone surrogate. Integers
    /// with and without the L suffix reach different generic types, since the boxed value's type
    /// selects T.
    /// </summary>
    private static readonly object?[] writtenValues =
    [
        0, int.MinValue, int.MaxValue, -1L, long.MaxValue, true, false,
        0.1f, -0f, float.Epsilon, float.MaxValue, 16777217f, float.NaN, float.PositiveInfinity,
        0.1, -0d, double.Epsilon, double.MaxValue, double.NegativeInfinity,
        "", null, "quote \" back \\ nl \n tab \t ünï 🎯 </script> \u0001 \u2028", "lone \ud800 surrogate",
    ];

    // (type, stored text): numbers as written, and the texts the serializer refuses or reads by name
    private static readonly (Type Type, string Json)[] storedTexts =
    [
        (typeof(int), "5"), (typeof(int), "-0"), (typeof(int), "1.0"), (typeof(int), "1e2"), (typeof(int), "\"5\""),
        (typeof(int), "null"), (typeof(int), "2147483648"), (typeof(int), "true"), (typeof(int), "[1]"),
        (typeof(long), "9223372036854775807"), (typeof(long), "9223372036854775808"),
        (typeof(float), "0.1"), (typeof(float), "-0"), (typeof(float), "1e39"), (typeof(float), "\"NaN\""),
        (typeof(float), "\"-Infinity\""), (typeof(float), "\"0.5\""), (typeof(float), "null"),
        (typeof(double), "1e308"), (typeof(double), "1e309"), (typeof(double), "\"Infinity\""),
        (typeof(bool), "true"), (typeof(bool), "false"), (typeof(bool), "0"), (typeof(bool), "\"true\""),
        (typeof(string), "\"a\\u00e9\\n\""), (typeof(string), "null"), (typeof(string), "5"), (typeof(string), "{}"),
        (typeof(string), "\"\\ud800\""),
    ];

    /// <summary>
    /// Built from the array's length, so a new entry is tested without further change. The index in
    /// a failing test's name points to the entry.
    /// </summary>
    public static TheoryData<int> WrittenIndexes => new(Enumerable.Range(0, writtenValues.Length));

    public static TheoryData<int> StoredIndexes => new(Enumerable.Range(0, storedTexts.Length));

    [Theory]
    [MemberData(nameof(WrittenIndexes))]
    public void APlainValue_IsWrittenAsTheSerializerWritesIt(int index)
    {
        var value = writtenValues[index];
        // A null has no runtime type, so it is written as a string.
        var type = value?.GetType() ?? typeof(string);
        var generic = typeof(StoreTextTests).GetMethod(nameof(Written), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        var (ours, theirs) = ((string, string))generic.Invoke(null, [value])!;
        Assert.Equal(theirs, ours);
    }

    /// <summary>
    /// Both sides use the same StoreJson.Options, so a difference can come only from the store's
    /// own writing path.
    /// </summary>
    private static (string, string) Written<T>(T value) =>
        (Outcome(() => Encoding.UTF8.GetString(StoreJson.Serialize(value))),
         Outcome(() => Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(value, StoreJson.Options))));

    [Theory]
    [MemberData(nameof(StoredIndexes))]
    public void AStoredText_ReadsAsTheSerializerReadsIt_OrFailsWithItsMessage(int index)
    {
        var (type, json) = storedTexts[index];
        var generic = typeof(StoreTextTests).GetMethod(nameof(Read), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        // Failures of either reader are caught inside Outcome, so they return as text and do not
        // surface here wrapped by Invoke.
        var (ours, theirs) = ((string, string))generic.Invoke(null, [Encoding.UTF8.GetBytes(json)])!;
        Assert.Equal(theirs, ours);
    }

    private static (string, string) Read<T>(byte[] json) =>
        (Outcome(() => Show(StoreJson.Deserialize<T>(json))),
         Outcome(() => Show(JsonSerializer.Deserialize<T>(json, StoreJson.Options))));

    // floats compared by their bits: -0 and 0 print alike
    private static string Show<T>(T v) => v switch
    {
        float f => $"float {BitConverter.SingleToInt32Bits(f)}",
        double d => $"double {BitConverter.DoubleToInt64Bits(d)}",
        null => "null",
        _ => $"{typeof(T).Name} {v}",
    };

    /// <summary>
    /// Gives the exception's type and message as the result. For the int text 2147483648, one above
    /// the maximum, both readers must fail and in the same words.
    /// </summary>
    private static string Outcome(Func<string> f)
    {
        try { return f(); }
        catch (Exception e) { return $"{e.GetType().Name}: {e.Message}"; }
    }

    /// <summary>
    /// The lengths lie around the edges of SHA-256's 64-byte blocks. Padding needs at least 9
    /// bytes, so 55 bytes still fit in one block while 56 need a second; 119 and 120 are the same
    /// edge one block later.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(100_003)]
    public void TheChecksum_IsTheStandardSha256_HoweverTheDataArrivesInPieces(int length)
    {
        var data = new byte[length];
        // Seeded with the length, so each case hashes the same bytes in every run.
        new Random(length).NextBytes(data);
        var expected = SHA256.HashData(data);

        Assert.Equal(expected, Sha256.Hash(data));
        var pieces = new Sha256();
        var rng = new Random(1);
        // For length 0 the loop does not run, so Finish is also tested without a single Append.
        for (int at = 0; at < length;)
        {
            // A piece has 0 to 69 bytes, or fewer at the end. That covers empty pieces, which
            // leave the position unchanged, and pieces longer than a block.
            int n = Math.Min(length - at, rng.Next(0, 70));
            pieces.Append(data.AsSpan(at, n));
            at += n;
        }
        Assert.Equal(expected, pieces.Finish());
    }
}
