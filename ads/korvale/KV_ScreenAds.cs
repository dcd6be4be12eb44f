using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using Engine.Web;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>
/// The SDK's own full-screen house ad: finds the entry's picture (packaged, then cached, then a
/// short download from the SDK server) and hands it to the view.
/// </summary>
public static class KV_ScreenAds
{
    public const float DownloadTimeoutSeconds = 0.5f;

    private const string logTag = "ads";

    /// <summary>Shows the entry's picture as a full-screen ad; a picture that is not at hand yet is fetched for a later request.</summary>
    public static void ShowInterstitial(JsonObject adData, string adTag)
    {
        var name = adData["img"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
        if (!IsPlainFileName(name))
        {
            KV_DebugForKV.LogWarning(logTag, "KV_ScreenAds: not a picture file name: " + name);
            return;
        }
        var picture = GetCacheImage(name);
        if (picture != null)
        {
            KV_ScreenAdsView.Show(adData, adTag, picture);
            return;
        }
        KV_Helper.GetInstance().StartRoutine(DownAdsImage(name, sprite =>
        {
            if (sprite != null)
            {
                KV_ScreenAdsView.Show(adData, adTag, sprite);
            }
            else
            {
                KV_DebugForKV.Log(logTag, "KV_ScreenAds: Download image timeout");
            }
        }));
    }

    /// <summary>The packaged picture of the name, else the cached one; a cached file that is no picture is deleted.</summary>
    public static Sprite? GetCacheImage(string imgName)
    {
        if (!IsPlainFileName(imgName))
        {
            return null;
        }
        var packaged = Resources.LoadBytes("AdsImages/" + imgName);
        if (packaged != null && KV_AdsUtils.CreateSprite(packaged) is { } sprite)
        {
            return sprite;
        }
        var path = CachePath(imgName);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            var cached = KV_AdsUtils.CreateSprite(File.ReadAllBytes(path));
            if (cached == null)
            {
                KV_DebugForKV.LogWarning(logTag, "KV_ScreenAds: cached picture does not decode, deleted: " + imgName);
                File.Delete(path);
            }
            return cached;
        }
        catch (IOException e)
        {
            KV_DebugForKV.LogWarning(logTag, "KV_ScreenAds: cache read failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Downloads the picture; the callback hears it within half a second of real time or hears
    /// none. A picture that arrives late is still cached for the next request.
    /// </summary>
    public static IEnumerator DownAdsImage(string imgName, Action<Sprite?>? callback)
    {
        var host = KV_Const.baseUrl;
        if (host.Length == 0 || !IsPlainFileName(imgName))
        {
            callback?.Invoke(null);
            yield break;
        }
        // The scheme is the configured host's own.
        var request = WebRequest.Get(host + "/img/" + Uri.EscapeDataString(imgName)).Send();
        var start = Time.realtimeSinceStartup;
        while (Time.realtimeSinceStartup - start < DownloadTimeoutSeconds && !request.isDone)
        {
            yield return null;
        }
        Sprite? sprite = null;
        if (!request.isDone || request.result != WebRequestResult.Success)
        {
            callback?.Invoke(null);
            while (!request.isDone)
            {
                yield return null;
            }
        }
        else
        {
            sprite = KV_AdsUtils.CreateSprite(request.bytes);
            callback?.Invoke(sprite);
        }
        if (request.result != WebRequestResult.Success)
        {
            yield break;
        }
        sprite ??= KV_AdsUtils.CreateSprite(request.bytes);
        var path = CachePath(imgName);
        // Only bytes that decode as a picture are kept: an error page served with 200 is not.
        if (sprite != null && !File.Exists(path))
        {
            KV_File.WriteToFileByFullPath(path, request.bytes);
        }
    }

    public static bool IsInterstitialShowed() => KV_ScreenAdsView.IsAdShowed();

    public static void HideInterstitial() => KV_ScreenAdsView.Hide();

    /// <summary>A plain file name: no folder part, no way out of the picture folders.</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', ':', '?', '#', '%']) < 0 && name != "." && name != ".." &&
        !name.Contains("..", StringComparison.Ordinal) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    internal static string CachePath(string imgName) => KV_File.GetInternalStoragePath() + "/AdsImages/" + imgName;

    internal static void ResetState() => KV_ScreenAdsView.ResetState();
}
