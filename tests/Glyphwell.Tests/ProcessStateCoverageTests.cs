using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Glyphwell.Tests;

/// <summary>
/// Every static that can change while the program runs is forgotten by the one reset: its class joins
/// <see cref="ProcessState"/>, or the field is marked as holding nothing to forget. A static nobody
/// resets lets one test's leftovers decide the next one's outcome.
/// </summary>
public sealed class ProcessStateCoverageTests
{
    private static readonly Assembly[] Checked =
    [
        typeof(Engine.Log).Assembly,
        typeof(EngineLoop).Assembly,
        typeof(AnalysisCore.AnalysisUtils).Assembly,
        typeof(GameApp).Assembly,
    ];

    // Holders still to be joined; the list only shrinks.
    private static readonly HashSet<string> KnownEscapes =
    [
        "ADHelper",
        "AnalysisCore.AnalysisUtils",
        "AnalysisCore.AnalysisUtils+BoardMemo",
        "AnalysisCore.AnalysisUtils+SearchSpace",
        "AnalysisCore.WordStruct",
        "App.MyApp",
        "BundleTextureLoader",
        "DialogKit",
        "Engine.Audio.AudioClip",
        "Engine.Audio.AudioDevice",
        "Engine.Behaviour",
        "Engine.Clock",
        "Engine.Cloning",
        "Engine.DebugDraw",
        "Engine.Device.Clipboard",
        "Engine.Device.DeviceProfile",
        "Engine.Device.UrlOpener",
        "Engine.EngineLoop",
        "Engine.Hosting.IdleCollection",
        "Engine.Hosting.WindowHost",
        "Engine.Input",
        "Engine.InputFeed",
        "Engine.Log",
        "Engine.Messages",
        "Engine.Native.NativeHost",
        "Engine.Native.NotificationBanner",
        "Engine.Native.NotificationClock",
        "Engine.Preferences",
        "Engine.Raylib.MouseButtonHook",
        "Engine.Raylib.QuietLog",
        "Engine.Raylib.RaylibInput",
        "Engine.RectTransform",
        "Engine.Rendering.Assets",
        "Engine.Rendering.DebugGui",
        "Engine.Rendering.PictureCache",
        "Engine.Rendering.Png",
        "Engine.Resources",
        "Engine.Routine",
        "Engine.Routines",
        "Engine.SceneManager",
        "Engine.Screen",
        "Engine.Social.LocalSocialNetwork",
        "Engine.StartUp",
        "Engine.Storage",
        "Engine.Templates",
        "Engine.Threading.MainThread",
        "Engine.Time",
        "Engine.TouchScreenKeyboard",
        "Engine.UI.Canvas",
        "Engine.UI.CanvasDraw",
        "Engine.UI.EventSystem",
        "Engine.UI.ExecuteEvents",
        "Engine.UI.LayoutPass",
        "Engine.UI.Selectable",
        "Engine.UI.UIRaycast",
        "Engine.WaitForEndOfFrame",
        "Engine.Web.WebRequest",
        "Engine.World",
        "FBHelper",
        "FirstTimeArt",
        "GameApp",
        "GameIcons",
        "GameScreens",
        "HandPicture",
        "HintMgr",
        "KVUI.KV_UIAssets",
        "KVUI.UIFrame.KV_Button",
        "KVUI.UIFrame.KV_CameraBlur",
        "KVUI.UIFrame.KV_Localization",
        "KVUI.UIFrame.KV_TransitionEffect",
        "KVUI.UIFrame.KV_ViewAnim",
        "KVUI.UIFrame.KV_ViewManager",
        "KVUI.UIFrame.KV_ViewSettings",
        "KVUI.UIFrame.ScreenshotCapturer",
        "Korvale.Private.KV_Adjust",
        "Korvale.Private.KV_AdjustBackdoorCommand",
        "Korvale.Private.KV_AdsMgr",
        "Korvale.Private.KV_AlertPanel",
        "Korvale.Private.KV_Const",
        "Korvale.Private.KV_DebugForKV",
        "Korvale.Private.KV_DesktopNative+PackageManager",
        "Korvale.Private.KV_FPSInfo",
        "Korvale.Private.KV_File",
        "Korvale.Private.KV_GTA_Uploader",
        "Korvale.Private.KV_IAdHelper",
        "Korvale.Private.KV_LogHelper",
        "Korvale.Private.KV_NotificationHelper",
        "Korvale.Private.KV_ScreenAdsView",
        "Korvale.Private.KV_ToastView",
        "Korvale.Private.KorvaleSettings",
        "Korvale.Public.KV_AdsUtils",
        "Korvale.Public.KV_Android",
        "Korvale.Public.KV_Api",
        "Korvale.Public.KV_AudioMgr",
        "Korvale.Public.KV_BaseGameApp",
        "Korvale.Public.KV_Data",
        "Korvale.Public.KV_DialogHelper",
        "Korvale.Public.KV_EventDispatcher",
        "Korvale.Public.KV_Facebook",
        "Korvale.Public.KV_GTA",
        "Korvale.Public.KV_Helper",
        "Korvale.Public.KV_ItemMgr",
        "Korvale.Public.KV_Korvale",
        "Korvale.Public.KV_LocalizationForKV",
        "Korvale.Public.KV_Notification",
        "Korvale.Public.KV_OnGUI",
        "Korvale.Public.KV_RewardAds",
        "Korvale.Public.KV_Share",
        "Korvale.Public.KV_ShareHelper",
        "Korvale.Public.KV_Tween",
        "Korvale.Public.KV_Tween+Defaults",
        "Korvale.Public.KV_Utils",
        "Korvale.Public.KV_WebView",
        "Korvale.Public.KV_WebViewHelper",
        "LevelMgr",
        "ListUtils",
        "MainLevelBtn",
        "MainLevelBtn+Counts",
        "MainLevelBtn+Names",
        "MainLevelBtn+Sprites",
        "MonoSingleton`1",
        "NotificationMgr",
        "ParamsUtils",
        "PlayGroundScreen",
        "QoBase.Ad.AdPointer",
        "QoBase.Ad.LocalAdController",
        "QoBase.Adapters.QoAdapters",
        "QoBase.Config.ConfigBase`2",
        "QoBase.Config.QoConfig",
        "QoBase.Utils.MonoSingletonNeedInit`1",
        "QoBase.Utils.MonoSingleton`1",
        "QoBase.Utils.QoAppBaseInfo",
        "QoBase.Utils.QoBaseSettings",
        "QoBase.Utils.QoCloneUtils",
        "QoBase.Utils.QoDeviceInfo",
        "QoBase.Utils.QoEncryptUtils",
        "QoBase.Utils.QoFileUtils",
        "QoBase.Utils.QoJsonContext",
        "QoBase.Utils.QoNetUtils",
        "QoBase.Utils.QoProfiler",
        "QoBase.Utils.QoRandom",
        "QoBase.Utils.QoSystem",
        "QoBase.Utils.QoTaskUtils",
        "QoBase.Utils.QoTimeUtils",
        "QoBase.Utils.QoTypeUtils",
        "QoBase.Utils.SingletonNeedInit`1",
        "QoBase.Utils.Singleton`1",
        "QuestionnaireDialog",
        "RateHelper",
        "RectTweenHelper",
        "RibbonBackdrop",
        "SDKHandlers.AdMediationSDK.LocalMediationSdk",
        "SDKHandlers.AdMediationSDK.LocalTestNetworkTicker",
        "SDKHandlers.AdMediationSDKHandler",
        "SDKHandlers.DebugConsoleSDKHandler",
        "SDKHandlers.QoCrashReporter",
        "ScreenMarks",
        "ScreenParts",
        "SettingDialog",
        "SocialTemplates",
        "StarPartical",
        "SubLevelBtn",
        "TestDateNotification",
        "TestInsTime",
        "TileSprites",
        "UIPositionHelper",
    ];

    [Fact]
    public void Every_mutable_static_joins_the_reset_or_is_marked()
    {
        var escapes = Escapes().ToList();
        var holders = escapes.Select(e => e[..e.LastIndexOf('.')]).ToHashSet();
        Assert.True(holders.All(KnownEscapes.Contains), "Not reset by ProcessState.Reset (join the class where the field is declared, or mark the field):\n" + string.Join("\n", escapes.Where(e => !KnownEscapes.Contains(e[..e.LastIndexOf('.')]))));
        Assert.True(KnownEscapes.All(holders.Contains), "Reset now, take off the list:\n" + string.Join("\n", KnownEscapes.Where(e => !holders.Contains(e))));
    }

    [Theory]
    [InlineData(typeof(Unjoined), "counter")]
    [InlineData(typeof(Unjoined), "Items")]
    [InlineData(typeof(Unjoined), "Buffer")]
    [InlineData(typeof(Unjoined), "Pair")]
    public void An_unjoined_holder_of_changing_state_is_named(Type holder, string field) =>
        Assert.Contains(holder.FullName + "." + field, Escapes([holder]));

    [Theory]
    [InlineData(typeof(Joined))]
    [InlineData(typeof(Unchanging))]
    public void Joined_holders_and_unchanging_statics_pass(Type holder) => Assert.Empty(Escapes([holder]));

    private static IEnumerable<string> Escapes() => Escapes(Checked.SelectMany(a => a.GetTypes()));

    private static IEnumerable<string> Escapes(IEnumerable<Type> types)
    {
        foreach (var type in types.Where(t => !IsGenerated(t) && !Marked(t)).OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var fields = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !Marked(f) && f.FieldType != typeof(ProcessState.Member) && IsMutable(f))
                .ToList();
            if (fields.Count == 0 || Joins(type))
            {
                continue;
            }
            foreach (var f in fields)
            {
                yield return type.FullName + "." + f.Name;
            }
        }
    }

    // Lambda and delegate caches the compiler makes hold only immutable delegates.
    private static bool IsGenerated(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.Contains('<') || (t.DeclaringType != null && IsGenerated(t.DeclaringType));

    private static bool Marked(MemberInfo m) => m.IsDefined(typeof(ProcessConstantAttribute)) || m.IsDefined(typeof(SetByHostAttribute));

    private static bool Joins(Type type)
    {
        var declares = type.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Any(f => f.FieldType == typeof(ProcessState.Member));
        if (type.IsGenericTypeDefinition)
        {
            // Each closed type keeps its own statics and joins on its own; the open one can only be read.
            return declares;
        }
        RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        return ProcessState.HasJoined(type);
    }

    private static bool IsMutable(FieldInfo f)
    {
        if (!f.IsInitOnly)
        {
            return true;
        }
        if (f.FieldType == typeof(CultureInfo) && !f.DeclaringType!.IsGenericTypeDefinition)
        {
            return f.GetValue(null) is not CultureInfo { IsReadOnly: true };
        }
        return HoldsChangingState(f.FieldType, 0);
    }

    // What a readonly field refers to may still change: a list, a builder, an object with fields.
    private static bool HoldsChangingState(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(object) || t == typeof(Type)
            || typeof(Delegate).IsAssignableFrom(t) || t == typeof(Regex) || typeof(Encoding).IsAssignableFrom(t)
            || t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen")
        {
            return false;
        }
        if (t.IsInterface && t.IsGenericType && t.Name.StartsWith("IReadOnly", StringComparison.Ordinal))
        {
            return false;
        }
        if (t.IsValueType)
        {
            return depth < 4 && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => HoldsChangingState(f.FieldType, depth + 1));
        }
        return true;
    }

    private static class Unjoined
    {
        private static int counter;
        private static readonly List<int> Items = [];
        private static readonly int[] Buffer = new int[4];
        private static readonly (int, List<int>) Pair = (0, []);

        public static int Touch() => ++counter + Items.Count + Buffer.Length + Pair.Item2.Count;
    }

    private static class Joined
    {
        private static readonly ProcessState.Member State = ProcessState.Join(typeof(Joined), Reset);
        private static readonly List<int> Items = [];

        private static void Reset() => Items.Clear();

        public static int Touch() => Items.Count + (State.Holder == typeof(Joined) ? 0 : 1);
    }

    private static class Unchanging
    {
        private const int Size = 3;
        private static readonly string Name = "n";
        private static readonly ImmutableArray<int> Sizes = [Size];
        private static readonly Action Nothing = () => { };
        private static readonly (int, string) Pair = (1, "a");
        private static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

        [ProcessConstant("filled once with the squares")]
        private static readonly int[] Squares = [0, 1, 4];

        public static int Touch() => Name.Length + Sizes.Length + Pair.Item1 + Squares.Length + Culture.LCID + (Nothing == null ? 0 : 1);
    }
}
