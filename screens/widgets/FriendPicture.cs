using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.Web;

/// <summary>
/// Loads a friend's picture into a row's image: polled once a second, given up after a time-out,
/// cut to a centred-on-the-lower-left square of the picture's shorter side.
/// </summary>
public static class FriendPicture
{
    /// <summary>Seconds after which a picture that has not come counts as failed.</summary>
    public const float TimeOut = 10f;

    public static IEnumerator Load(string? url, Image? target, Sprite? fallback)
    {
        if (string.IsNullOrEmpty(url))
        {
            SetFallback(target, fallback);
            yield break;
        }
        var request = WebRequest.GetTexture(url);
        request.timeout = (int)TimeOut;
        request.Send();
        var waited = 0f;
        while (!request.isDone && waited < TimeOut)
        {
            yield return new WaitForSeconds(1f);
            waited += 1f;
        }
        var texture = request.isDone && request.error == null ? request.texture : null;
        if (texture == null)
        {
            SetFallback(target, fallback);
            yield break;
        }
        if (target != null && EngineObject.IsAlive(target))
        {
            target.sprite = Square(texture);
        }
    }

    /// <summary>The lower-left square of the shorter side: a landscape picture no longer overflows.</summary>
    public static Sprite Square(Texture texture)
    {
        var side = Math.Min(texture.Width, texture.Height);
        return new Sprite(texture, new Rect(0, texture.Height - side, side, side), default, new System.Numerics.Vector2(0.5f, 0.5f));
    }

    private static void SetFallback(Image? target, Sprite? fallback)
    {
        if (target != null && EngineObject.IsAlive(target) && fallback != null)
        {
            target.sprite = fallback;
        }
    }
}
