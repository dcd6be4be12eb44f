using System.Numerics;
using Engine;
using KVUI.UIFrame;

/// <summary>The scene's star bursts, drawn above the screens; stars are pooled and reused.</summary>
public class UIParticalSystem : MonoSingleton<UIParticalSystem>
{
    public List<Color> colors = [Color.Hex("#FFC94A"), Color.Hex("#FF8A3D"), Color.Hex("#FFE7A8"), Color.white];

    /// <summary>Where the stars live; the view manager's upper canvas unless set.</summary>
    public Transform? layer;

    public readonly MonoRecyclablePool<StarPartical> pool = new();

    public void Brust(Vector3 at, StarBurst b) =>
        Brust(at, b.Count, b.MinSpeed, b.MaxSpeed, b.RotateSpeed, b.Acceleration, b.LifeTime, b.MinSize, b.MaxSize, b.Delay, b.SlowDownTime, b.HalfScale, b.Area);

    public void Brust(Vector3 at, int count, float minSpeed, float maxSpeed, int rotateSpeed, float acceleration, float lifeTime,
        int minSize, int maxSize, float delay, float slowDownTime, bool halfScale, Vector2 area)
    {
        var parent = layer != null && EngineObject.IsAlive(layer) ? layer : KV_ViewManager.main?.UpperCanvas?.transform;
        if (parent == null || count <= 0)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var star = pool.GetRecyclableObject() ?? pool.AddWithIRecycledInit(StarPartical.Make(parent));
            var from = at;
            if (area != Vector2.Zero)
            {
                from += new Vector3(Range(-area.X, area.X) / 2f, Range(-area.Y, area.Y) / 2f, 0f);
            }
            var angle = Range(0f, MathF.PI * 2f);
            var speed = Range(minSpeed, maxSpeed);
            var size = Random.Shared.Next(Math.Min(minSize, maxSize), Math.Max(minSize, maxSize) + 1);
            if (halfScale)
            {
                size /= 2;
            }
            var color = colors.Count > 0 ? colors[Random.Shared.Next(colors.Count)] : Color.white;
            star.Fly(from, new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * speed, acceleration,
                Range(-rotateSpeed, rotateSpeed), size, Range(0f, delay), lifeTime, slowDownTime, color);
        }
    }

    private static float Range(float min, float max) => min + ((float)Random.Shared.NextDouble() * (max - min));
}
