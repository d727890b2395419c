/*
 * Writes random keys and values to a fresh SQLite store, commits and closes it, then opens the
 * file again and compares what comes back with a dictionary kept beside the writes. CsCheck draws
 * each batch of 1 to 12 operations from the generators at the top. The dictionary follows the
 * store's rules: keys pass through UTF-8, and a later write replaces an earlier one under the same
 * key.
 */
using System.Text;
using CsCheck;
using Engine;

namespace Game.Tests.Soak;

/// <summary>Whatever the game or a player's file throws at the durable store: it never crashes, and what it keeps reads back.</summary>
[Trait("Category", "Long")]
public class StoreGarbageTests
{
    /// <summary>
    /// Characters are drawn one UTF-16 unit at a time, so the two halves of the emoji can come
    /// apart and give lone surrogates.
    /// </summary>
    private static readonly Gen<string> s_text = Gen.OneOf(
        Gen.String,
        Gen.String[Gen.Char["ov28_deck\u00e9\u4e2d\ud83d\ude00'\";--\\%"], 0, 30],
        Gen.Int[1000, 200_000].Select(n => new string('x', n)),
        Gen.OneOfConst("", " ", "'; DROP TABLE prefs; --", "\u0000", "a\u0000b", "\ud800", "\udfff\ud800"));

    private static readonly Gen<float> s_float = Gen.OneOf(
        Gen.Int.Select(BitConverter.Int32BitsToSingle),
        Gen.OneOfConst(float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, float.Epsilon, float.MaxValue));

    private enum Kind
    {
        Int,
        Float,
        Text,
    }

    /// <summary>
    /// Carries a value of each kind, but Kind decides which one is written and compared.
    /// </summary>
    private sealed record Op(string Key, Kind Kind, int I, float F, string S);

    private static readonly Gen<Op> s_op =
        from key in s_text
        from kind in Gen.Enum<Kind>()
        from i in Gen.Int
        from f in s_float
        from s in s_text
        select new Op(key, kind, i, f, s);

    /// <summary>What a text can be after a trip through UTF-8: lone surrogates become U+FFFD.</summary>
    private static string Utf8(string s) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));

    // Guards against a key or value that breaks the SQL, a crash on an unpaired surrogate or an embedded NUL, and floats
    // whose bits change on the way (NaN payloads, negative zero).
    [Fact(DisplayName = "Random keys and values never crash the store, and after a reopen each reads back as written")]
    public void RandomWritesReadBack()
    {
        var dir = Directory.CreateTempSubdirectory("orvel-garbage").FullName;
        try
        {
            int round = 0;
            s_op.Array[1, 12].Sample(ops =>
            {
                // Each sample gets its own folder, so no keys are left from an earlier one; the
                // plain counter relies on the single thread.
                string db = Path.Combine(dir, $"r{round++}", "prefs.db");
                var expected = new Dictionary<string, Op>();
                using (var store = SqlitePreferenceStore.Open(db))
                {
                    foreach (var op in ops)
                    {
                        switch (op.Kind)
                        {
                            case Kind.Int:
                                store.SetInt(op.Key, op.I);
                                break;
                            case Kind.Float:
                                store.SetFloat(op.Key, op.F);
                                break;
                            default:
                                store.SetString(op.Key, op.S);
                                break;
                        }
                        // A lone surrogate such as U+D800 and the character U+FFFD both end up as
                        // U+FFFD, so two such keys count as one, and the last write decides the
                        // kind as well as the value.
                        expected[Utf8(op.Key)] = op;
                    }
                    Assert.True(store.Commit());
                }
                using var reopened = SqlitePreferenceStore.Open(db);
                Assert.Equal(expected.Count, reopened.Count);
                foreach (var (key, op) in expected)
                {
                    Assert.True(reopened.HasKey(key));
                    switch (op.Kind)
                    {
                        case Kind.Int:
                            // The default differs from the expected value, for example 4 when 5
                            // was written, so a missing key cannot pass.
                            Assert.Equal(op.I, reopened.GetInt(key, op.I ^ 1));
                            break;
                        case Kind.Float:
                            // Bits are compared because -0 equals 0 and NaNs with different
                            // payloads also count as equal.
                            Assert.Equal(BitConverter.SingleToInt32Bits(op.F), BitConverter.SingleToInt32Bits(reopened.GetFloat(key, 1f)));
                            break;
                        default:
                            Assert.Equal(Utf8(op.S), reopened.GetString(key, "\u0001default"));
                            break;
                    }
                }
            }, iter: 150, threads: 1);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
