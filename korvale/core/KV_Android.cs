/*
 * Reaches the phone side by naming Java-style classes and static methods as text and calling them
 * through NativeHost. Code that needs the native side checks InEditor first, directly or through
 * GetCurrentActivity, then runs Register before it looks a class up. Static calls to the dialog
 * and info classes go through the private Call, which turns a NativeException into a logged
 * warning and a default value, so callers see null instead of an exception. Dialogs answer later:
 * the native call returns an id, and the caller's actions wait in KV_DialogHelper under that id.
 * The storage methods go through the cached activity and fall back to the engine's own data
 * folder.
 */
using Engine;
using Engine.Device;
using Engine.Native;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// The SDK's door to the phone side: alerts, toasts, the clipboard, device ids, the country and
/// storage folders. In the editor every call does nothing or answers a fixed value.
/// </summary>
public static class KV_Android
{
    /// <summary>
    /// Hands ResetState to ProcessState when the statics are initialised, so the cached activity
    /// can be dropped along with other process-wide state.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Android), ResetState);

    public const string nativeDialogClassName = "com.veltro.nativedialog.NativeDialog";
    public const string nativeInfoClassName = "com.veltro.nativeinfo.NativeInfo";
    public const string nativeAudioClassName = "com.quandorgames.nativeaudio.NativeAudio";

    /// <summary>The app's player class, whose static "currentActivity" is the running activity.</summary>
    public const string playerClassName = "app.player.PlayerActivity";

    public const string localeClassName = "java.util.Locale";

    /// <summary>
    /// Filled by the first successful look-up in GetCurrentActivity and reused from then on; a
    /// failed look-up leaves it null, so the next call tries again.
    /// </summary>
    private static NativeObject? currentActivity;
    private static bool nativeDialogClass;

    public static NativeObject? nativeAudioObject => null;

    public static Dictionary<string, int> soundsDic { get; } = [];

    /// <summary>The desktop is the phone; only the editor profile skips the native side.</summary>
    public static bool InEditor => DeviceProfile.Current.isEditor;

    /// <summary>
    /// With a single button there is nothing to tell apart, so actionCancel runs whatever code
    /// comes back. In the editor, or when the native call fails, no dialog opens and the action is
    /// never run, so callers must not wait for it there.
    /// </summary>
    public static void OpenAlertDialog(string title, string message, string cancelLabel, Action? actionCancel)
    {
        if (InEditor || !EnsureDialogClass())
        {
            return;
        }
        // The result type is int? so that a failed call gives null; with a plain int it would give
        // 0, which could not be told from a real dialog id.
        var id = Call<int?>(nativeDialogClassName, "OpenAlertDialog", title ?? "", message ?? "", cancelLabel ?? "", KV_DialogHelper.veltroReceiver);
        if (id is { } dialog)
        {
            // The id is known only once the native call has returned, so the action can be
            // registered no earlier than here. The key is the id as text.
            KV_DialogHelper.AddAction(Text(dialog), _ => actionCancel?.Invoke());
        }
    }

    public static void OpenAlertDialog(string title, string message, string okLabel, string cancelLabel, Action? actionOK, Action? actionCancel)
    {
        if (InEditor || !EnsureDialogClass())
        {
            return;
        }
        var id = Call<int?>(nativeDialogClassName, "OpenAlertDialog", title ?? "", message ?? "", okLabel ?? "", cancelLabel ?? "", KV_DialogHelper.veltroReceiver);
        if (id is { } dialog)
        {
            // Code 1 runs actionOK and code 0 runs actionCancel; another code runs neither.
            KV_DialogHelper.AddAction(Text(dialog), code =>
            {
                if (code == 1)
                {
                    actionOK?.Invoke();
                }
                else if (code == 0)
                {
                    actionCancel?.Invoke();
                }
            });
        }
    }

    public static void OpenAlertDialog(string title, string message, string okLabel, string cancelLabel, string neutralLabel, Action? actionOK, Action? actionCancel, Action? actionNeutral)
    {
        if (InEditor || !EnsureDialogClass())
        {
            return;
        }
        var id = Call<int?>(nativeDialogClassName, "OpenAlertDialog", title ?? "", message ?? "", okLabel ?? "", cancelLabel ?? "", neutralLabel ?? "", KV_DialogHelper.veltroReceiver);
        if (id is { } dialog)
        {
            // Uses the same codes as the two-button form, plus 2 for the third button: an answer
            // of 2 runs actionNeutral alone.
            KV_DialogHelper.AddAction(Text(dialog), code =>
            {
                switch (code)
                {
                    case 1:
                        actionOK?.Invoke();
                        break;
                    case 0:
                        actionCancel?.Invoke();
                        break;
                    case 2:
                        actionNeutral?.Invoke();
                        break;
                }
            });
        }
    }

    public static void ShowToastText(string message)
    {
        if (InEditor || !EnsureDialogClass())
        {
            return;
        }
        Call<object>(nativeDialogClassName, "ShowToastText", message ?? "");
    }

    public static void CopyToClipboard(string message)
    {
        if (InEditor)
        {
            return;
        }
        Register();
        Call<object>(nativeInfoClassName, "CopyToClipboard", message ?? "");
    }

    public static NativeObject? GetCurrentActivity()
    {
        if (InEditor)
        {
            return null;
        }
        // Looks the activity up once. Register has to come first because the look-up goes by class
        // name, and a NativeException is only logged, so callers have to handle a null result.
        if (currentActivity == null)
        {
            Register();
            try
            {
                currentActivity = NativeHost.GetStatic<NativeObject>(playerClassName, "currentActivity");
            }
            catch (NativeException e)
            {
                Log.Warning("KV_Android: no current activity: " + e.Message);
            }
        }
        return currentActivity;
    }

    /// <summary>The advertising id; "" in the editor.</summary>
    public static string GetDeviceUuid()
    {
        if (InEditor)
        {
            return "";
        }
        Register();
        // A failed call arrives here as null and becomes "", the same answer as in the editor, so
        // callers cannot tell the two cases apart.
        return Call<string>(nativeInfoClassName, "GetGoogleAdvertiseID") ?? "";
    }

    /// <summary>The country of the default locale; "Simulate US" in the editor.</summary>
    public static string GetCountryCode()
    {
        if (InEditor)
        {
            return "Simulate US";
        }
        Register();
        // Has its own try block because the second step is a call on the returned locale object,
        // which does not pass through the private Call helper and its catch.
        try
        {
            var locale = NativeHost.CallStatic<NativeObject>(localeClassName, "getDefault");
            return locale?.Call<string>("getCountry") ?? "";
        }
        catch (NativeException e)
        {
            Log.Warning("KV_Android: " + e.Message);
            return "";
        }
    }

    public static bool MoveTaskToBack()
    {
        var activity = GetCurrentActivity();
        if (activity == null)
        {
            return false;
        }
        try
        {
            // The true argument lets Android move the task back even when this activity is not the
            // root of the task.
            return activity.Call<bool>("moveTaskToBack", true);
        }
        catch (NativeException e)
        {
            Log.Warning("KV_Android: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Never null because of a missing native folder: in the editor, without an activity or after a
    /// native failure, the engine's persistent data path is used.
    /// </summary>
    public static string GetInternalStoragePath() => NativeFolder(false) ?? Storage.PersistentDataPath;

    public static string GetExternalStoragePath() => NativeFolder(true) ?? Storage.PersistentDataPath;

    /// <summary>The folder the phone side reports; null in the editor or when it reports none.</summary>
    public static string? NativeFolder(bool external)
    {
        var activity = GetCurrentActivity();
        if (activity == null)
        {
            return null;
        }
        try
        {
            var context = activity.Call<NativeObject>("getApplicationContext");
            // Android takes a null type as a request for the root of the app's external files
            // folder. The cast makes the null one argument of the call instead of an empty
            // argument list. Each ?. passes a missing object on as null, which ends as a null
            // path.
            var dir = external ? context?.Call<NativeObject>("getExternalFilesDir", (object?)null) : context?.Call<NativeObject>("getFilesDir");
            var path = dir?.Call<string>("getAbsolutePath");
            return string.IsNullOrEmpty(path) ? null : path;
        }
        catch (NativeException e)
        {
            Log.Warning("KV_Android: " + e.Message);
            return null;
        }
    }

    /// <summary>The Android id; "UnKnown" when empty or in the editor.</summary>
    public static string GetDeviceId()
    {
        if (InEditor)
        {
            return "UnKnown";
        }
        Register();
        var id = Call<string>(nativeInfoClassName, "GetAndroidID");
        return string.IsNullOrEmpty(id) ? "UnKnown" : id;
    }

    /// <summary>The hashed Android id as upper-case hexadecimal; "SIMULATOR" in the editor.</summary>
    public static string GetAdTestDeviceId()
    {
        if (InEditor)
        {
            return "SIMULATOR";
        }
        Register();
        // Reads the raw id itself instead of using GetDeviceId, so the "UnKnown" placeholder never
        // gets into the hash.
        var id = Call<string>(nativeInfoClassName, "GetAndroidID") ?? "";
        return KV_File.MD5Encrypt(id);
    }

    public static int GetSmartBannerHeightPixel() => -1;

    /// <summary>A mail to the given addresses; on the desktop through the mail link.</summary>
    public static void NativeMail(List<string>? to, string? subject, string? body)
    {
        if (InEditor)
        {
            return;
        }
        // Each address is escaped before joining, so the commas between addresses stay separators.
        // A subject "Hi there" and a body "Yes" give "?subject=Hi%20there&body=Yes" after the
        // addresses; with both empty the question mark is left out too.
        var address = to == null ? "" : string.Join(",", to.Select(Uri.EscapeDataString));
        var query = new List<string>();
        if (!string.IsNullOrEmpty(subject))
        {
            query.Add("subject=" + Uri.EscapeDataString(subject));
        }
        if (!string.IsNullOrEmpty(body))
        {
            query.Add("body=" + Uri.EscapeDataString(body));
        }
        UrlOpener.Open("mailto:" + address + (query.Count > 0 ? "?" + string.Join("&", query) : ""));
    }

    /// <summary>Text sharing; the desktop has no share sheet, so the text goes to the clipboard.</summary>
    public static void NativeShare(List<string>? packageNames, string? message, string? subject)
    {
        if (InEditor)
        {
            return;
        }
        if (!string.IsNullOrEmpty(message))
        {
            Clipboard.text = message;
        }
    }

    public static bool IsAppInstalled(string bundleID) => false;

    public static void PlaySound(string soundName)
    {
    }

    public static int LoadSound(string soundName) => -1;

    /// <summary>Forgets the activity (tests).</summary>
    internal static void ResetState()
    {
        currentActivity = null;
        nativeDialogClass = false;
    }

    /// <summary>
    /// Runs the registration and then answers true, so in the dialog and toast methods the early
    /// return is decided by InEditor. A dialog class that cannot be called shows up later, as a
    /// warning from Call.
    /// </summary>
    private static bool EnsureDialogClass()
    {
        Register();
        nativeDialogClass = true;
        return nativeDialogClass;
    }

    private static void Register() => KV_DesktopNative.RegisterMissing();

    /// <summary>
    /// Only NativeException is caught; other exceptions reach the caller. The default is null for
    /// reference types and int?, which is why callers follow up with ?? or a pattern test.
    /// </summary>
    private static T? Call<T>(string className, string method, params object?[] args)
    {
        try
        {
            return NativeHost.CallStatic<T>(className, method, args);
        }
        catch (NativeException e)
        {
            Log.Warning("KV_Android: " + e.Message);
            return default;
        }
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
