using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// One star of the win effects: waits out its delay, flies from its start point, spinning, slowing
/// over its slow-down time and fading over its life, then goes back to the pool.
/// </summary>
public class StarPartical : MonoRecyclableObject
{
    public Image? image;

    private Vector3 _velocity;
    private float _acceleration;
    private float _spin;
    private float _life;
    private float _delay;
    private float _slowDown;
    private float _age;
    private Color _color;

    public bool Flying { get; private set; }

    public static StarPartical Make(Transform parent)
    {
        var o = SceneObject.CreateUI("StarPartical", parent);
        var star = o.AddComponent<StarPartical>();
        star.image = o.AddComponent<Image>();
        star.image.sprite = StarSprite;
        star.image.raycastTarget = false;
        return star;
    }

    private static Sprite? _starSprite;

    private static Sprite StarSprite => _starSprite ??= Sprite.Whole(StarTexture(64));

    public void Fly(Vector3 from, Vector3 velocity, float acceleration, float spin, int size, float delay, float life, float slowDown, Color color)
    {
        transform.position = from;
        transform.localRotation = Quaternion.Identity;
        _velocity = velocity;
        _acceleration = acceleration;
        _spin = spin;
        _life = Math.Max(0.01f, life);
        _delay = delay;
        _slowDown = slowDown;
        _age = 0f;
        _color = color;
        image!.rectTransform.sizeDelta = new Vector2(size, size);
        image.color = new Color(color.r, color.g, color.b, 0f);
        SetUnrecyclable();
        SetExposed();
        Flying = true;
        sceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!Flying)
        {
            return;
        }
        var dt = Time.deltaTime;
        if (_delay > 0f)
        {
            _delay -= dt;
            return;
        }
        _age += dt;
        if (_age >= _life)
        {
            Finish();
            return;
        }
        // The speed eases off over the slow-down time; the acceleration pulls downwards.
        var brake = _slowDown > 0f ? Math.Max(0f, 1f - (_age / _slowDown)) : 1f;
        _velocity.Y -= _acceleration * dt;
        transform.position += _velocity * (brake * dt);
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _spin * dt * MathF.PI / 180f);
        image!.color = new Color(_color.r, _color.g, _color.b, 1f - (_age / _life));
    }

    private void Finish()
    {
        Flying = false;
        SetRecyclable();
        SetUnexposed();
        sceneObject.SetActive(false);
    }

    public override void Dispose()
    {
        if (EngineObject.IsAlive(sceneObject))
        {
            Destroy(sceneObject);
        }
    }

    public override void IRecycledInit(object? arg)
    {
        SetUnrecyclable();
        SetExposed();
    }

    public override void IRecycledReset(object? arg)
    {
        SetUnrecyclable();
        SetExposed();
    }

    // A soft four-pointed star, white so the burst's colours tint it.
    private static Texture StarTexture(int side)
    {
        var pixels = new byte[side * side * 4];
        var c = (side - 1) / 2f;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var dx = MathF.Abs(x - c) / c;
                var dy = MathF.Abs(y - c) / c;
                var d = MathF.Sqrt(dx) + MathF.Sqrt(dy);
                var a = Math.Clamp((1f - d) * 3f, 0f, 1f);
                var i = ((y * side) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255);
            }
        }
        return new Texture(side, side, pixels, "Star");
    }
}
