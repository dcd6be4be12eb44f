/*
 * Shuffles a list in place and joins flat or nested lists into text.
 */
using Engine;
/// <summary>Small list helpers.</summary>
public static class ListUtils
{
    [ProcessConstant("a source of randomness: no outcome may hang on where its sequence stands")]
    public static readonly Random list_utils_ran = new();

    /// <summary>Swaps every item with one drawn from the whole list.</summary>
    public static void ChaoList<T>(ref List<T> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            // The upper bound is exclusive, so j is a valid index; it may equal i, which leaves
            // the item where it is.
            var j = list_utils_ran.Next(0, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static string ListToString<T>(List<T>? list, string separator) =>
        list == null || list.Count == 0 ? string.Empty : string.Join(separator, list);

    /// <summary>
    /// Inner lists are joined first: [[1, 2], [3]] with "," and ";" gives "1,2;3". An empty inner
    /// list still adds an empty piece.
    /// </summary>
    public static string ListToString<T>(List<List<T>>? lists, string separator1, string separator2) =>
        lists == null || lists.Count == 0 ? string.Empty : string.Join(separator2, lists.Select(l => ListToString(l, separator1)));
}
