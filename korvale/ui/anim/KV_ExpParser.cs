/*
 * Evaluates arithmetic text by recursive descent, computing the result while reading and building
 * no tree. Sum calls Product, Product calls Unary and Unary calls Primary, so the deeper method
 * binds tighter; Primary returns to Sum for brackets and, through Call, for arguments. The methods
 * share the text and the read position, which Evaluate resets, so an instance can be used again
 * after an error but not by two threads at once.
 */
using System.Globalization;

namespace KVUI.UIFrame;

/// <summary>
/// Reads arithmetic texts: numbers, + - * /, brackets, the constants PI and e, and the functions sqrt, abs, ln,
/// floor, ceiling, round, min, max, sin, cos, tan, asin, acos, atan, atan2 and rnd (rnd() in [0, 1), rnd(x) in
/// [0, x), rnd(a, b) in [a, b)). Angles are radians. A text it cannot read throws <see cref="FormatException"/>.
/// </summary>
public sealed class KV_ExpParser
{
    /// <summary>
    /// Passing a seeded Random to the constructor makes rnd results repeatable.
    /// </summary>
    private readonly Random _random;
    private string _text = "";
    private int _pos;

    public KV_ExpParser(Random? random = null) => _random = random ?? new Random();

    public double Evaluate(string text)
    {
        _text = text;
        _pos = 0;
        var v = Sum();
        SkipSpace();
        // Text left over after a complete sum is an error: "2 3" reads 2 and then fails on '3'.
        if (_pos < _text.Length)
        {
            throw Error("unexpected '" + _text[_pos] + "'");
        }
        return v;
    }

    /// <summary>
    /// The loop groups from the left, so 10-3-2 gives 5; recursing for the right side would give 9.
    /// </summary>
    private double Sum()
    {
        var v = Product();
        while (true)
        {
            if (Accept('+'))
            {
                v += Product();
            }
            else if (Accept('-'))
            {
                v -= Product();
            }
            else
            {
                return v;
            }
        }
    }

    /// <summary>
    /// Groups from the left as Sum does: 8/4/2 gives 1. Dividing by zero gives an infinity or NaN,
    /// as doubles do, and does not throw.
    /// </summary>
    private double Product()
    {
        var v = Unary();
        while (true)
        {
            if (Accept('*'))
            {
                v *= Unary();
            }
            else if (Accept('/'))
            {
                v /= Unary();
            }
            else
            {
                return v;
            }
        }
    }

    /// <summary>
    /// Calls itself after a sign, so signs may be stacked or follow an operator: --3 is 3 and 2*-3
    /// is -6.
    /// </summary>
    private double Unary()
    {
        if (Accept('-'))
        {
            return -Unary();
        }
        return Accept('+') ? Unary() : Primary();
    }

    private double Primary()
    {
        SkipSpace();
        if (_pos >= _text.Length)
        {
            throw Error("the expression ends too early");
        }
        var c = _text[_pos];
        if (Accept('('))
        {
            var v = Sum();
            Expect(')');
            return v;
        }
        if (char.IsDigit(c) || c == '.')
        {
            return Number();
        }
        if (char.IsLetter(c))
        {
            var name = Name();
            // Constants are matched before lower-casing and so depend on case, while function
            // names do not: SQRT(4) gives 2, but "pi" goes on to Call and fails for want of a
            // bracket.
            if (name == "PI")
            {
                return Math.PI;
            }
            if (name == "e")
            {
                return Math.E;
            }
            return Call(name.ToLowerInvariant());
        }
        throw Error("unexpected '" + c + "'");
    }

    private double Call(string name)
    {
        Expect('(');
        double a0 = 0, a1 = 0;
        var count = 0;
        // Empty brackets leave the count at 0, which only rnd accepts. After a comma an argument
        // has to follow, so "min(1,)" fails in Primary on the ')'.
        if (!Accept(')'))
        {
            do
            {
                if (count == 2)
                {
                    throw Error(name + " takes at most two arguments");
                }
                var v = Sum();
                if (count == 0)
                {
                    a0 = v;
                }
                else
                {
                    a1 = v;
                }
                count++;
            }
            while (Accept(','));
            Expect(')');
        }
        // The count is checked when the chosen function asks for its arguments, so a wrong count
        // is reported only after the closing bracket has been read.
        double One() => count == 1 ? a0 : throw Error(name + " takes one argument");
        double Two(int i) => count == 2 ? (i == 0 ? a0 : a1) : throw Error(name + " takes two arguments");
        // Halves round away from zero: round(2.5) is 3 and round(-2.5) is -3. For rnd(2, 5) the
        // random share is scaled by 3 and added to 2.
        return name switch
        {
            "sqrt" => Math.Sqrt(One()),
            "abs" => Math.Abs(One()),
            "ln" => Math.Log(One()),
            "floor" => Math.Floor(One()),
            "ceiling" => Math.Ceiling(One()),
            "round" => Math.Round(One(), MidpointRounding.AwayFromZero),
            "sin" => Math.Sin(One()),
            "cos" => Math.Cos(One()),
            "tan" => Math.Tan(One()),
            "asin" => Math.Asin(One()),
            "acos" => Math.Acos(One()),
            "atan" => Math.Atan(One()),
            "min" => Math.Min(Two(0), Two(1)),
            "max" => Math.Max(Two(0), Two(1)),
            "atan2" => Math.Atan2(Two(0), Two(1)),
            "rnd" => count switch
            {
                0 => _random.NextDouble(),
                1 => _random.NextDouble() * a0,
                _ => a0 + (_random.NextDouble() * (a1 - a0)),
            },
            _ => throw Error("unknown function " + name),
        };
    }

    private double Number()
    {
        var start = _pos;
        while (_pos < _text.Length && (char.IsDigit(_text[_pos]) || _text[_pos] == '.'))
        {
            _pos++;
        }
        // An exponent only when digits follow, so that "2e" stays a number and a name.
        if (_pos < _text.Length && (_text[_pos] == 'e' || _text[_pos] == 'E'))
        {
            // Looks ahead without moving _pos: "1e-3" passes the sign, finds a digit and is taken
            // whole, while "2e" leaves the position on the 'e'.
            var p = _pos + 1;
            if (p < _text.Length && (_text[p] == '+' || _text[p] == '-'))
            {
                p++;
            }
            if (p < _text.Length && char.IsDigit(_text[p]))
            {
                _pos = p;
                while (_pos < _text.Length && char.IsDigit(_text[_pos]))
                {
                    _pos++;
                }
            }
        }
        var span = _text.AsSpan(start, _pos - start);
        // The scan takes any run of digits and points, so "1.2.3" arrives here whole and is
        // rejected, while ".5" gives 0.5.
        return double.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw Error("bad number " + span.ToString());
    }

    private string Name()
    {
        var start = _pos;
        while (_pos < _text.Length && (char.IsLetterOrDigit(_text[_pos]) || _text[_pos] == '_'))
        {
            _pos++;
        }
        return _text[start.._pos];
    }

    /// <summary>
    /// Steps forward only on a match, so callers can try one character after another. White space
    /// is skipped even when the match fails.
    /// </summary>
    private bool Accept(char c)
    {
        SkipSpace();
        if (_pos < _text.Length && _text[_pos] == c)
        {
            _pos++;
            return true;
        }
        return false;
    }

    private void Expect(char c)
    {
        if (!Accept(c))
        {
            throw Error("'" + c + "' expected");
        }
    }

    private void SkipSpace()
    {
        while (_pos < _text.Length && char.IsWhiteSpace(_text[_pos]))
        {
            _pos++;
        }
    }

    /// <summary>
    /// The position is a zero-based index of where reading stopped, which can lie past the cause:
    /// an unknown function is reported after its brackets.
    /// </summary>
    private FormatException Error(string what) => new("Cannot read \"" + _text + "\": " + what + " at " + _pos.ToString(CultureInfo.InvariantCulture));
}
