/*
 * Holds one dictionary word with its rank and frequency, upper-cased on construction, and renders
 * it as text values that line up with a fixed list of column names.
 */
using System.Globalization;
using Engine;

namespace AnalysisCore;

/// <summary>A dictionary word record of the offline tools; the word is kept upper case.</summary>
public class WordStruct
{
    public const string db_field_id = "id";
    public const string db_field_word = "word";
    public const string db_field_frequency = "frequency";
    public const string db_field_rank = "rank";
    public const string db_field_length = "length";

    [ProcessConstant("filled once with the column names")]
    public static readonly string[] db_cols;

    public int id;
    public string word;
    public int frequency_rank;
    public float frequency_value;

    static WordStruct()
    {
        // Must keep the order of db_values, since names and values pair up by position: rank,
        // word, frequency, length. The id is in neither list.
        db_cols = [db_field_rank, db_field_word, db_field_frequency, db_field_length];
    }

    /// <summary>
    /// Leaves frequency_rank and frequency_value at 0; a null word throws.
    /// </summary>
    public WordStruct(string word, int id)
    {
        this.word = word.ToUpperInvariant();
        this.id = id;
    }

    public WordStruct(string word, int rank, float frequency)
    {
        this.word = word.ToUpperInvariant();
        frequency_rank = rank;
        frequency_value = frequency;
    }

    public int word_length => word.Length;

    /// <summary>
    /// Needs 2 to 10 characters, all A to Z: "CAT" passes, while "A" fails on length and "CAN'T" on
    /// the apostrophe.
    /// </summary>
    public bool isEffectInGame => word.Length is >= 2 and <= 10 && word.All(c => c is >= 'A' and <= 'Z');

    public string[] db_values =>
    [
        frequency_rank.ToString(CultureInfo.InvariantCulture),
        "'" + word + "'",
        frequency_value.ToString(CultureInfo.InvariantCulture),
        word_length.ToString(CultureInfo.InvariantCulture),
    ];

    public string ToConsoleString() =>
        word + "  " + frequency_rank.ToString(CultureInfo.InvariantCulture) + "  " + frequency_value.ToString(CultureInfo.InvariantCulture);
}
