namespace QoBase.QoExtensions;

public static class QoStringExtension
{
    /// <summary>A substring whose start and length are clamped to the text.</summary>
    public static string QoSubstringSafe(this string value, int startIndex, int length)
    {
        var n = value.Length;
        var start = Math.Min(startIndex, n - 1);
        var len = Math.Max(0, Math.Min(length, n - startIndex));
        return value.Substring(start, len);
    }
}
