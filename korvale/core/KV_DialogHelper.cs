using System.Collections;
using Engine;
using Engine.Native;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>Hidden persistent receiver of the native dialogs' answers: runs each dialog's action once.</summary>
public sealed class KV_DialogHelper : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_DialogHelper), ResetState);

    public const string veltroReceiver = "KV_DialogHelper";

    private static KV_DialogHelper? instance;
    private static Dictionary<string, Action<int>> actionsDic = [];

    public static KV_DialogHelper Instance => EnsureReceiver();

    /// <summary>Dialog ids waiting for an answer.</summary>
    public static IReadOnlyCollection<string> PendingIds => actionsDic.Keys;

    /// <summary>Keeps the answer action of a dialog; a second one for the same id replaces the first.</summary>
    public static void AddAction(string id, Action<int>? action)
    {
        EnsureReceiver();
        if (action == null)
        {
            return;
        }
        actionsDic[id] = action;
    }

    internal static void ResetState()
    {
        instance = null;
        actionsDic = [];
    }

    protected override void Awake() => PersistentInstance.Claim(ref instance, this);

    private static KV_DialogHelper EnsureReceiver() => PersistentInstance.Ensure(ref instance, veltroReceiver, false);

    private static void Answer(string? id, int code)
    {
        if (id == null || !actionsDic.Remove(id, out var action))
        {
            return;
        }
        action(code);
    }

    public void OnPositive(string id) => Answer(id, 1);

    public void OnNegative(string id) => Answer(id, 0);

    public void OnNeutral(string id) => Answer(id, 2);
}

/// <summary>Hidden persistent receiver of the web view's close notice.</summary>
public sealed class KV_WebViewHelper : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_WebViewHelper), ResetState);

    public const string veltroReceiver = "KV_WebViewHelper";

    private static KV_WebViewHelper? instance;

    public static KV_WebViewHelper Instance => PersistentInstance.Ensure(ref instance, veltroReceiver, false);

    internal static void ResetState() => instance = null;

    protected override void Awake() => PersistentInstance.Claim(ref instance, this);

    /// <summary>The native side's close notice; the bus hears the shown category, not the page.</summary>
    public void OnWebViewClose(string url) => KV_WebView.OnClose();
}

/// <summary>The studio's support page in the native web view, announced on the event bus.</summary>
public static class KV_WebView
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_WebView), ResetState);

    public const string webViewClassName = "com.veltro.veltrowebview.VeltroWebView";
    public const string WEBVIEW_CATEGORY_SUPPORT = "webview_category_support";
    public const string EVENT_WEBVIEW_SHOW = "event_webview_show";
    public const string EVENT_WEBVIEW_HIDE = "event_webview_hide";
    public const string BANNER_CONTROL_SOURCE_WEBVIEW = "webview";

    private static bool isInitialized;
    private static bool WebViewClass;

    public static string webviewCategory { get; private set; } = "";

    public static bool isWebViewShown { get; private set; }

    public static bool IsWebViewShown() => isWebViewShown;

    /// <summary>Starts the web view once, at the end of the current frame.</summary>
    public static void Init()
    {
        if (isInitialized)
        {
            return;
        }
        isInitialized = true;
        KV_Helper.GetInstance().StartRoutine(InitRoutine());
    }

    /// <summary>Whether a support page is configured at all: without a server address there is none to show.</summary>
    public static bool HasSupport => KV_Const.baseUrl.Length > 0;

    /// <summary>Loads the support page; true (and the shown flag set) only when a page really shows.</summary>
    public static bool ShowSupport()
    {
        webviewCategory = WEBVIEW_CATEGORY_SUPPORT;
        if (!HasSupport)
        {
            KV_DebugForKV.LogWarning("kv", "ShowSupport: no server address");
            return false;
        }
        var rt = KV_GTA.GetBase64ParamsForSupport();
        // Announced only when a page shows: a show without one would never be followed by a hide.
        if (Load(KV_Const.baseUrl + "/sp/?rt=" + Uri.EscapeDataString(rt)))
        {
            KV_GTA.TrackeventSupportView();
            KV_EventDispatcher.Instance.Dispatch(EVENT_WEBVIEW_SHOW, webviewCategory);
            return true;
        }
        return false;
    }

    public static void LoadURL(string url) => Load(url);

    private static bool Load(string url)
    {
        if (KV_Android.InEditor || !WebViewClass)
        {
            return false;
        }
        if (Call("LoadURL", url) && Call("SetVisibility", true))
        {
            isWebViewShown = true;
            return true;
        }
        return false;
    }

    public static void PostURL(string url, string rtParams)
    {
        if (KV_Android.InEditor || !WebViewClass)
        {
            return;
        }
        if (Call("PostURL", url, rtParams) && Call("SetVisibility", true))
        {
            isWebViewShown = true;
        }
    }

    public static void HideSupport()
    {
        if (KV_Android.InEditor || !WebViewClass)
        {
            return;
        }
        Call("SetVisibility", false);
    }

    internal static void OnClose()
    {
        isWebViewShown = false;
        KV_GTA.TrackeventSupportClose();
        KV_EventDispatcher.Instance.Dispatch(EVENT_WEBVIEW_HIDE, webviewCategory);
    }

    internal static void ResetState()
    {
        isInitialized = false;
        WebViewClass = false;
        webviewCategory = "";
        isWebViewShown = false;
    }

    private static IEnumerator InitRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        _ = KV_WebViewHelper.Instance;
        if (KV_Android.InEditor)
        {
            yield break;
        }
        KV_DesktopNative.RegisterMissing();
        WebViewClass = Call("Init", KV_WebViewHelper.veltroReceiver);
    }

    private static bool Call(string method, params object?[] args)
    {
        try
        {
            NativeHost.CallStatic(webViewClassName, method, args);
            return true;
        }
        catch (NativeException e)
        {
            Log.Warning("KV_WebView: " + e.Message);
            return false;
        }
    }
}
