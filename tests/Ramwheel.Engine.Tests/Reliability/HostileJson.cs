using System.Globalization;
using System.Text;
using CsCheck;

namespace Ramwheel.Tests.Reliability;

/// <summary>
/// Generators of hostile input for the readers: JSON of every shape with the keys a reader knows and
/// values of the wrong types, huge numbers, deep nesting, torn texts, invalid UTF-8 and oversized bodies.
/// Shared by the test projects (linked into each).
/// </summary>
internal static class HostileJson
{
    /// <summary>Hostile bodies as bytes; <paramref name="keys"/> are the keys the reader under test knows.</summary>
    public static Gen<byte[]> Bytes(params string[] keys) =>
        Gen.Select(Gen.Int, Gen.Int[0, 9]).Select((seed, shape) => Build(new Random(seed), shape, keys));

    /// <summary>The same bodies read as UTF-8 text (invalid bytes become U+FFFD, as a reader would see them).</summary>
    public static Gen<string> Text(params string[] keys) => Bytes(keys).Select(b => Encoding.UTF8.GetString(b));

    private static byte[] Build(Random random, int shape, string[] keys)
    {
        switch (shape)
        {
            case 0:
                // Deep nesting, far past any reader's depth limit.
                var depth = random.Next(10, 5000);
                return Encoding.UTF8.GetBytes(new string('[', depth) + new string(']', random.Next(0, 2) == 0 ? depth : depth / 2));
            case 1:
                // Random bytes, invalid UTF-8 among them.
                var noise = new byte[random.Next(0, 300)];
                random.NextBytes(noise);
                return noise;
            case 2:
                // An object of the right keys, torn at a random point.
                var whole = Encoding.UTF8.GetBytes(Object(random, keys, 0));
                return whole.AsSpan(0, random.Next(0, whole.Length + 1)).ToArray();
            case 3:
                // An oversized body: a valid object with one enormous text.
                return Encoding.UTF8.GetBytes("{\"" + Pick(random, keys) + "\":\"" + new string('A', random.Next(60_000, 200_000)) + "\"}");
            case 4:
                // A valid object with an invalid UTF-8 sequence inside a string.
                var text = Encoding.UTF8.GetBytes("{\"" + Pick(random, keys) + "\":\"ab");
                return [.. text, (byte)(0x80 + random.Next(0, 0x7F)), 0xFF, .. "\"}"u8];
            default:
                return Encoding.UTF8.GetBytes(Value(random, keys, 0, objectBias: true));
        }
    }

    private static string Pick(Random random, string[] keys) =>
        keys.Length > 0 && random.Next(0, 4) > 0 ? keys[random.Next(0, keys.Length)] : Scalar(random).Trim('"');

    private static string Object(Random random, string[] keys, int depth)
    {
        var builder = new StringBuilder("{");
        var count = random.Next(0, 5);
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                builder.Append(',');
            }

            var key = Pick(random, keys);
            builder.Append('"').Append(key.Replace("\\", "", StringComparison.Ordinal).Replace("\"", "", StringComparison.Ordinal)).Append("\":").Append(Value(random, keys, depth + 1, objectBias: false));
        }

        return builder.Append('}').ToString();
    }

    private static string Value(Random random, string[] keys, int depth, bool objectBias)
    {
        var kind = objectBias ? random.Next(0, 10) : random.Next(0, 7);
        if (depth > 6)
        {
            kind = 0;
        }

        return kind switch
        {
            <= 3 => Scalar(random),
            4 => "[" + string.Join(",", Enumerable.Range(0, random.Next(0, 4)).Select(_ => Value(random, keys, depth + 1, objectBias: false))) + "]",
            _ => Object(random, keys, depth),
        };
    }

    private static readonly string[] Scalars =
    [
        "null", "true", "false", "0", "-0", "1", "2", "7", "-1", "1.5", "1e400", "-1e400", "2147483648", "-2147483649",
        "123456789012345678901234567890", "9223372036854775808", "0x10", "NaN", "Infinity", "01",
        "\"\"", "\"1\"", "\"0.5\"", "\"36\"", "\"u-42\"", "\"\\ud800\"", "\"\\u0000\"", "\"名前\"", "\"a\\\"b\"", "\"\\n\\t\"",
    ];

    private static string Scalar(Random random) => random.Next(0, 5) == 0
        ? random.Next(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture)
        : Scalars[random.Next(0, Scalars.Length)];
}
