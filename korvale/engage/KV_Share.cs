/*
 * Turns share requests into calls on a native plugin class and brings an int result back to the
 * caller. A share method wraps the caller's callback with CreateCallback, stores the wrapper in
 * KV_ShareHelper for an id, and passes that id as the first argument through
 * NativeShareClassCallStatic. Facebook and Twitter shares go through NetworkShare, which first
 * checks that the app is installed. Picture shares ask for storage permission, save a PNG, then
 * take the external or internal route. When the plugin cannot be called, the stored wrapper is
 * answered with 1.
 */
using System.Globalization;
using Engine;
using Engine.Native;
using Engine.Rendering;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// Sharing through the phone's share plugin: texts, links and pictures go to the native side, the
/// answer comes back by id to <see cref="KV_ShareHelper"/>. While a share is open the game's audio
/// is muted and sharing counts as busy, which holds interstitials back.
/// </summary>
public static class KV_Share
{
    /// <summary>
    /// Nothing here reads the value; the initialiser matters for its side effect of handing Reset
    /// to ProcessState.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Share), Reset);

    public const string nativeShareClassName = "com.veltro.nativeshare.NativeShare";
    public const string chooserTitle = "Choose to share...";
    public const string facebookPackage = "com.facebook.katana";
    public const string twitterPackage = "com.twitter.android";

    /// <summary>Key of the share landing pages' host in the build configuration; the SDK server when empty.</summary>
    public const string SHARE_URL_KEY = "share_url";

    private const string logTag = "share";
    private const string muteSource = "share";
    private const string tagShare = "share";
    private const string tagClassic = "classsic";

    /// <summary>
    /// One flag per tag, not a count. Finished tags stay in the dictionary as false.
    /// </summary>
    private static readonly Dictionary<string, bool> shareBusyingTags = [];
    /// <summary>
    /// Tells "not looked up yet" apart from "looked up and absent", which nativeShareClass alone
    /// could not.
    /// </summary>
    private static bool nativeShareClassLooked;
    private static bool nativeShareClass;

    // ---- network shares ----

    public static void ShareWithFacebook(Action<int>? callback, string mode, int level)
    {
        // Tracked before NetworkShare checks for the app, so an attempt that ends in the
        // missing-app dialog is counted too.
        KV_GTA.TrackeventShare("fb", "", "");
        var wrapped = CreateCallback(tagShare, callback);
        NetworkShare(facebookPackage, "ShareWithFacebook", "fb", GetShareLink(mode, level), null, wrapped);
    }

    public static void ShareWithFacebook(string? imagePath, Action<int>? callback)
    {
        KV_GTA.TrackeventShare("fb", "", "");
        var wrapped = CreateCallback(tagShare, callback);
        NetworkShare(facebookPackage, "ShareWithFacebook", "fb", "", imagePath, wrapped);
    }

    public static void ShareWithTwitter(string? message, Action<int>? callback, string mode, int level)
    {
        KV_GTA.TrackeventShare("tw", message, "");
        var wrapped = CreateCallback(tagShare, callback);
        // The link goes on its own line below the message; a null message leaves an empty first
        // line.
        NetworkShare(twitterPackage, "ShareWithTwitter", "tw", (message ?? "") + "\n" + GetShareLink(mode, level), null, wrapped);
    }

    public static void ShareWithTwitter(string? message, string? imagePath, Action<int>? callback)
    {
        KV_GTA.TrackeventShare("tw", message, "");
        var wrapped = CreateCallback(tagShare, callback);
        NetworkShare(twitterPackage, "ShareWithTwitter", "tw", message, imagePath, wrapped);
    }

    // ---- chooser shares ----

    public static void ShareWithEMail(string? subject, string? message, string? imagePath, Action<int>? callback)
    {
        KV_GTA.TrackeventShare("email", message, "");
        // The wrapper has to be stored before the native call, because its id is what the call
        // carries and what a failed call is answered by.
        var id = KV_ShareHelper.AddAction(CreateCallback(tagShare, callback));
        NativeShareClassCallStatic("ShareWithEMail", Id(id), subject, message, imagePath, chooserTitle);
    }

    public static void ShareWithEMail(string? subject, string? message, string? link, string? imagePath, Action<int>? callback)
    {
        KV_GTA.TrackeventShare("email", message, "");
        var id = KV_ShareHelper.AddAction(CreateCallback(tagShare, callback));
        // Uses the same native method name as the shorter overload, with the link as an extra
        // argument between message and picture. Number and order of the arguments are therefore
        // part of the contract with the plugin.
        NativeShareClassCallStatic("ShareWithEMail", Id(id), subject, message, link, imagePath, chooserTitle);
    }

    public static void ShareWithSMS(string? message, string? imagePath, Action<int>? callback)
    {
        KV_GTA.TrackeventShare("sms", message, "");
        var id = KV_ShareHelper.AddAction(CreateCallback(tagShare, callback));
        NativeShareClassCallStatic("ShareWithSMS", Id(id), message, imagePath, chooserTitle);
    }

    public static void Share(string? message, string? imagePath, Action<int>? callback)
    {
        KV_GTA.TrackeventShare("classics", message, "");
        var id = KV_ShareHelper.AddAction(CreateCallback(tagShare, callback));
        NativeShareClassCallStatic("Share", Id(id), message, imagePath, chooserTitle);
    }

    public static void ShareFromExteral(string? message, string? imagePath, Action<int>? callback)
    {
        KV_GTA.TrackeventShare("classics", message, "");
        var id = KV_ShareHelper.AddAction(CreateCallback(tagShare, callback));
        // The native name is spelled differently from this method's, so keep the literal rather
        // than deriving it with nameof.
        NativeShareClassCallStatic("ShareFromExternal", Id(id), message, imagePath, chooserTitle);
    }

    /// <summary>The title and the message with the url below it; the picture is not shared.</summary>
    public static void ShareWithTexture(string? title, string? message, string? url, Texture? texture, Action<int>? callback)
    {
        KV_GTA.TrackeventShare("classics", message, "");
        // A tag of its own keeps this share marked busy when a share under tagShare is answered
        // meanwhile.
        var id = KV_ShareHelper.AddAction(CreateCallback(tagClassic, callback));
        // The url travels inside the message: "Hi" and "u" are sent as "Hi", a line break, "u".
        // The two nulls fill the url and picture places of ShareAllContent.
        NativeShareClassCallStatic("ShareAllContent", Id(id), title, (message ?? "") + "\n" + (url ?? ""), null, null, chooserTitle);
    }

    /// <summary>As <see cref="ShareWithTexture"/>; the picture name is not used.</summary>
    public static void ShareWithStreamingAssets(string? title, string? message, string? url, string? imageName, Action<int>? callback)
    {
        KV_GTA.TrackeventShare("classics", message, "");
        var id = KV_ShareHelper.AddAction(CreateCallback(tagClassic, callback));
        NativeShareClassCallStatic("ShareAllContent", Id(id), title, (message ?? "") + "\n" + (url ?? ""), null, null, chooserTitle);
    }

    public static void ShareAllContentFromInternal(string? title, string? message, string? url, string? imagePath, Action<int>? callback)
    {
        // Unlike ShareWithTexture this sends no share event, and neither does its external twin,
        // so ShareAllContent reports none through them.
        var id = KV_ShareHelper.AddAction(CreateCallback(tagShare, callback));
        NativeShareClassCallStatic("ShareAllContent", Id(id), title, message, url, imagePath, chooserTitle);
    }

    public static void ShareAllContentFromExternal(string? title, string? message, string? url, string? imagePath, Action<int>? callback)
    {
        var id = KV_ShareHelper.AddAction(CreateCallback(tagShare, callback));
        NativeShareClassCallStatic("ShareAllContentFromExternal", Id(id), title, message, url, imagePath, chooserTitle);
    }

    /// <summary>Without a picture a plain chooser share; with one the picture is saved first (external storage when permitted).</summary>
    public static void ShareAllContent(string? title, string? message, string? url, Texture? texture, Action<int>? callback)
    {
        if (texture == null)
        {
            ShareAllContentFromInternal(title, message, url, null, callback);
            return;
        }
        // Code 0 selects external storage; any other code, including the 1 given when the plugin
        // is missing, falls back to internal storage. The permission request has its own busy and
        // mute period, which ends just before this lambda runs; the share started below opens a
        // new one.
        RequestExternalPermission(r =>
        {
            var path = SaveImage(texture, r == 0 ? KV_File.GetExternalStoragePath() : KV_File.GetInternalStoragePath());
            if (path == null)
            {
                // No share wrapper exists at this point, so there is nothing to unmute and the
                // caller's callback is answered directly.
                Answer(callback, 1);
            }
            else if (r == 0)
            {
                ShareAllContentFromExternal(title, message, url, path, callback);
            }
            else
            {
                ShareAllContentFromInternal(title, message, url, path, callback);
            }
        });
    }

    public static void ShareTexture(string? message, Texture? texture, Action<int>? callback)
    {
        RequestExternalPermission(r =>
        {
            // A null texture is noticed only after the permission request and ends as code 1,
            // whereas ShareAllContent turns it into a share without a picture.
            var path = texture == null ? null : SaveImage(texture, r == 0 ? KV_File.GetExternalStoragePath() : KV_File.GetInternalStoragePath());
            if (path == null)
            {
                Answer(callback, 1);
            }
            else if (r == 0)
            {
                ShareFromExteral(message, path, callback);
            }
            else
            {
                Share(message, path, callback);
            }
        });
    }

    // ---- permission and device ----

    public static void RequestExternalPermission(Action<int>? callback)
    {
        // The request counts as a share while it is open: it sets the same busy tag and mutes
        // audio until answered.
        var id = KV_ShareHelper.AddAction(CreateCallback(tagShare, callback));
        NativeShareClassCallStatic("RequestExternalPermission", Id(id));
    }

    public static bool CheckExternalPermission()
    {
        if (!HasNativeClass())
        {
            // True does not prove a grant: it is also the answer when there is no plugin or the
            // call throws.
            return true;
        }
        try
        {
            return NativeHost.CallStatic<bool>(nativeShareClassName, "CheckExternalPermission");
        }
        catch (NativeException e)
        {
            Log.Warning("KV_Share: " + e.Message);
            return true;
        }
    }

    /// <summary>
    /// Returns 0 when the version cannot be read, so a caller testing for a minimum version sees it
    /// as too low.
    /// </summary>
    public static int GetDeviceBuildVersion()
    {
        if (!HasNativeClass())
        {
            return 0;
        }
        try
        {
            return NativeHost.CallStatic<int>(nativeShareClassName, "GetDeviceBuildVersion");
        }
        catch (NativeException e)
        {
            Log.Warning("KV_Share: " + e.Message);
            return 0;
        }
    }

    /// <summary>
    /// Writes the picture as "images/share_image_{utc}.png" below the storage folder, after clearing
    /// that "images" folder, and returns the file's path. Only the app's own data folders are
    /// accepted: the folder is emptied, so a relative or foreign path answers null and touches nothing.
    /// </summary>
    public static string? SaveImage(Texture texture, string? storagePath)
    {
        if (!IsOwnStorage(storagePath))
        {
            KV_DebugForKV.LogError(logTag, "KV_Share SaveImage: not an app data folder: " + storagePath);
            return null;
        }
        var path = Path.Combine(storagePath!, string.Format(CultureInfo.InvariantCulture, "images/share_image_{0}.png", KV_Utils.GetUtcDtSec()));
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            // The order matters: the folder must exist before it is cleared, and clearing must
            // come before the write or the new picture would be deleted. Earlier share pictures do
            // not survive this call.
            Directory.CreateDirectory(folder);
            KV_File.DirectoryClear(folder);
            KV_File.WriteToFileByFullPath(path, Pictures.EncodePng(texture));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures become null; other exception types reach the caller.
            KV_DebugForKV.LogError(logTag, "KV_Share SaveImage: " + e.Message);
            return null;
        }
    }

    // ---- links ----

    public static string GetShareLink(string? mode, int level) =>
        GetBaseShareLink(mode, level) + "?rt=" + Uri.EscapeDataString(KV_GTA.GetBase64Params());

    /// <summary>
    /// With aid "12", ver "3", mode "classic" and level 5 the path after the host is
    /// "/nfs/a12_v3_t2_mclassic_l5.html". A null mode leaves nothing after "_m".
    /// </summary>
    public static string GetBaseShareLink(string? mode, int level)
    {
        var aid = KV_Data.GetString(KV_Const.CATEG_CFG, "aid", "");
        var ver = KV_Data.GetString(KV_Const.CATEG_CFG, "ver", "");
        return ShareHost() + string.Format(CultureInfo.InvariantCulture, "/nfs/a{0}_v{1}_t{2}_m{3}_l{4}.html", aid, ver, 2, mode ?? "", level);
    }

    /// <summary>Whether the phone has a launcher entry for the app package.</summary>
    public static bool IsAppInstalled(string bundleID)
    {
        if (KV_Android.InEditor)
        {
            // In the editor no app counts as installed, so network shares there take the dialog
            // branch.
            return false;
        }
        try
        {
            var manager = KV_Android.GetCurrentActivity()?.Call<NativeObject>("getPackageManager");
            // A missing activity gives a null manager and so false, the same as a package without
            // a launch intent.
            return manager?.Call<NativeObject>("getLaunchIntentForPackage", bundleID) != null;
        }
        catch (NativeException)
        {
            Log.Info(bundleID + " is not installed");
            return false;
        }
    }

    // ---- busy ----

    public static void SetBusyingTag(string? tag, bool isBusying)
    {
        if (!string.IsNullOrEmpty(tag))
        {
            shareBusyingTags[tag] = isBusying;
        }
    }

    /// <summary>
    /// Looks for a true value rather than for entries, since answered tags remain as false.
    /// </summary>
    public static bool IsBusying() => shareBusyingTags.ContainsValue(true);

    /// <summary>
    /// Marks the tag busy and mutes all audio until the returned callback hears its result, which it
    /// then hands to the caller's callback.
    /// </summary>
    public static Action<int> CreateCallback(string busyingTag, Action<int>? callback)
    {
        // Busy and mute start when the wrapper is created, not when the share opens. Whoever
        // creates one must make sure it gets called, or both stay on.
        SetBusyingTag(busyingTag, true);
        KV_AudioMgr.SetAudioMute(muteSource, true);
        return ret =>
        {
            // Both are released before the caller's callback, which may start another share, as
            // ShareAllContent does from its permission answer. Releasing afterwards would wipe the
            // new share's busy flag and mute. It also means a throwing callback cannot leave the
            // audio muted.
            SetBusyingTag(busyingTag, false);
            KV_AudioMgr.SetAudioMute(muteSource, false);
            callback?.Invoke(ret);
        };
    }

    /// <summary>Calls the plugin; without one (or when the call fails) the share of the id in the first argument fails at once.</summary>
    public static void NativeShareClassCallStatic(string methodName, params object?[] args)
    {
        if (HasNativeClass())
        {
            try
            {
                NativeHost.CallStatic(nativeShareClassName, methodName, args);
                // After a successful call the answer is left to the plugin; a failed one falls
                // through to the failure answer below.
                return;
            }
            catch (NativeException e)
            {
                KV_DebugForKV.LogError(logTag, "KV_Share " + methodName + ": " + e.Message);
            }
        }
        if (args.Length > 0)
        {
            // Relies on the first argument being the id as text; for any other type the cast
            // passes null. For id 7 this is InvokeAction("7", 1).
            KV_ShareHelper.InvokeAction(args[0] as string, 1);
        }
    }

    /// <summary>Forgets the busy tags and the plugin (tests).</summary>
    internal static void Reset()
    {
        shareBusyingTags.Clear();
        // Makes the next HasNativeClass repeat the registration and the lookup.
        nativeShareClassLooked = false;
        nativeShareClass = false;
    }

    /// <summary>
    /// Expects a wrapper already made by CreateCallback, so busy and mute are on in both branches,
    /// including while the dialog is shown.
    /// </summary>
    private static void NetworkShare(string package, string method, string network, string? text, string? imagePath, Action<int> wrapped)
    {
        if (IsAppInstalled(package))
        {
            // Stored only on this branch; the dialog branch calls the wrapper itself and needs no
            // id.
            var id = KV_ShareHelper.AddAction(wrapped);
            NativeShareClassCallStatic(method, Id(id), text, imagePath);
            return;
        }
        // The network code builds the text keys: "fb" reads "fb_account_title" and
        // "fb_account_msg". Pressing the button ends the share with 1.
        KV_Android.OpenAlertDialog(
            KV_LocalizationForKV.GetText(network + "_account_title", ""),
            KV_LocalizationForKV.GetText(network + "_account_msg", ""),
            KV_LocalizationForKV.GetText("btn_ok", ""),
            () => wrapped(1));
    }

    private static bool HasNativeClass()
    {
        // The first result is kept, so a class registered after a failed lookup is not found until
        // Reset. RegisterMissing runs before the check so that whatever it registers is counted.
        if (!nativeShareClassLooked)
        {
            nativeShareClassLooked = true;
            if (!KV_Android.InEditor)
            {
                KV_DesktopNative.RegisterMissing();
            }
            nativeShareClass = !KV_Android.InEditor && NativeHost.IsRegistered(nativeShareClassName);
        }
        // A class taken away later (tests) counts as missing.
        return nativeShareClass && NativeHost.IsRegistered(nativeShareClassName);
    }

    private static bool IsOwnStorage(string? storagePath)
    {
        // A relative path has to be refused here, because GetFullPath would resolve it against the
        // current directory.
        if (string.IsNullOrEmpty(storagePath) || !Path.IsPathFullyQualified(storagePath))
        {
            return false;
        }
        // Resolves ".." parts before comparing, so "/data/app/../other" is judged as
        // "/data/other".
        var full = Path.GetFullPath(storagePath);
        foreach (var own in new[] { KV_File.GetInternalStoragePath(), KV_File.GetExternalStoragePath(), Storage.PersistentDataPath })
        {
            if (string.IsNullOrEmpty(own) || !Path.IsPathFullyQualified(own))
            {
                // An unset root is skipped, as GetFullPath throws on an empty string.
                continue;
            }
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(own));
            // The separator after the root keeps siblings out: root "/data/app" accepts
            // "/data/app" and "/data/app/x" but not "/data/app2".
            if (string.Equals(full.TrimEnd(Path.DirectorySeparatorChar), root, StringComparison.Ordinal)
                || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private static string ShareHost()
    {
        var host = KV_Data.GetString(KV_Const.CATEG_CFG, SHARE_URL_KEY, "");
        // Trailing slashes are cut because the link path begins with its own.
        return (string.IsNullOrEmpty(host) ? KV_Const.baseUrl : host).TrimEnd('/');
    }

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// For results given without a CreateCallback wrapper. An exception from the caller's callback
    /// is logged instead of passing up into the permission answer that led here.
    /// </summary>
    private static void Answer(Action<int>? callback, int code)
    {
        try
        {
            callback?.Invoke(code);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
