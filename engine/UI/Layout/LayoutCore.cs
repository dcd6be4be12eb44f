using System.Numerics;

namespace Engine.UI;

/// <summary>Sizes an object offers to a layout: minimum, preferred and flexible (a share of spare room); negative means "no say".</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }

    /// <summary>Of several elements on one object, the highest priority with a say wins.</summary>
    int layoutPriority { get; }
}

/// <summary>An element that layout groups leave out.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

/// <summary>Something that sets rectangles in the layout pass (groups set children, fitters their own object).</summary>
internal interface ILayoutController
{
    void CalculateLayoutInput(int axis);

    void SetLayout(int axis);

    SceneObject Owner { get; }

    /// <summary>Whether anything it reads changed since it was last laid out.</summary>
    bool NeedsLayout();

    /// <summary>Keeps what it read, once its frame's layout is done.</summary>
    void LaidOut();

    /// <summary>Lays out at the next pass whatever changed.</summary>
    void Forget();
}

/// <summary>What a layout read when it last ran: its object's change count, its size and its own settings.</summary>
internal struct LayoutSeen
{
    private bool _valid;
    private int _stamp;
    private Vector2 _size;
    private LayoutSettings _settings;

    internal readonly bool Holds(Transform t, in LayoutSettings settings) =>
        _valid && _stamp == t.layoutStamp && _size == RectSize(t) && _settings == settings;

    internal void Keep(Transform t, in LayoutSettings settings)
    {
        _valid = true;
        _stamp = t.layoutStamp;
        _size = RectSize(t);
        _settings = settings;
    }

    internal void Forget() => _valid = false;

    private static Vector2 RectSize(Transform t) => t is RectTransform rt ? rt.rect.size : Vector2.Zero;
}

/// <summary>A layout's own settings, compared from frame to frame (padding and such can change without a setter).</summary>
internal readonly record struct LayoutSettings(int Left, int Right, int Top, int Bottom, int Choices, int Count, Vector4 Sizes);

/// <summary>Padding inside a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int left { get; set; }
    public int right { get; set; }
    public int top { get; set; }
    public int bottom { get; set; }
    public int horizontal => left + right;
    public int vertical => top + bottom;

    public override string ToString() => $"(left {left}, right {right}, top {top}, bottom {bottom})";
}

/// <summary>Overrides the sizes an object offers to layouts, or takes it out of them.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1f;
    private float _minHeight = -1f;
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;
    private float _flexibleWidth = -1f;
    private float _flexibleHeight = -1f;
    private int _layoutPriority = 1;

    public bool ignoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float minWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float minHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float preferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float preferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float flexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float flexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public int layoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        OwnerOrNull?.transform.LayoutInputChanged();
    }
}

/// <summary>Reads the sizes an object offers to layouts.</summary>
public static class LayoutUtility
{
    private enum Kind
    {
        Min,
        Preferred,
        Flexible,
    }

    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, Kind.Min);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => Math.Max(Get(rect, axis, Kind.Min), Get(rect, axis, Kind.Preferred));

    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, Kind.Flexible);

    public static float GetMinWidth(RectTransform rect) => GetMinSize(rect, 0);

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);

    public static float GetMinHeight(RectTransform rect) => GetMinSize(rect, 1);

    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    /// <summary>Whether the object carries any layout element (a layout element, group, image or text).</summary>
    public static bool HasLayoutElement(SceneObject o) => o.GetComponent<ILayoutElement>() != null;

    // The first component is the object's transform, never a layout element nor an ignorer: an object with no
    // other (a list's empty cell) is looked at no further.
    internal static bool Ignores(SceneObject o)
    {
        var comps = o.components;
        for (var i = 1; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutIgnorer { ignoreLayout: true } && comps[i] is Behaviour { enableCalled: true })
            {
                return true;
            }
        }
        return false;
    }

    private static float Get(RectTransform rect, int axis, Kind kind)
    {
        var best = 0f;
        var bestPriority = int.MinValue;
        var comps = rect.sceneObject.components;
        for (var i = 1; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i] is not Behaviour { enableCalled: true })
            {
                continue;
            }
            var p = e.layoutPriority;
            if (p < bestPriority)
            {
                continue;
            }
            var v = (kind, axis) switch
            {
                (Kind.Min, 0) => e.minWidth,
                (Kind.Min, _) => e.minHeight,
                (Kind.Preferred, 0) => e.preferredWidth,
                (Kind.Preferred, _) => e.preferredHeight,
                (Kind.Flexible, 0) => e.flexibleWidth,
                _ => e.flexibleHeight,
            };
            if (v < 0f)
            {
                continue;
            }
            if (p > bestPriority)
            {
                best = v;
                bestPriority = p;
            }
            else if (v > best)
            {
                best = v;
            }
        }
        return best;
    }
}

/// <summary>Runs the layout once a frame after the late updates: sizes measured bottom-up, then set top-down, width before height.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays everything out now (a caller that reads positions right after changing a layout).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? layoutRoot) => LayoutPass.Run();

    public static void MarkLayoutForRebuild(RectTransform? rect) => rect?.LayoutInputChanged();
}

internal static class LayoutPass
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(LayoutPass), Reset, StateKind.Engine);

    private static readonly List<ILayoutController> Controllers = [];
    private static readonly List<(ILayoutController C, int Depth)> Order = [];
    private static readonly List<Progress> Running = [];

    private enum Progress : byte
    {
        Idle,
        Running,
        Failed,
    }

    internal static void Register(ILayoutController c)
    {
        if (!Controllers.Contains(c))
        {
            Controllers.Add(c);
        }
    }

    internal static void Unregister(ILayoutController c) => Controllers.Remove(c);

    internal static void Reset() => Controllers.Clear();

    internal static void Run()
    {
        if (Controllers.Count == 0)
        {
            return;
        }
        Order.Clear();
        foreach (var c in Controllers)
        {
            var d = 0;
            for (var t = c.Owner.transform.parentRef; t != null; t = t.parentRef)
            {
                d++;
            }
            // A fitter sizes its object before a group on it places the children.
            Order.Add((c, (d * 2) + (c is LayoutGroup ? 1 : 0)));
        }
        // Stable by depth, shallow first; on one object fitters (registered as such) keep their order.
        for (var i = 1; i < Order.Count; i++)
        {
            var x = Order[i];
            var j = i - 1;
            while (j >= 0 && Order[j].Depth > x.Depth)
            {
                Order[j + 1] = Order[j];
                j--;
            }
            Order[j + 1] = x;
        }
        // A layout runs when what it reads changed, from the step where that shows on: a layout above may resize
        // one below in the same pass. Once running, it runs every later step of the pass.
        Running.Clear();
        for (var i = 0; i < Order.Count; i++)
        {
            Running.Add(Progress.Idle);
        }
        for (var axis = 0; axis < 2; axis++)
        {
            for (var i = Order.Count - 1; i >= 0; i--)
            {
                Step(i, axis, true);
            }
            for (var i = 0; i < Order.Count; i++)
            {
                Step(i, axis, false);
                if (axis == 1 && Running[i] != Progress.Idle)
                {
                    // One that failed tries again at the next pass, as it would have without the check.
                    if (Running[i] == Progress.Failed)
                    {
                        Order[i].C.Forget();
                    }
                    else
                    {
                        Order[i].C.LaidOut();
                    }
                }
            }
        }
        Order.Clear();
    }

    private static void Step(int i, int axis, bool measure)
    {
        var c = Order[i].C;
        if (Running[i] == Progress.Idle)
        {
            if (!c.NeedsLayout())
            {
                return;
            }
            Running[i] = Progress.Running;
        }
        try
        {
            if (measure)
            {
                c.CalculateLayoutInput(axis);
            }
            else
            {
                c.SetLayout(axis);
            }
        }
        catch (Exception e)
        {
            Running[i] = Progress.Failed;
            Log.Exception(e);
        }
    }
}

internal static class LayoutMath
{
    internal static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
