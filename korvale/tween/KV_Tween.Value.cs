/*
 * Runs the tweens of plain values, of colours and of canvas-group alpha. The entry points clean
 * the table, work out start and end where they can, and launch with linear easing unless the table
 * names another. At the start a Generate step fills an array with start, end and current value,
 * and looks up the component to write to; the Apply step eases into the current slot once a step.
 * Value tweens change no object: they put the result under "onupdateparams", from where the
 * callbacks read it. Colour tweens launch one tween for each descendant as well.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Korvale.Public;

/// <summary>Tweens that leave the transform alone: plain values, colours and canvas-group alpha.</summary>
public partial class KV_Tween
{
    /// <summary>
    /// GenerateColorToTargets sets at most one of the graphic, the materials and the light, and
    /// ApplyColorToTargets writes to the one that is set.
    /// </summary>
    private Graphic? _graphic;
    private IMaterialColors? _materials;
    private ILightColor? _light;
    /// <summary>
    /// Looked up when the tween starts; while it is null the alpha step still eases but writes
    /// nothing.
    /// </summary>
    private CanvasGroup? _group;

    // ---- Entry points ----

    /// <summary>
    /// Tweens "from" to "to" (float, 2-vector, 3-vector, rectangle or colour) and hands the current
    /// value to "valuecallback" and the "onupdate" message each step; null when the table is unfit.
    /// </summary>
    public static KV_Tween? ValueTo(SceneObject target, Hashtable args)
    {
        // Cleaning comes before the type test below, so integers and doubles arrive there as
        // floats.
        args = CleanArgs(args);
        if (!args.Contains("from") || !args.Contains("to"))
        {
            Log.Error("Tavrel Error: ValueTo() requires an 'onupdate' callback function and a 'from' and 'to' property.  The supplied 'onupdate' callback must accept a single argument that is the same type as the supplied 'from' and 'to' properties!");
            return null;
        }
        // The type of "from" alone picks the method. "to" must have the same type, since the
        // Generate step unboxes both with it.
        string? method = args["from"] switch
        {
            Vector2 => "vector2",
            Vector3 => "vector3",
            Rect => "rect",
            float => "float",
            Color => "color",
            _ => null,
        };
        if (method == null)
        {
            Log.Error("Tavrel Error: ValueTo() only works with interpolating Vector3s, Vector2s, floats, ints, Rects and Colors!");
            return null;
        }
        // The method name found above is what GenerateTargets uses to choose the pair of steps.
        return LaunchLinear(target, args, "value", method);
    }

    public static KV_Tween ColorTo(SceneObject target, Color color, float time) =>
        ColorTo(target, Hash("color", color, "time", time)!);

    /// <summary>A colour tween of the object's UI graphic (else renderer, else light), and unless "includechildren" is false of every descendant.</summary>
    public static KV_Tween ColorTo(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        // A missing key counts as true, so descendants are included unless the table says
        // otherwise.
        if (!args.Contains("includechildren") || (bool)args["includechildren"]!)
        {
            foreach (var child in target.transform)
            {
                // Copied before this object's own launch adds "id" and "target". A copy taken
                // later would carry this object's target, and the child's component would not find
                // its table in the registry.
                var copy = (Hashtable)args.Clone();
                // The mark silences the named messages, so a hierarchy with ten descendants sends
                // "oncomplete" once, from the top object. The recursion passes it further down.
                copy["ischild"] = true;
                ColorTo(child.sceneObject, copy);
            }
        }
        return LaunchLinear(target, args, "color", "to");
    }

    public static void ColorFrom(SceneObject target, Color color, float time) =>
        ColorFrom(target, Hash("color", color, "time", time)!);

    /// <summary>Sets the given colour at once and tweens back to the present one.</summary>
    public static KV_Tween ColorFrom(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        if (!args.Contains("includechildren") || (bool)args["includechildren"]!)
        {
            foreach (var child in target.transform)
            {
                var copy = (Hashtable)args.Clone();
                copy["ischild"] = true;
                ColorFrom(child.sceneObject, copy);
            }
        }
        // Has to be read before SetMainColor, as it becomes the colour to return to.
        var present = PresentColor(target);
        var from = present;
        if (args.Contains("color"))
        {
            from = (Color)args["color"]!;
        }
        else
        {
            // Channels without a key keep the present value: white with "g" 0 starts from magenta
            // and returns to white.
            from = RgbaOver(args, from);
        }
        if (args.Contains("amount"))
        {
            from.a = (float)args["amount"]!;
            // Used up as the start alpha. If it stayed, GenerateColorToTargets would lay it over
            // the end colour, and a fade from 0 would also end at 0.
            args.Remove("amount");
        }
        else if (args.Contains("alpha"))
        {
            from.a = (float)args["alpha"]!;
            args.Remove("alpha");
        }
        SetMainColor(target, from);
        // This key outranks "r", "g", "b" and "a" in GenerateColorToTargets, so those can stay in
        // the table without changing the end.
        args["color"] = present;
        return LaunchLinear(target, args, "color", "to");
    }

    public static void FadeTo(SceneObject target, float alpha, float time) =>
        FadeTo(target, Hash("alpha", alpha, "time", time)!);

    /// <summary>A colour tween of the alpha alone.</summary>
    public static void FadeTo(SceneObject target, Hashtable args) => ColorTo(target, args);

    public static void FadeFrom(SceneObject target, float alpha, float time) =>
        FadeFrom(target, Hash("alpha", alpha, "time", time)!);

    public static void FadeFrom(SceneObject target, Hashtable args) => ColorFrom(target, args);

    public static void UGUIFadeTo(SceneObject target, float alpha, float time) =>
        UGUIFadeTo(target, Hash("alpha", alpha, "time", time)!);

    /// <summary>Fades the object's canvas group (added when missing) to "alpha", else "amount", else 0.</summary>
    public static KV_Tween UGUIFadeTo(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        // Stored under "to" below, because the alpha Generate step reads "from" and "to", not
        // "alpha".
        var end = EndAlpha(args);
        var group = GetOrAddCanvasGroup(target);
        // The start alpha is fixed at launch. A change made while a delay runs is not picked up,
        // unlike in colour tweens, which read their start when they begin.
        args["from"] = GetGroupAlpha(group);
        args["to"] = end;
        return LaunchFade(target, args);
    }

    public static void UGUIFadeFrom(SceneObject target, float alpha, float time) =>
        UGUIFadeFrom(target, Hash("alpha", alpha, "time", time)!);

    /// <summary>Sets the canvas group's alpha to "alpha", else "amount", else 0 at once and fades back.</summary>
    public static KV_Tween UGUIFadeFrom(SceneObject target, Hashtable args)
    {
        args = CleanArgs(args);
        var start = EndAlpha(args);
        var group = GetOrAddCanvasGroup(target);
        // Read before the next line overwrites it; this is the alpha the fade returns to.
        var present = GetGroupAlpha(group);
        SetGroupAlpha(group, start);
        args["from"] = start;
        args["to"] = present;
        return LaunchFade(target, args);
    }

    /// <summary>The colour with the table's "r", "g", "b", "a" over it.</summary>
    private static Color RgbaOver(Hashtable args, Color c)
    {
        if (args.Contains("r"))
        {
            c.r = (float)args["r"]!;
        }
        if (args.Contains("g"))
        {
            c.g = (float)args["g"]!;
        }
        if (args.Contains("b"))
        {
            c.b = (float)args["b"]!;
        }
        if (args.Contains("a"))
        {
            c.a = (float)args["a"]!;
        }
        return c;
    }

    /// <summary>
    /// "alpha" comes before "amount" here, while the colour tweens look at "amount" first.
    /// </summary>
    private static float EndAlpha(Hashtable args) =>
        args.Contains("alpha") ? (float)args["alpha"]! : args.Contains("amount") ? (float)args["amount"]! : 0f;

    /// <summary>
    /// The type "uguialpha" with method "to" leads GenerateTargets to the canvas-group steps.
    /// </summary>
    private static KV_Tween LaunchFade(SceneObject target, Hashtable args) => LaunchLinear(target, args, "uguialpha", "to");

    /// <summary>The colour a colour tween starts from: UI graphic, else first material's main colour, else light, else clear.</summary>
    private static Color PresentColor(SceneObject o)
    {
        if (o.GetComponent<Graphic>() is { } g)
        {
            return g.color;
        }
        // A renderer with no materials has no colour to read at index 0, so the search goes on to
        // the light.
        if (o.GetComponent<IMaterialColors>() is { materialCount: > 0 } m)
        {
            return m.GetColor(0, nameof(NamedValueColor._Color));
        }
        if (o.GetComponent<ILightColor>() is { } l)
        {
            return l.color;
        }
        // Nothing to read a colour from: the tween is still launched, so its timing and messages
        // work.
        return new Color(0f, 0f, 0f, 0f);
    }

    /// <summary>
    /// Follows the same order of components as PresentColor, so ColorFrom writes to the place it
    /// has just read.
    /// </summary>
    private static void SetMainColor(SceneObject o, Color c)
    {
        if (o.GetComponent<Graphic>() is { } g)
        {
            g.color = c;
        }
        else if (o.GetComponent<IMaterialColors>() is { materialCount: > 0 } m)
        {
            m.SetColor(0, nameof(NamedValueColor._Color), c);
        }
        else if (o.GetComponent<ILightColor>() is { } l)
        {
            l.color = c;
        }
    }

    // ---- Generate steps ----

    private void GenerateFloatTargets()
    {
        // Slot 2 is the current value; the next line starts it at "from", as the 0 is just a
        // filler.
        floats = [GetFloat("from"), GetFloat("to"), 0f];
        floats[2] = floats[0];
        // The absolute value keeps the duration positive when the tween counts down: from 10 to 4
        // at speed 2 takes 3 seconds.
        TimeFromSpeed(MathF.Abs(floats[1] - floats[0]));
    }

    private void GenerateVector2Targets()
    {
        // The unboxing casts hold for "from" because ValueTo chose this method by its type; a "to"
        // of another type throws here.
        var from = (Vector2)tweenArguments["from"]!;
        var to = (Vector2)tweenArguments["to"]!;
        vector2s = [from, to, from];
        TimeFromSpeed(Vector2.Distance(from, to));
    }

    private void GenerateVector3Targets()
    {
        var from = (Vector3)tweenArguments["from"]!;
        var to = (Vector3)tweenArguments["to"]!;
        vector3s = [from, to, from];
        TimeFromSpeed(Vector3.Distance(from, to));
    }

    /// <summary>
    /// One row with the columns start, end and current, the layout the colour tweens of objects use
    /// too. TimeFromSpeed is not called, so a "speed" has no effect on the duration.
    /// </summary>
    private void GenerateColorTargets()
    {
        colors = new Color[1, 3];
        colors[0, 0] = (Color)tweenArguments["from"]!;
        colors[0, 1] = (Color)tweenArguments["to"]!;
        colors[0, 2] = colors[0, 0];
    }

    /// <summary>
    /// As with colours, no distance is measured, and the duration stays as the table or the
    /// defaults gave it.
    /// </summary>
    private void GenerateRectTargets()
    {
        var from = (Rect)tweenArguments["from"]!;
        var to = (Rect)tweenArguments["to"]!;
        rects = [from, to, from];
    }

    private void GenerateUGUIAlphaTargets()
    {
        // Finds the group that the entry point made sure of; it is looked up again because the
        // component knows nothing but its table and its object.
        _group = FindCanvasGroup(sceneObject);
        uguiAlphas = [GetFloat("from"), GetFloat("to"), 0f];
        uguiAlphas[2] = uguiAlphas[0];
    }

    private void GenerateColorToTargets()
    {
        var o = sceneObject;
        _graphic = o.GetComponent<Graphic>();
        // Each lookup is skipped once an earlier one has found something, which keeps at most one
        // of the three fields set.
        _materials = _graphic == null ? o.GetComponent<IMaterialColors>() : null;
        _light = _graphic == null && _materials == null ? o.GetComponent<ILightColor>() : null;
        // The enum names are the property names, so the default gives "_Color".
        var property = namedcolorvalue.ToString();
        if (_graphic != null)
        {
            colors = new Color[1, 3];
            colors[0, 0] = colors[0, 1] = _graphic.color;
        }
        else if (_materials != null)
        {
            // One row for each material, so every material eases from its own colour even when
            // they differ.
            var n = _materials.materialCount;
            colors = new Color[n, 3];
            for (var i = 0; i < n; i++)
            {
                // The end column starts as the present colour, so channels the table does not name
                // stay unchanged.
                colors[i, 0] = colors[i, 1] = _materials.GetColor(i, property);
            }
        }
        else if (_light != null)
        {
            colors = new Color[1, 3];
            colors[0, 0] = colors[0, 1] = _light.color;
        }
        else
        {
            // Without a component to colour, one row of default colours keeps the Apply step
            // working; it eases them and writes nothing.
            colors = new Color[1, 3];
        }
        var rows = colors.GetLength(0);
        for (var i = 0; i < rows; i++)
        {
            var end = colors[i, 1];
            if (Has("color"))
            {
                end = (Color)tweenArguments["color"]!;
            }
            else
            {
                end = RgbaOver(tweenArguments, end);
            }
            // Laid over the end last, so it overrides the alpha of "color" and of "a". This is how
            // a fade with nothing but "alpha" keeps red, green and blue.
            if (Has("amount"))
            {
                end.a = GetFloat("amount");
            }
            else if (Has("alpha"))
            {
                end.a = GetFloat("alpha");
            }
            colors[i, 1] = end;
            // The current colour begins at the start, as in the other arrays.
            colors[i, 2] = colors[i, 0];
        }
    }

    // ---- Apply steps ----

    // The current value goes into the table only when someone receives it: boxing it costs an allocation a step.
    private void ReportValue(object value)
    {
        if (_reportsValue)
        {
            tweenArguments["onupdateparams"] = value;
        }
    }

    private void ApplyFloatTargets()
    {
        var f = floats;
        var p = percentage;
        f[2] = Ease(f[0], f[1], p);
        // Tested here as well as in ReportValue, because passing the value as an object already
        // boxes it.
        if (_reportsValue)
        {
            // Reports the exact end at full progress, so the receiver's last value is "to" itself
            // and not an eased approximation.
            ReportValue(p == 1f ? f[1] : f[2]);
        }
    }

    private void ApplyVector2Targets()
    {
        var v = vector2s;
        var p = percentage;
        var e = Ease;
        // Both components share the same progress, so they arrive together.
        v[2] = new Vector2(e(v[0].X, v[1].X, p), e(v[0].Y, v[1].Y, p));
        if (_reportsValue)
        {
            ReportValue(p == 1f ? v[1] : v[2]);
        }
    }

    private void ApplyVector3Targets()
    {
        var v = vector3s;
        var p = percentage;
        v[2] = Ease3(v[0], v[1], p);
        if (_reportsValue)
        {
            ReportValue(p == 1f ? v[1] : v[2]);
        }
    }

    private void ApplyColorTargets()
    {
        var p = percentage;
        // Value colours use row 0 alone, and no component is touched; the receiver decides what to
        // do with the colour.
        colors[0, 2] = EaseColor(colors[0, 0], colors[0, 1], p);
        if (_reportsValue)
        {
            ReportValue(p == 1f ? colors[0, 1] : colors[0, 2]);
        }
    }

    private void ApplyRectTargets()
    {
        var r = rects;
        var p = percentage;
        var e = Ease;
        // Position and size are eased as four separate numbers, so a rectangle can move and grow
        // at once.
        r[2] = new Rect(e(r[0].x, r[1].x, p), e(r[0].y, r[1].y, p), e(r[0].width, r[1].width, p), e(r[0].height, r[1].height, p));
        if (_reportsValue)
        {
            ReportValue(p == 1f ? r[1] : r[2]);
        }
    }

    private Color EaseColor(Color a, Color b, float p)
    {
        var e = Ease;
        // Alpha is eased in the same way as the colour channels.
        return new Color(e(a.r, b.r, p), e(a.g, b.g, p), e(a.b, b.b, p), e(a.a, b.a, p));
    }

    private void ApplyColorToTargets()
    {
        var p = percentage;
        var rows = colors.GetLength(0);
        for (var i = 0; i < rows; i++)
        {
            colors[i, 2] = EaseColor(colors[i, 0], colors[i, 1], p);
        }
        // Picks the column to write: the stored end at full progress, the eased colour before
        // that.
        var col = p == 1f ? 1 : 2;
        if (_graphic != null)
        {
            _graphic.color = colors[0, col];
        }
        else if (_materials != null)
        {
            var property = namedcolorvalue.ToString();
            // The row number is also the material index, which holds as long as the renderer keeps
            // the number of materials it had at the start.
            for (var i = 0; i < rows; i++)
            {
                _materials.SetColor(i, property, colors[i, col]);
            }
        }
        else if (_light != null)
        {
            _light.color = colors[0, col];
        }
    }

    private void ApplyUGUIAlphaToTargets()
    {
        var a = uguiAlphas;
        var p = percentage;
        a[2] = Ease(a[0], a[1], p);
        if (_group != null)
        {
            SetGroupAlpha(_group, p == 1f ? a[1] : a[2]);
        }
    }
}
