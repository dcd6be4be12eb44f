/*
 * Holds the data that describes view animations: a timeline has key points, a key point has
 * elements, and an element has a type, a target and named parameters. Parameter and variable
 * values are kept as text and converted at each call of an As method. Those methods share three
 * private readers, which give 0 or false for null or unreadable text instead of throwing.
 */
using System.Globalization;
using Engine;
using Engine.Animation;

namespace KVUI.UIFrame;

public enum VarType
{
    Int = 0,
    Float = 1,
    String = 2,
    Bool = 3,
}

public partial class KV_ViewAnim
{
    /// <summary>The element types.</summary>
    public static class AnimType
    {
        public const string MOVE_TO = "MoveTo";
        public const string MOVE_FROM = "MoveFrom";
        public const string SCALE_TO = "ScaleTo";
        public const string SCALE_FROM = "ScaleFrom";
        public const string ROTATE_TO = "RotateTo";
        public const string ROTATE_FROM = "RotateFrom";
        public const string UGUI_FADE_TO = "UGUIFadeTo";
        public const string UGUI_FADE_FROM = "UGUIFadeFrom";
        public const string COLOR_TO = "ColorTo";
        public const string COLOR_FROM = "ColorFrom";
        public const string ACTIVE = "Active";
        public const string ALPHA = "Alpha";
        public const string POSITION = "Position";
        public const string SCALE = "Scale";
        public const string ROTATION = "Rotation";
        public const string COLOR = "Color";
        public const string PARTICLE = "Particle";
        public const string ANIM_CLIP = "AnimClip";
        public const string SOUND = "Sound";
        public const string DELAY = "Delay";

        /// <summary>
        /// Matches exact case and gives false for null. Only the To and From types count;
        /// "Position" or "Alpha" do not.
        /// </summary>
        public static bool IsTween(string? type) => type is MOVE_TO or MOVE_FROM or SCALE_TO or SCALE_FROM or ROTATE_TO or ROTATE_FROM
            or UGUI_FADE_TO or UGUI_FADE_FROM or COLOR_TO or COLOR_FROM;
    }

    [Serializable]
    public sealed class TimelineEntity
    {
        public string name = "";

        /// <summary>Seconds: the latest key-point time plus its duration.</summary>
        public float duration;

        public AnimKeyPoint[] keyPoints = [];
    }

    [Serializable]
    public sealed class AnimKeyPoint
    {
        public float time;

        /// <summary>Seconds: the longest plain "time" among its elements.</summary>
        public float duration;

        public AnimElement[] animElements = [];
    }

    [Serializable]
    public sealed class AnimElement
    {
        public string name = "";
        /// <summary>
        /// A free string, not an enum, so nothing here stops a text outside AnimType from being
        /// stored.
        /// </summary>
        public string type = "";
        public SceneObject? target;
        public AnimParam[] animParams = [];
    }

    [Serializable]
    public sealed class AnimParam
    {
        public string name = "";
        public string valueExp = "";
        /// <summary>
        /// The As methods read this field and not valueExp, so while it is null they return 0 or
        /// false, whatever the expression says.
        /// </summary>
        public string? value;

        public float AsFloat() => ReadFloat(value);

        public int AsInt() => ReadInt(value);

        public bool AsBool() => ReadBool(value);
    }

    /// <summary>
    /// The type field does not steer the As methods: a String variable holding "3" still gives 3
    /// from AsInt.
    /// </summary>
    public sealed class VarEntity
    {
        public string name = "";
        public VarType type;
        public string? value;
        public string valueExp = "";

        public float AsFloat() => ReadFloat(value);

        public int AsInt() => ReadInt(value);

        public bool AsBool() => ReadBool(value);
    }

    [Serializable]
    public sealed class CurveEntity
    {
        public string name = "";
        public AnimationCurve? curve;
    }

    /// <summary>The run of the timeline last started.</summary>
    public sealed class RunningInfo
    {
        public float runningTime;
        public TimelineEntity? timeline;
        public bool completed;
        public bool isPlaying;
        public bool[] playedKeyPoints = [];
        public int keyIndex;
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same under any regional setting; exponents work
    /// too, so "1e2" gives 100.
    /// </summary>
    private static float ReadFloat(string? v) => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    /// <summary>
    /// Accepts whole numbers only: "1.5" gives 0, not 1, and so does a number too large for an int.
    /// </summary>
    private static int ReadInt(string? v) => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;

    /// <summary>
    /// Accepts "true" and "false" in any case; "1" is not a bool text and gives false.
    /// </summary>
    private static bool ReadBool(string? v) => bool.TryParse(v, out var b) && b;
}
