/*
 * Turns CSV text into rows of cells and back. Read walks the text once, one character at a time,
 * with a flag for being inside quotes, and returns rows of whatever length they have. Write makes
 * lines of a fixed width and leaves the quoting to Cell, which doubles the quotes that Read later
 * folds back into one.
 */
using System.Text;

namespace QoBase.Utils;

/// <summary>CSV text with "," as separator; quoted cells may hold separators, quotes and line breaks.</summary>
internal static class QoCsv
{
    public static List<List<string>> Read(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var cell = new StringBuilder();
        var inQuotes = false;
        // Tells a blank line, which is skipped, from a row of empty cells: "," gives two empty
        // cells, and a pair of quotes alone gives one.
        var rowHasContent = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (inQuotes)
            {
                if (c == '"')
                {
                    // Inside quotes a doubled quote is one literal quote, and the extra step of i
                    // passes over the second.
                    if (i + 1 < text.Length && text[i + 1] == '"')
                    {
                        cell.Append('"');
                        i++;
                    }
                    else
                    {
                        // The cell goes on until a separator or line break, so text right after
                        // the closing quote joins it.
                        inQuotes = false;
                    }
                }
                else
                {
                    cell.Append(c);
                }
                continue;
            }
            switch (c)
            {
                case '"':
                    inQuotes = true;
                    rowHasContent = true;
                    break;
                case ',':
                    row.Add(cell.ToString());
                    cell.Clear();
                    rowHasContent = true;
                    break;
                case '\r':
                case '\n':
                    if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                    {
                        i++;
                    }
                    if (rowHasContent || cell.Length > 0)
                    {
                        row.Add(cell.ToString());
                        rows.Add(row);
                    }
                    // A new list, since the old one may now belong to rows and clearing it would
                    // empty the stored row.
                    row = [];
                    cell.Clear();
                    rowHasContent = false;
                    break;
                default:
                    cell.Append(c);
                    rowHasContent = true;
                    break;
            }
        }
        // Takes in a last row without a line break, including one whose quotes were never closed.
        if (rowHasContent || cell.Length > 0)
        {
            row.Add(cell.ToString());
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Lines of exactly fieldCount fields each, every line ended.</summary>
    public static string Write(IEnumerable<IList<string?>> lines, int fieldCount)
    {
        var sb = new StringBuilder();
        foreach (var line in lines)
        {
            for (var i = 0; i < fieldCount; i++)
            {
                if (i > 0)
                {
                    sb.Append(',');
                }
                // Short lines are padded and long ones cut: with three fields, a line holding only
                // "a" becomes "a,,".
                sb.Append(Cell(i < line.Count ? line[i] : null));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string Cell(string? cell)
    {
        if (string.IsNullOrEmpty(cell))
        {
            return string.Empty;
        }
        // Tested first because only this branch doubles quotes; the return below wraps the cell
        // unchanged.
        if (cell.Contains('"'))
        {
            return "\"" + cell.Replace("\"", "\"\"") + "\"";
        }
        // A bare carriage return would end the row on reading, so it is quoted like a line feed.
        return cell.Contains(',') || cell.Contains('\'') || cell.Contains('\n') || cell.Contains('\r') ? "\"" + cell + "\"" : cell;
    }
}
