/*
 * Draws numbers, weighted keys, subsets and shuffles, and builds random text. Most index draws go
 * through Below, which uses the calling thread's generator. RandDistinctInts picks positions that
 * the subset methods map to elements, so a subset comes back in source order and not in the order
 * drawn. GenerateRandomString reads RandomNumberGenerator instead of the thread's generator.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace QoBase.Utils;

/// <summary>Random picks over one generator per thread, so draws never need a lock.</summary>
public static class QoRandom
{
    private const string NonceAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";

    /// <summary>
    /// Each thread sees its own copy of this field. An initializer would run for one thread only,
    /// so RandomObject fills it on demand.
    /// </summary>
    [ThreadStatic]
    [ProcessConstant("a source of randomness: no outcome may hang on where its sequence stands")]
    private static Random? _local;

    /// <summary>The calling thread's generator, made on its first draw.</summary>
    public static Random Local => RandomObject;

    public static Random RandomObject
    {
        get
        {
            if (_local == null)
            {
                // The thread id separates threads that make their generator within the same clock
                // tick; unchecked lets the product wrap.
                var seed = unchecked(Environment.CurrentManagedThreadId + (31 * Environment.TickCount));
                _local = new Random(seed);
            }
            return _local;
        }
    }

    /// <summary>An integer in min..max-1; min when both are equal.</summary>
    public static int RandRange(int min, int max) => min + Below(max - min);

    public static bool RandBool() => Below(10000) < 5000;

    /// <summary>A chance of lessRatio percent.</summary>
    public static bool RandBoolLessRatio(int lessRatio) => RandomObject.Next(0, 100) < lessRatio;

    /// <summary>collectCount distinct integers of 0..poolCount-1, ascending.</summary>
    public static List<int> RandDistinctInts(int poolCount, int collectCount)
    {
        var list = new List<int>();
        for (var n = 0; n < collectCount; n++)
        {
            // The range shrinks with each number taken. With a pool of 5 and 1 and 3 taken, r is 0
            // to 2; r = 1 passes 1, becomes 2 and stops below 3, the second free number.
            // collectCount must not exceed poolCount, or the bumping runs past the pool.
            var r = Below(poolCount - list.Count);
            // The list is ascending, so bumping past every taken number maps r to the r-th free one.
            foreach (var taken in list)
            {
                if (taken <= r)
                {
                    r++;
                }
            }
            list.Add(r);
            // Restores the ascending order that the bumping in the next round depends on.
            list.Sort();
        }
        return list;
    }

    /// <summary>One key, each with probability weight / sum of weights.</summary>
    public static TKey RandKeyFromRatioDict<TKey>(IDictionary<TKey, int> rateDict)
    {
        var sum = 0;
        foreach (var w in rateDict.Values)
        {
            sum += w;
        }
        var r = RandomObject.Next(0, sum);
        foreach (var pair in rateDict)
        {
            // With weights a = 1 and b = 3, r runs from 0 to 3: 0 picks a, the rest pick b. A
            // weight of 0 cannot take r below zero, so its key is not drawn; weights must not be
            // negative.
            r -= pair.Value;
            if (r < 0)
            {
                return pair.Key;
            }
        }
        throw new ArgumentOutOfRangeException(nameof(rateDict), "weights must have a positive sum");
    }

    public static List<TKey> RandKeysFromDictionary<TKey>(IDictionary<TKey, int> dict, int collectCount)
    {
        var keys = dict.Keys.ToList();
        // The weights are not read here, so keys are equally likely.
        return RandDistinctInts(keys.Count, collectCount).Select(i => keys[i]).ToList();
    }

    public static T RandValueFromList<T>(IList<T> values) => values[Below(values.Count)];

    public static List<T> RandValuesFromList<T>(IList<T> list, int collectCount)
    {
        if (collectCount > list.Count)
        {
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "collectCount={0} is large than list.count={1}", collectCount, list.Count));
        }
        return RandDistinctInts(list.Count, collectCount).Select(i => list[i]).ToList();
    }

    public static List<T> SafeRandValuesFromList<T>(IList<T>? list, int collectCount)
    {
        if (list == null)
        {
            return [];
        }
        // Capping the count keeps the size check in RandValuesFromList from throwing; a short list
        // gives all its elements.
        return RandValuesFromList(list, Math.Min(list.Count, collectCount));
    }

    /// <summary>A shuffled copy (Fisher-Yates, so every order is equally likely); the input is unchanged.</summary>
    public static List<T> RandomSortList<T>(IList<T> listT)
    {
        var copy = new List<T>(listT);
        for (var i = copy.Count - 1; i > 0; i--)
        {
            // The bound i + 1 lets an element stay in place, which equal odds for every order
            // require.
            var j = Below(i + 1);
            if (j != i)
            {
                (copy[i], copy[j]) = (copy[j], copy[i]);
            }
        }
        return copy;
    }

    /// <summary>A text of symbols drawn from a cryptographic source.</summary>
    public static string GenerateRandomString(int length)
    {
        if (length < 1)
        {
            throw new ArgumentException("Expected nonce to have positive length");
        }
        var sb = new StringBuilder(length);
        var buffer = new byte[16];
        while (sb.Length < length)
        {
            RandomNumberGenerator.Fill(buffer);
            foreach (var b in buffer)
            {
                // Larger byte values are thrown away, not wrapped round, so each symbol answers to
                // exactly one byte value and all are equally likely. The outer loop refills the
                // buffer until the text is full.
                if (b < NonceAlphabet.Length)
                {
                    sb.Append(NonceAlphabet[b]);
                    if (sb.Length == length)
                    {
                        break;
                    }
                }
            }
        }
        return sb.ToString();
    }

    public static string GenerateSHA256NonceFromRawNonce(string rawNonce) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce)));

    /// <summary>
    /// A zero n gives 0 without a draw, so RandRange(5, 5) returns 5; a negative n makes Next
    /// throw.
    /// </summary>
    private static int Below(int n) => n == 0 ? 0 : RandomObject.Next(n);
}
