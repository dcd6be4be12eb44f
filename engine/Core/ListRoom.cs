namespace Engine;

/// <summary>
/// Makes room in a list of references the way a list grows by itself (doubling), except that it does not go past
/// the largest array kept with short-lived objects while no more is needed: a bigger one goes to the large object
/// heap, freed only by a full collection, and a long list made at every opening of a screen (the theme list's
/// 10,001 cells) then costs a full collection every few openings.
/// </summary>
internal static class ListRoom
{
    // References on a 64-bit runtime; an array of this many plus its header stays below 85,000 bytes.
    internal const int SmallArrayLimit = (85_000 - 32) / 8;

    internal static void Reserve<T>(List<T> list, int count)
        where T : class
    {
        if (list.Capacity >= count)
        {
            return;
        }
        var grown = Math.Max(count, Math.Max(4, list.Capacity * 2));
        if (grown > SmallArrayLimit && count <= SmallArrayLimit)
        {
            grown = SmallArrayLimit;
        }
        list.Capacity = grown;
    }
}
