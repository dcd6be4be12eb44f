/*
 * Holds tile animation tuning in public fields whose initial values serve as defaults, then lays a
 * JSON object over them when the instance awakes. LoadSettings fetches and parses the text, then
 * hands each field by reference to a reader for its type, or reads it inline for the sound name. A
 * reader assigns only after its entry passes the checks, so a bad entry costs that one setting and
 * the rest still load. Keys are the field names themselves, so renaming a field also renames its
 * key in the settings.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Animation;

/// <summary>
/// The tuning of the tile animations: times, curves, colours and sound names. An instance made on
/// first use reads the packaged settings "Data/gametween" over the defaults below.
/// </summary>
public class GameTween : MonoSingleton<GameTween>
{
    public const string SettingsPath = "Data/gametween";

    public float character_button_init_dur = 0.3f;
    /// <summary>
    /// Curves have no default and stay null until the settings supply one, so callers must handle
    /// null.
    /// </summary>
    public AnimationCurve? character_button_init_curve;
    public int character_button_init_frame_interval;
    public float character_button_fall_time = 0.6f;
    public float character_button_tohint_scale = 1.1f;
    public float character_button_tohint_dur = 0.4f;
    public AnimationCurve? character_button_tohint_anim;
    public AnimationCurve? win_main_star;

    // Letters must stay readable without settings: dark ink on the light face, deeper on the pressed one.
    public Color CharacterButtonUnpressedColor = Color.Hex("#24324A");
    public Color CharacterButtonPressedColor = Color.Hex("#3A2A00");

    public int test_char_init_audio;
    public int test_char_init_audio_interval;
    public string? normal_button_audio;

    // The tile faces per look; the pictures are white and take these as tints.
    public Color character_button_face_color = Color.Hex("#FFF4DE");
    public Color character_button_edge_color = Color.Hex("#D9C7A3");
    public Color character_button_pressed_color = Color.Hex("#FFC94A");
    public Color character_button_hinted_color = Color.Hex("#8FE3B0");

    /// <summary>
    /// Field initialisers have already run by now, so the load overwrites defaults and not the
    /// other way round.
    /// </summary>
    protected override void Awake() => LoadSettings(SettingsPath);

    /// <summary>Applies the values a settings file names; a missing or broken file changes nothing.</summary>
    public void LoadSettings(string resourcePath)
    {
        var text = Resources.LoadText(resourcePath);
        if (text == null)
        {
            return;
        }
        JsonObject? json;
        try
        {
            // Valid JSON with another root, such as a list, becomes null here and is dropped below
            // without a warning; malformed or empty text throws and is logged.
            json = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            Log.Warning("GameTween settings \"" + resourcePath + "\" do not parse: " + e.Message);
            return;
        }
        if (json == null)
        {
            return;
        }
        // Values are laid over whatever the fields hold now, so a second load with another path
        // keeps earlier settings that it does not name.
        ReadFloat(json, nameof(character_button_init_dur), ref character_button_init_dur);
        ReadCurve(json, nameof(character_button_init_curve), ref character_button_init_curve);
        ReadInt(json, nameof(character_button_init_frame_interval), ref character_button_init_frame_interval);
        ReadFloat(json, nameof(character_button_fall_time), ref character_button_fall_time);
        ReadFloat(json, nameof(character_button_tohint_scale), ref character_button_tohint_scale);
        ReadFloat(json, nameof(character_button_tohint_dur), ref character_button_tohint_dur);
        ReadCurve(json, nameof(character_button_tohint_anim), ref character_button_tohint_anim);
        ReadCurve(json, nameof(win_main_star), ref win_main_star);
        ReadColor(json, nameof(CharacterButtonUnpressedColor), ref CharacterButtonUnpressedColor);
        ReadColor(json, nameof(CharacterButtonPressedColor), ref CharacterButtonPressedColor);
        ReadInt(json, nameof(test_char_init_audio), ref test_char_init_audio);
        ReadInt(json, nameof(test_char_init_audio_interval), ref test_char_init_audio_interval);
        if (json[nameof(normal_button_audio)] is JsonValue sound && sound.TryGetValue<string>(out var name))
        {
            normal_button_audio = name;
        }
        ReadColor(json, nameof(character_button_face_color), ref character_button_face_color);
        ReadColor(json, nameof(character_button_edge_color), ref character_button_edge_color);
        ReadColor(json, nameof(character_button_pressed_color), ref character_button_pressed_color);
        ReadColor(json, nameof(character_button_hinted_color), ref character_button_hinted_color);
    }

    private static void ReadFloat(JsonObject json, string key, ref float value)
    {
        // The entry must be a JSON number: 0.3 is taken, while the string "0.3", null or a missing
        // key leaves the value as it was, silently.
        if (json[key] is JsonValue v && v.TryGetValue<double>(out var d))
        {
            value = (float)d;
        }
    }

    private static void ReadInt(JsonObject json, string key, ref int value)
    {
        // Fractions and numbers outside the int range fail the conversion, so 2.5 keeps the old
        // value and is not rounded.
        if (json[key] is JsonValue v && v.TryGetValue<int>(out var i))
        {
            value = i;
        }
    }

    // "#RRGGBB" or "#RRGGBBAA"; a colour without any alpha would hide the letters, so it is refused.
    private static void ReadColor(JsonObject json, string key, ref Color value)
    {
        if (json[key] is not JsonValue v || !v.TryGetValue<string>(out var text))
        {
            return;
        }
        // Text such as "#24324A00" parses but has zero alpha, so it ends here with the old colour
        // kept.
        if (!Color.TryParseHex(text, out var c) || c.a <= 0f)
        {
            Log.Warning("GameTween setting " + key + " is not a visible colour: " + text);
            return;
        }
        value = c;
    }

    // A list of keys, each [time, value] or [time, value, inTangent, outTangent].
    private static void ReadCurve(JsonObject json, string key, ref AnimationCurve? value)
    {
        if (json[key] is not JsonArray keys)
        {
            return;
        }
        // Keys gather in a local list, so one bad key abandons the new curve and leaves the
        // previous one whole.
        var frames = new List<Keyframe>();
        foreach (var k in keys)
        {
            if (k is not JsonArray n || n.Count is not (2 or 4))
            {
                Log.Warning("GameTween setting " + key + " has a key that is not [time, value(, in, out)]");
                return;
            }
            // NaN marks an entry that is not a number; JSON has no NaN literal, so the mark cannot
            // clash with real data. For example, [0, "1"] becomes 0 and NaN and is refused.
            var f = n.Select(x => x is JsonValue xv && xv.TryGetValue<double>(out var d) ? (float)d : float.NaN).ToArray();
            if (f.Any(float.IsNaN))
            {
                Log.Warning("GameTween setting " + key + " has a key that is not a number");
                return;
            }
            // Here [0, 1] sets time and value only, while [0, 1, 0, 2] also sets an in tangent of
            // 0 and an out tangent of 2.
            frames.Add(f.Length == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]));
        }
        // Keys are passed on in the order the settings list them; nothing here sorts them by time.
        value = new AnimationCurve([.. frames]);
    }

}
