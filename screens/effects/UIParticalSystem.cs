using System.Collections;
using System.Numerics;
using Engine;
using KVUI.UIFrame;

/// <summary>
/// The celebration stars as pooled UI images: bursts from a point and a one-star-at-a-time
/// emission. The layer sits above the screens and below the dialogs unless a clip moves it into
/// a screen, just behind one of its elements.
/// </summary>
public class UIParticalSystem : MonoSingleton<UIParticalSystem>
{
    public readonly MonoRecyclablePool<StarPartical> pool = new();

    /// <summary>Makes one star; the scene may set its own picture.</summary>
    public Func<StarPartical> star_template = StarPartical.Make;

    public int single_point_count = 5;

    public Color[] star_colors = [Color.Hex("#FFD54F"), Color.Hex("#FFB300"), Color.Hex("#FF8A65"), Color.Hex("#FFF59D")];

    public float init_speed = 600f;
    public int rotate_speed = 180;
    public float acc_speed = 200f;
    public float life_time = 1f;
    public float delay_range = 0.1f;
    public bool gui_test;

    /// <summary>Seconds between two emitted stars.</summary>
    public float interval = 0.08f;

    public float area_range = 100f;

    public float emit_next_time;

    private Routine? _emitting;

    protected override void OnEnable() => Engine.Rendering.DebugGui.Gui += OnDevGui;

    protected override void OnDisable() => Engine.Rendering.DebugGui.Gui -= OnDevGui;

    private void OnDevGui()
    {
        if (!gui_test)
        {
            return;
        }
        DevButtons.Column(10f, 60f,
            ("my position", () => Log.Info("UIParticalSystem position: " + transform.position)),
            ("test brust", () => Brust(transform.position, single_point_count, 0f, init_speed, rotate_speed, acc_speed, life_time, 70, 90, delay_range, 0f,
                false, Vector2.Zero)),
            ("test emit start", () => StartEmit(transform.position, area_range)),
            ("test emit end", EndEmit));
    }

    /// <summary>The burst of the game's tables, as game play hands it over.</summary>
    public void Brust(Vector3 position, StarBurst b) =>
        Brust(position, b.Count, b.MinSpeed, b.MaxSpeed, b.RotateSpeed, b.Acceleration, b.LifeTime, b.MinSize, b.MaxSize, b.Delay, b.SlowDownTime,
            b.HalfScale, b.Area);

    /// <summary>Throws <paramref name="count"/> stars from a world position; speeds and sizes in canvas units, upper bounds of spin and size excluded.</summary>
    public void Brust(Vector3 position, int count, float min_init_speed, float max_init_speed, int rotate_speed, float acc_speed, float life_time,
        int size_min, int size_max, float delay_range, float slow_down_time, bool scale_half, Vector2 area)
    {
        for (var i = 0; i < count; i++)
        {
            var at = position;
            if (area.LengthSquared() >= 1e-10f)
            {
                at += new Vector3(Range(-area.X, area.X), Range(-area.Y, area.Y), 0f) * UIPositionHelper.ui_to_world_rate;
            }
            var star = GetFreeStar();
            star.StartMove(at, Range(min_init_speed, max_init_speed), Random.Shared.Next(-rotate_speed, rotate_speed),
                acc_speed, life_time, Random.Shared.Next(size_min, size_max), Range(0f, delay_range), slow_down_time, scale_half,
                RandomColor());
        }
    }

    /// <summary>
    /// A burst described by a table: "count" (1), "position" (required), "area", "initspeed" (400),
    /// "rotatespeedrange", "accspeed", "lifetime" (0.6), "delayrange" (0.1), "slowdowntime",
    /// "scalehalf" (required). A value of the wrong type is refused with a log line.
    /// </summary>
    public void Brust(Hashtable args)
    {
        try
        {
            var count = Get(args, "count", 1);
            if (count <= 0)
            {
                return;
            }
            if (args["position"] is not Vector3 position || args["scalehalf"] is not bool half)
            {
                Log.Error("UIParticalSystem.Brust: \"position\" and \"scalehalf\" are required");
                return;
            }
            var speed = Get(args, "initspeed", 400f);
            Brust(position, count, speed, speed, Get(args, "rotatespeedrange", 0), Get(args, "accspeed", 0f), Get(args, "lifetime", 0.6f), 70, 90,
                Get(args, "delayrange", 0.1f), Get(args, "slowdowntime", 0f), half, Get(args, "area", Vector2.Zero));
        }
        catch (InvalidCastException e)
        {
            Log.Error("UIParticalSystem.Brust: " + e.Message);
        }
    }

    /// <summary>Emits one star per <see cref="interval"/> from a world position until <see cref="EndEmit"/>.</summary>
    public void StartEmit(Vector3 position, float range)
    {
        EndEmit();
        emit_next_time = Time.time;
        _emitting = StartRoutine(Emit(position, range));
    }

    public void EndEmit()
    {
        if (_emitting != null)
        {
            StopRoutine(_emitting);
            _emitting = null;
        }
    }

    private IEnumerator Emit(Vector3 position, float range)
    {
        while (true)
        {
            if (Time.time > emit_next_time)
            {
                emit_next_time += interval;
                GetFreeStar().StartEmit(position, range, 400f, Random.Shared.Next(-rotate_speed, rotate_speed), 50f, 1.2f,
                    Random.Shared.Next(50, 70), RandomColor());
            }
            yield return null;
        }
    }

    /// <summary>Moves the layer under <paramref name="parent"/> at that place in drawing order, keeping its world position.</summary>
    public void SetTransform(Transform parent, int siblingIndex)
    {
        transform.SetParent(parent, true);
        transform.SetSiblingIndex(Math.Max(0, siblingIndex));
    }

    /// <summary>Back above every screen and below the dialogs: the last child of the screen canvas.</summary>
    public void SetBelowDialogLayer()
    {
        if (KV_ViewManager.main?.ScreenCanvas is { } canvas)
        {
            transform.SetParent(canvas.transform, true);
            transform.SetAsLastSibling();
        }
    }

    /// <summary>Warm-up: 25 stars 40 frames from now and 25 more 40 frames after that.</summary>
    public void Init() => GameUtils.WaitForFramesDo(40, () =>
    {
        SetBelowDialogLayer();
        AddStars(25);
        GameUtils.WaitForFramesDo(40, () => AddStars(25));
    });

    /// <summary>The first free star, or a new one when all are in use.</summary>
    public StarPartical GetFreeStar() => pool.GetRecyclableObject() ?? pool.AddWithIRecycledInit(star_template());

    private void AddStars(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var star = pool.AddWithIRecycledInit(star_template());
            star.SetRecyclable();
            star.SetUnexposed();
        }
    }

    private Color RandomColor() => star_colors.Length > 0 ? star_colors[Random.Shared.Next(star_colors.Length)] : Color.white;

    private static float Range(float min, float max) => min + (Random.Shared.NextSingle() * (max - min));

    private static T Get<T>(Hashtable args, string key, T fallback) => args.Contains(key) ? (T)args[key]! : fallback;
}
