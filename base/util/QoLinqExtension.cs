/*
 * Extends lists and maps with indexed iteration, bounded slices, lookups with a fallback, merging
 * and the position of an extreme element. The merge, remove and append helpers change the map they
 * are called on, while the list helpers leave their input alone. QoIndexOfMax and QoIndexOfMin
 * share IndexOfBest and differ only in the sign they pass.
 */
namespace QoBase.QoExtensions;

/// <summary>Small list and map helpers used across the base library.</summary>
public static class QoLinqExtension
{
    public static void QoForEach<T>(this IEnumerable<T> ie, Action<T, int> action)
    {
        var i = 0;
        foreach (var item in ie)
        {
            action(item, i++);
        }
    }

    /// <summary>At most count elements from index on; empty when index is past the end.</summary>
    public static List<T> QoGetRangeSafe<T>(this IList<T> ie, int index, int count)
    {
        var result = new List<T>();
        // Both limits are tested on each step, so five elements with index 3 and count 4 give the
        // last two; index must not be negative.
        for (var i = index; i < ie.Count && i < index + count; i++)
        {
            result.Add(ie[i]);
        }
        return result;
    }

    public static TValue QoGetValueOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> thisDictionary, TKey key, TValue defaultValue = default!) =>
        thisDictionary.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// The function runs only on a miss, and its result is returned without being stored in the
    /// map.
    /// </summary>
    public static TValue QoGetValueOrDefaultFunc<TKey, TValue>(this IDictionary<TKey, TValue> thisDictionary, TKey key, Func<TValue>? defaultValueFunc) =>
        thisDictionary.TryGetValue(key, out var v) ? v : defaultValueFunc != null ? defaultValueFunc() : default!;

    public static List<int> QoIndexList<T>(this IList<T> target) => Enumerable.Range(0, target.Count).ToList();

    public static int QoIndexOfMax<T>(this IList<T> list) where T : IComparable<T> => IndexOfBest(list, 1);

    public static int QoIndexOfMin<T>(this IList<T> list) where T : IComparable<T> => IndexOfBest(list, -1);

    /// <summary>Adds the pairs whose key target lacks.</summary>
    public static void QoMerge<TKey, TValue>(this IDictionary<TKey, TValue> target, IDictionary<TKey, TValue> source)
    {
        foreach (var pair in source)
        {
            target.TryAdd(pair.Key, pair.Value);
        }
    }

    public static void QoMergeOverwrite<TKey, TValue>(this IDictionary<TKey, TValue> target, IDictionary<TKey, TValue> source)
    {
        foreach (var pair in source)
        {
            target[pair.Key] = pair.Value;
        }
    }

    public static void QoRemoveIfExists<TKey, TValue>(this IDictionary<TKey, TValue> thisDictionary, TKey key) => thisDictionary.Remove(key);

    /// <summary>
    /// The first sequence is enumerated twice when it has elements, so it must be able to restart.
    /// </summary>
    public static bool QoSequenceOrEmptyEqual<T>(this IEnumerable<T> array, IEnumerable<T> array2) =>
        array.Any() ? array.SequenceEqual(array2) : !array2.Any();

    public static void QoAddpendValue<TKey>(this IDictionary<TKey, string> thisDictionary, TKey key, string stringAppend)
    {
        // Appending "b" to "a" gives "a;b"; a missing or empty old value is replaced, which avoids
        // a leading separator.
        thisDictionary[key] = thisDictionary.TryGetValue(key, out var old) && !string.IsNullOrEmpty(old) ? old + ";" + stringAppend : stringAppend;
    }

    private static int IndexOfBest<T>(IList<T> list, int sign) where T : IComparable<T>
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0)
        {
            return -1;
        }
        var best = 0;
        for (var i = 1; i < list.Count; i++)
        {
            // CompareTo may return any magnitude, so only its sign is compared. Equal elements do
            // not replace the best, so the first of them wins: the maximum of 3, 9, 9 is at 1.
            if (Math.Sign(list[i].CompareTo(list[best])) == sign)
            {
                best = i;
            }
        }
        return best;
    }
}
