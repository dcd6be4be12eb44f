using System.Collections;
using Engine;

/// <summary>
/// Small game services: filled game texts, the day difference and the puzzle-code numbers. The delayed actions
/// (seconds, frames) run as routines on the app object and live with it.
/// </summary>
public static class GameUtils
{
    // Digit i is the symbol at index i. Shared by every install that exchanges puzzle codes: never reorder.
    public const string createPuzzleBase32Code = "K7QW3ERT9YUP4ASD8FGH2JLZ5XCV6BNM";

    /// <summary>Runs the action once after that many game-time seconds, on the app object.</summary>
    public static Routine WaitForSecondsDo(float seconds, Action action) => Host().StartRoutine(AfterSeconds(seconds, action));

    /// <summary>Runs the action after that many frames; at once, inside the call, for 0 or less.</summary>
    public static Routine? WaitForFramesDo(int frames, Action action)
    {
        if (frames <= 0)
        {
            action();
            return null;
        }
        return Host().StartRoutine(AfterFrames(frames, action));
    }

    private static GameApp Host() =>
        GameApp.Instance ?? throw new InvalidOperationException("GameApp Not Ready: delayed actions run on the app object");

    private static IEnumerator AfterSeconds(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    private static IEnumerator AfterFrames(int frames, Action action)
    {
        yield return new WaitForFrames(frames);
        action();
    }

    /// <summary>
    /// A game text filled with values; a text with more placeholders than values (the look-up's
    /// placeholder for a missing key among them) is shown as it stands rather than failing.
    /// </summary>
    public static string FormatText(string text, params object?[] args)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException e)
        {
            Log.Error("Game text format failed for \"" + text + "\": " + e.Message);
            return text;
        }
    }

    /// <summary>Whole calendar days from start to end; negative when end is the earlier day.</summary>
    public static int DateDiff(DateTime start, DateTime end) => (end.Date - start.Date).Days;

    public static string Base10To32(int n)
    {
        if (n <= 0)
        {
            return createPuzzleBase32Code[0].ToString();
        }
        var result = string.Empty;
        while (true)
        {
            result = createPuzzleBase32Code[n % 32] + result;
            if (n < 32)
            {
                return result;
            }
            n /= 32;
        }
    }

    /// <summary>The number of a puzzle code; -1 for a foreign symbol or a value beyond a 32-bit integer.</summary>
    public static int Base32To10(string code)
    {
        long sum = 0;
        for (var i = code.Length - 1; i >= 0; i--)
        {
            var digit = createPuzzleBase32Code.IndexOf(code[i], StringComparison.Ordinal);
            if (digit < 0)
            {
                return -1;
            }
            var place = code.Length - 1 - i;
            if (digit == 0)
            {
                continue;
            }
            // Seven places already reach 2^35: past that no digit fits.
            if (place >= 7 || (sum += digit * (1L << (5 * place))) > int.MaxValue)
            {
                return -1;
            }
        }
        return (int)sum;
    }
}
