using System.Globalization;
using Engine;
using Engine.Device;
using Engine.Native;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>
/// The phone-side classes the SDK calls, as the desktop provides them: alerts and toasts drawn in
/// the window, device facts and folders from the device profile and storage, the support page in
/// the system browser, the tagged log in the engine log. Answers go back as named messages.
/// </summary>
public static class KV_DesktopNative
{
    /// <summary>Registers every class that has no implementation yet (a test may have put its own first).</summary>
    public static void RegisterMissing()
    {
        Put(KV_Android.nativeDialogClassName, () => new NativeDialog());
        Put(KV_Android.nativeInfoClassName, () => new NativeInfo());
        Put(KV_WebView.webViewClassName, () => new WebView());
        Put(KV_DebugForKV.veltroLogClassName, () => new NativeLog());
        Put(KV_Android.playerClassName, () => new Player());
        Put(typeof(Activity).FullName!, () => new ActivityClass());
        Put(KV_Android.localeClassName, () => new LocaleClass());
        Put(KV_Share.nativeShareClassName, () => new DesktopShare(KV_ShareHelper.receiverName));
        Put(KV_Notification.veltroNotificationClassName, () => new DesktopNotifications());
    }

    private static void Put(string name, Func<object> make)
    {
        if (!NativeHost.IsRegistered(name))
        {
            NativeHost.Register(name, make());
        }
    }

    /// <summary>Alert dialogs and toasts.</summary>
    public sealed class NativeDialog
    {
        private int _nextId;

        public int OpenAlertDialog(string title, string message, string cancelLabel, string receiver) =>
            Open(title, message, receiver, [(cancelLabel, 0)]);

        public int OpenAlertDialog(string title, string message, string okLabel, string cancelLabel, string receiver) =>
            Open(title, message, receiver, [(cancelLabel, 0), (okLabel, 1)]);

        public int OpenAlertDialog(string title, string message, string okLabel, string cancelLabel, string neutralLabel, string receiver) =>
            Open(title, message, receiver, [(cancelLabel, 0), (neutralLabel, 2), (okLabel, 1)]);

        public void ShowToastText(string message) => KV_ToastView.Show(message);

        private int Open(string title, string message, string receiver, (string, int)[] buttons)
        {
            var id = ++_nextId;
            var text = id.ToString(CultureInfo.InvariantCulture);
            // The back key cancels a native dialog: its answer is the negative one.
            KV_AlertPanel.Show("KV_NativeAlert_" + text, title, message, buttons, code =>
                NativeHost.SendMessage(receiver, code switch { 1 => "OnPositive", 2 => "OnNeutral", _ => "OnNegative" }, text), backCode: 0);
            return id;
        }
    }

    /// <summary>Device facts and the clipboard.</summary>
    public sealed class NativeInfo
    {
        /// <summary>The desktop has no advertising id.</summary>
        public string GetGoogleAdvertiseID() => "";

        public string GetAndroidID() => DeviceProfile.Current.deviceUniqueIdentifier;

        public void CopyToClipboard(string text) => Clipboard.text = text ?? "";
    }

    /// <summary>
    /// The support page opens in the system browser; the page counts as closed when it is hidden or
    /// when the player comes back to the window.
    /// </summary>
    public sealed class WebView
    {
        private string? _receiver;
        private string _url = "";
        private WebViewWatcher? _watcher;

        public bool Visible { get; private set; }

        public void Init(string receiver) => _receiver = receiver;

        public void LoadURL(string url) => _url = url ?? "";

        public void PostURL(string url, string parameters) =>
            _url = string.IsNullOrEmpty(parameters) ? url ?? "" : (url ?? "") + (url?.Contains('?') == true ? "&" : "?") + parameters;

        public void SetVisibility(bool visible)
        {
            if (visible)
            {
                if (!UrlOpener.Open(_url))
                {
                    // The caller must not believe a page is on show.
                    throw new NativeException("the page cannot be opened: " + _url);
                }
                Visible = true;
                if (!EngineObject.IsAlive(_watcher))
                {
                    var go = new SceneObject("KV_WebViewWatcher");
                    EngineObject.DontDestroyOnLoad(go);
                    _watcher = go.AddComponent<WebViewWatcher>();
                }
                _watcher.Owner = this;
                _watcher.Away = false;
                return;
            }
            if (Visible)
            {
                Close();
            }
        }

        internal void Close()
        {
            Visible = false;
            if (_receiver != null)
            {
                NativeHost.SendMessage(_receiver, "OnWebViewClose", _url);
            }
        }
    }

    /// <summary>Hears the window going away and coming back while the page is open.</summary>
    public sealed class WebViewWatcher : Behaviour
    {
        internal WebView? Owner { get; set; }

        internal bool Away { get; set; }

        protected override void OnApplicationFocus(bool hasFocus) => Notice(!hasFocus);

        protected override void OnApplicationPause(bool paused) => Notice(paused);

        private void Notice(bool away)
        {
            if (Owner is not { Visible: true } owner)
            {
                return;
            }
            if (away)
            {
                Away = true;
            }
            else if (Away)
            {
                Away = false;
                owner.Close();
            }
        }
    }

    /// <summary>The tagged log lines go to the engine log.</summary>
    public sealed class NativeLog
    {
        public void Log(string tag, string line) => Engine.Log.Info(tag + ": " + line);

        public void LogError(string tag, string line) => Engine.Log.Error(tag + ": " + line);

        public void LogWarning(string tag, string line) => Engine.Log.Warning(tag + ": " + line);
    }

    /// <summary>The app's player class: its current activity.</summary>
    public sealed class Player
    {
        public Activity currentActivity { get; } = new();
    }

    /// <summary>The running app: folders; moving it to the back minimises the desktop window.</summary>
    public sealed class Activity
    {
        public bool moveTaskToBack(bool nonRoot) => Engine.Hosting.WindowHost.RequestMinimize();

        public PackageManager getPackageManager() => new();

        public Activity getApplicationContext() => this;

        public FileRef getFilesDir() => new(Storage.PersistentDataPath);

        public FileRef getExternalFilesDir(string? type) =>
            new(string.IsNullOrEmpty(type) ? Path.Combine(Storage.PersistentDataPath, "external") : Path.Combine(Storage.PersistentDataPath, "external", type));
    }

    /// <summary>The activity's class: its static members.</summary>
    public sealed class ActivityClass
    {
        /// <summary>The desktop is never opened from a notification.</summary>
        public string GetNotificationSource() => "";
    }

    /// <summary>
    /// The apps the desktop stands in for: the share class takes over what the social-network and
    /// short-message apps would do, so both count as installed.
    /// </summary>
    public sealed class PackageManager
    {
        [ProcessConstant("the apps the desktop stands in for, fixed")]
        private static readonly HashSet<string> Installed = [KV_Share.facebookPackage, KV_Share.twitterPackage];

        public LaunchIntent? getLaunchIntentForPackage(string package) => Installed.Contains(package) ? new LaunchIntent(package) : null;
    }

    public sealed record LaunchIntent(string package);

    public sealed class FileRef(string path)
    {
        public string getAbsolutePath()
        {
            Directory.CreateDirectory(path);
            return Path.GetFullPath(path);
        }
    }

    public sealed class LocaleClass
    {
        public Locale getDefault() => new();
    }

    public sealed class Locale
    {
        public string getCountry() => DeviceProfile.Current.country ?? "";
    }
}
