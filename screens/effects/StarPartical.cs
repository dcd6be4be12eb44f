using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;

/// <summary>
/// One pooled star of the celebrations: a UI image that flies off in its direction, spins, may slow
/// down along a curve, fades in the second half of its life and goes back to the pool. Its motion
/// counts game time, so a paused game freezes it.
/// </summary>
public class StarPartical : MonoRecyclableObject
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(StarPartical), static () => _starSprite = null);

    public static readonly Vector3 half = new(0.5f, 0.5f, 1f);

    public bool moving;
    public float acc_speed;
    public float move_start_time;
    public float life_time;
    public Vector2 velocity;
    public float velocity_factor = 1f;
    public int rotate_speed;

    private RectTransform? _tran;
    private Image? _image;

    private RectTransform tran => _tran ??= sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();

    private Image image => _image ??= GetComponent<Image>() ?? sceneObject.AddComponent<Image>();

    /// <summary>The star's picture: an image with this component, hidden until it flies.</summary>
    public static StarPartical Make()
    {
        var o = SceneObject.CreateUI("StarPartical");
        var img = o.AddComponent<Image>();
        img.sprite = StarSprite;
        img.raycastTarget = false;
        o.SetActive(false);
        return o.AddComponent<StarPartical>();
    }

    /// <summary>A burst star: waits out its delay hidden, then lives <paramref name="life_time"/> seconds.</summary>
    public void StartMove(Vector3 position, float init_speed, int rotate_speed, float acc_speed, float life_time, int size, float delay,
        float slow_down_time, bool scale_half, Color color)
    {
        OnLifeStart();
        tran.position = position;
        tran.localRotation = Quaternion.Identity;
        Rotate(Random.Shared.Next(0, 360));
        tran.localScale = Vector3.One;
        tran.sizeDelta = new Vector2(size, size);
        image.color = new Color(color.r, color.g, color.b, 0.65f + (Random.Shared.NextSingle() * 0.35f));
        this.rotate_speed = rotate_speed;
        this.acc_speed = acc_speed;
        this.life_time = life_time;
        velocity = RandomInsideUnitCircle() is var d && d.Length() > 1e-5f ? Vector2.Normalize(d) * init_speed : Vector2.Zero;
        velocity_factor = 1f;
        GameUtils.WaitForSecondsDo(delay, () =>
        {
            if (!EngineObject.IsAlive(this))
            {
                return;
            }
            if (slow_down_time != 0f)
            {
                var curve = GameTween.Instance.win_main_star;
                var args = KV_Tween.Hash("from", 1f, "to", 0f, "time", slow_down_time, "valuecallback", SetVelocityFactor())!;
                if (curve != null)
                {
                    args["customcurve"] = curve;
                }
                else
                {
                    args["easetype"] = KV_Tween.EaseType.easeOutQuad;
                }
                KV_Tween.ValueTo(sceneObject, args);
            }
            move_start_time = Time.time;
            sceneObject.SetActive(true);
            moving = true;
            if (scale_half)
            {
                KV_Tween.ScaleTo(sceneObject, half, life_time);
            }
            GameUtils.WaitForSecondsDo(life_time * 0.5f, () =>
            {
                if (EngineObject.IsAlive(this) && moving)
                {
                    KV_Tween.ColorTo(sceneObject, KV_Tween.Hash("a", 0f, "time", life_time * 0.5f)!);
                }
            });
        });
    }

    /// <summary>An emitted star: grows and fades in over a quarter of its life, shrinks and fades out over its last third.</summary>
    public void StartEmit(Vector3 position, float area_range, float init_speed, int rotate_speed, float acc_speed, float life_time, int size, Color color)
    {
        OnLifeStart();
        var p = RandomInsideUnitCircle();
        tran.position = position + new Vector3(p * area_range, 0f);
        velocity = p * init_speed;
        velocity_factor = 1f;
        tran.localRotation = Quaternion.Identity;
        Rotate(Random.Shared.Next(0, 360));
        tran.sizeDelta = new Vector2(size, size);
        this.rotate_speed = rotate_speed;
        this.acc_speed = acc_speed;
        this.life_time = life_time;
        image.color = new Color(color.r, color.g, color.b, 0f);
        tran.localScale = Vector3.Zero;
        move_start_time = Time.time;
        sceneObject.SetActive(true);
        moving = true;
        KV_Tween.ColorTo(sceneObject, KV_Tween.Hash("a", 1f, "time", life_time / 4f)!);
        KV_Tween.ScaleTo(sceneObject, Vector3.One, life_time / 4f);
        GameUtils.WaitForSecondsDo(life_time * 2f / 3f, () =>
        {
            if (EngineObject.IsAlive(this) && moving)
            {
                KV_Tween.ColorTo(sceneObject, KV_Tween.Hash("a", 0f, "time", life_time / 3f)!);
                KV_Tween.ScaleTo(sceneObject, half, life_time / 3f);
            }
        });
    }

    /// <summary>Ends the star at once: its tweens jump to their ends and it goes back to the pool.</summary>
    public void Stop()
    {
        KV_Tween.SetTweenComplete(sceneObject);
        moving = false;
        sceneObject.SetActive(false);
        OnLifeEnd();
    }

    public Action<object?> SetVelocityFactor() => v => velocity_factor = (float)v!;

    public void OnLifeStart()
    {
        SetUnrecyclable();
        SetExposed();
    }

    public void OnLifeEnd()
    {
        SetRecyclable();
        SetUnexposed();
    }

    protected override void Update()
    {
        if (!moving)
        {
            return;
        }
        if (Time.time - move_start_time >= life_time)
        {
            Stop();
            return;
        }
        var dt = Time.deltaTime;
        velocity.Y -= acc_speed * dt;
        tran.anchoredPosition += velocity * (velocity_factor * dt);
        Rotate(dt * rotate_speed);
    }

    public override void Dispose()
    {
    }

    /// <summary>Joins the particle layer hidden.</summary>
    public override void IRecycledInit(object? arg)
    {
        sceneObject.transform.SetParent(UIParticalSystem.Instance.transform, false);
        sceneObject.SetActive(false);
        IRecycledReset(arg);
    }

    public override void IRecycledReset(object? arg)
    {
    }

    private void Rotate(float degrees)
    {
        // A paused frame turns nothing: the turn renormalised frame after frame would creep by its last bits.
        if (degrees == 0f)
        {
            return;
        }
        tran.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }

    internal static Vector2 RandomInsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2((Random.Shared.NextSingle() * 2f) - 1f, (Random.Shared.NextSingle() * 2f) - 1f);
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    private static Sprite? _starSprite;

    private static Sprite StarSprite => _starSprite ??= Sprite.Whole(StarTexture(96));

    // A soft five-pointed star with a glow, white so each star's colour tints it.
    private static Texture StarTexture(int side)
    {
        var pixels = new byte[side * side * 4];
        var c = (side - 1) / 2f;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var dx = (x - c) / c;
                var dy = (c - y) / c;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                var a = MathF.Atan2(dx, dy);
                // The star's outline radius at this angle: points at 0.95, valleys at 0.42.
                var sector = MathF.Abs(((a + (MathF.PI / 5f)) % (2f * MathF.PI / 5f) + (2f * MathF.PI / 5f)) % (2f * MathF.PI / 5f) - (MathF.PI / 5f)) / (MathF.PI / 5f);
                var edge = 0.42f + (0.53f * (1f - sector) * (1f - sector));
                var body = Math.Clamp((edge - r) * c / 1.5f, 0f, 1f);
                var glow = Math.Clamp(1f - (r / 1f), 0f, 1f);
                var alpha = Math.Max(body, glow * glow * 0.35f);
                var i = ((y * side) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }
        return new Texture(side, side, pixels, "Star");
    }
}
