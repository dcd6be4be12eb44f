/*
 * Parses closed integer ranges and answers membership, bounds, expansion and clamping over them.
 * IntRanges cuts the text at commas and semicolons and builds one IntRangeItem per piece, which
 * cuts again at "~" and throws when a number or the piece count is malformed. The results are then
 * worked out from the items on each call.
 */
using System.Globalization;

namespace QoBase.Utils;

/// <summary>One closed range "a~b" or a single number; an empty item contains every value.</summary>
public class IntRangeItem
{
    public IntRangeItem(string? strText)
    {
        var pieces = (strText ?? string.Empty).Trim().Split('~');
        switch (pieces.Length)
        {
            // Splitting an empty text still yields one empty piece, so null and blank input land
            // here and both bounds stay 0.
            case 1 when pieces[0].Length == 0:
                Empty = true;
                break;
            case 1:
                _Min = _Max = ParseStrict(pieces[0]);
                break;
            case 2:
                _Min = ParseStrict(pieces[0]);
                _Max = ParseStrict(pieces[1]);
                break;
            default:
                throw new ArgumentException("Range Text Error ");
        }
    }

    public int _Min { get; }

    public int _Max { get; }

    public int Min => _Min;

    public int Max => _Max;

    public bool Empty { get; }

    public bool Contains(int value) => Empty || (Min <= value && value <= Max);

    public List<int> GetList()
    {
        if (Empty)
        {
            return [0];
        }
        var list = new List<int>();
        // The counter is a long because an int would wrap at int.MaxValue and never pass Max.
        for (long v = Min; v <= Max; v++)
        {
            list.Add((int)v);
        }
        return list;
    }

    public string GetString() => Empty ? string.Empty : Min == Max ? Min.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{Min}~{Max}");

    private static int ParseStrict(string s) => int.Parse(s, NumberStyles.Integer, QoTypeUtils.EnUs);
}

/// <summary>Closed integer ranges written as "1~3,7;10~12".</summary>
public class IntRanges
{
    public IntRanges(string? strText)
    {
        _Items = (strText ?? string.Empty).Trim().Split(',', ';').Select(p => new IntRangeItem(p)).ToList();
    }

    public List<IntRangeItem> _Items { get; }

    public bool Empty => _Items.Count == 0 || (_Items.Count == 1 && _Items[0].Empty);

    public int Min => _Items.Min(i => i.Min);

    public int Max => _Items.Max(i => i.Max);

    public bool Contains(int value) => _Items.Any(i => i.Contains(value));

    public List<int> GetList() => _Items.SelectMany(i => i.GetList()).Distinct().ToList();

    /// <summary>
    /// Commas come back as semicolons: "1~3,7" is written "1~3;7".
    /// </summary>
    public string GetString() => string.Join(";", _Items.Where(i => !i.Empty).Select(i => i.GetString()));

    /// <summary>
    /// Compares with the outermost bounds only, so with "1~3;7~9" the value 5 stays 5 and 12
    /// becomes 9.
    /// </summary>
    public int Clamp(int value) => value < Min ? Min : value > Max ? Max : value;

    public override string ToString() => GetString();
}
