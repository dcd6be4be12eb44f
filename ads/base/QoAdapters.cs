using System.Collections;
using Configs;
using Engine;
using QoBase.Utils;

namespace QoBase.Adapters;

/// <summary>Marker of every adapter interface a service slot can carry.</summary>
public interface IAdapter
{
}

public interface IFakeAdapter
{
    string Mode { get; set; }
}

/// <summary>Base of the developer fakes: a mode text that decides their answers.</summary>
public class FakeAdapter : IFakeAdapter
{
    private string _testMode = string.Empty;

    public string Mode
    {
        get => _testMode;
        set => _testMode = value;
    }

    /// <summary>"true" and "false" answer as named, "random" flips a coin, anything else is false.</summary>
    public bool GetResult() => _testMode switch
    {
        "true" => true,
        "random" => QoRandom.RandBool(),
        _ => false,
    };
}

/// <summary>The outcome of one ad show, handed to the will-show and the result callbacks.</summary>
public class AdResultActionParam
{
    public bool WillShowSuccess { get; set; }

    public bool ShowSuccess { get; set; }

    public bool RewardEarnSuccess { get; set; }

    public bool RewardEarnActionCalled { get; set; }

    public bool Canceled { get; set; }

    /// <summary>The network that served the ad; null until one did.</summary>
    public string? Network { get; set; }
}

/// <summary>What the ad service needs of an ad integration; everything runs on the main thread.</summary>
public interface IAdAdapter : IAdapter
{
    QoAdIntegrator Integrator { get; }

    bool AdReady(AdUnitConfigKey adKey);

    void AdShow(AdUnitConfigKey adKey, Action<AdResultActionParam>? willShowCallBack, Action<AdResultActionParam>? resultCallBack);

    void AdShowBanner(AdUnitConfigKey adKey);

    void AdHideBanner(AdUnitConfigKey adKey);

    /// <summary>Where the banner of the key lies on screen, in pixels.</summary>
    Rect AdGetBannerLayout(AdUnitConfigKey adKey);

    QoAdPosition AdGetBannerPosition(AdUnitConfigKey adKey);

    void AdLoad(AdUnitConfigKey adKey);

    void ShowDebugger();
}

/// <summary>Developer fake: every unit is ready and every show earns its reward after 3 s.</summary>
public class AdFakeAdapter : FakeAdapter, IAdAdapter
{
    public QoAdIntegrator Integrator => QoAdIntegrator.AdMediation;

    public bool AdReady(AdUnitConfigKey adKey) => true;

    public void AdShow(AdUnitConfigKey adKey, Action<AdResultActionParam>? willShowCallBack, Action<AdResultActionParam>? resultCallBack)
    {
        var result = new AdResultActionParam { RewardEarnSuccess = true };
        // Real seconds: the game stands paused from the announcement on, so game-time timers would never end the show.
        QoTaskUtils.TaskStartCoroutine(After(1f, () => willShowCallBack?.Invoke(result)));
        QoTaskUtils.TaskStartCoroutine(After(3f, () => resultCallBack?.Invoke(result)));
    }

    private static IEnumerator After(float realSeconds, Action call)
    {
        yield return new WaitForRealSeconds(realSeconds);
        call();
    }

    public void AdShowBanner(AdUnitConfigKey adKey)
    {
    }

    public void AdHideBanner(AdUnitConfigKey adKey)
    {
    }

    public Rect AdGetBannerLayout(AdUnitConfigKey adKey) => new(0, 0, Screen.width, 100);

    public QoAdPosition AdGetBannerPosition(AdUnitConfigKey adKey)
    {
        var row = AdUnitConfig.GetItem(adKey, nameof(QoAdIntegrator.AdMediation));
        if (row?.AdType == QoAdType.b)
        {
            return row.Position;
        }
        Log.Warning(adKey + " is Not a Banner Ad");
        return QoAdPosition.None;
    }

    public void AdLoad(AdUnitConfigKey adKey)
    {
    }

    public void ShowDebugger()
    {
    }
}

/// <summary>Stands in while no ad integration is running: nothing is ever ready, shows fail at once.</summary>
public class AdUnavailableAdapter : IAdAdapter
{
    public QoAdIntegrator Integrator => QoAdIntegrator.AdUnavailable;

    public bool AdReady(AdUnitConfigKey adKey) => false;

    public void AdShow(AdUnitConfigKey adKey, Action<AdResultActionParam>? willShowCallBack, Action<AdResultActionParam>? resultCallBack) =>
        resultCallBack?.Invoke(new AdResultActionParam());

    public void AdShowBanner(AdUnitConfigKey adKey)
    {
    }

    public void AdHideBanner(AdUnitConfigKey adKey)
    {
    }

    public Rect AdGetBannerLayout(AdUnitConfigKey adKey) => new(0, 0, 0, 0);

    public QoAdPosition AdGetBannerPosition(AdUnitConfigKey adKey) => QoAdPosition.None;

    public void AdLoad(AdUnitConfigKey adKey)
    {
    }

    public void ShowDebugger()
    {
    }
}

/// <summary>The help desk: unread messages and the conversation screen.</summary>
public interface IHelpAdapter : IAdapter
{
    int NewMessageCount();

    void ShowConversation();
}

public class HelpFakeAdapter : FakeAdapter, IHelpAdapter
{
    private int count = 1;

    public int NewMessageCount() => count;

    public void ShowConversation() => count = 0;
}

public class HelpUnavailableAdapter : IHelpAdapter
{
    public int NewMessageCount() => 0;

    public void ShowConversation()
    {
    }
}

public class UserAuthData
{
    public string? Name { get; set; }

    public string? UserID { get; set; }

    public string AuthToken { get; set; } = string.Empty;
}

/// <summary>A sign-in provider.</summary>
public interface IAuthAdapter : IAdapter
{
    void SignIn(Action<bool, UserAuthData>? callback);

    void SingOut();

    void ResetUserInfo(string refreshToken, Action<bool>? callback);
}

public class AuthFakeAdapter : FakeAdapter, IAuthAdapter
{
    public void SignIn(Action<bool, UserAuthData>? callback) =>
        QoTaskUtils.WaitForFrames(1, () => callback?.Invoke(GetResult(), new UserAuthData { UserID = "FAKE5345345345353" }));

    public void SingOut()
    {
    }

    public void ResetUserInfo(string refreshToken, Action<bool>? callback) => callback?.Invoke(true);
}

public class AuthUnavailableAdapter : IAuthAdapter
{
    public void SignIn(Action<bool, UserAuthData>? callback) => callback?.Invoke(false, new UserAuthData());

    public void SingOut()
    {
    }

    public void ResetUserInfo(string refreshToken, Action<bool>? callback) => callback?.Invoke(true);
}

/// <summary>
/// One service's adapter: the developer fake while its flag is set, else the real adapter once one
/// was set, else an adapter that always fails, so callers never see null.
/// </summary>
public class AdapterSlot<TAdapter, TFakeAdapter, TUnavailableAdapter>
    where TAdapter : class, IAdapter
    where TFakeAdapter : FakeAdapter, TAdapter, new()
    where TUnavailableAdapter : class, TAdapter, new()
{
    private readonly DebugConfigKey _debugKey;
    private readonly string _fakeParam;
    private TAdapter? _Adapter;
    private FakeAdapter? _FakeAdapter;
    private TUnavailableAdapter? _unavailableAdapter;

    public AdapterSlot(DebugConfigKey debugKey, string fakeParam)
    {
        _debugKey = debugKey;
        _fakeParam = fakeParam;
    }

    public string FakeParam => _fakeParam;

    /// <summary>Read at every access, so switching the flag switches the next answer.</summary>
    public bool IsFake => QoDebug.Instance.GetDebugFlagBool(_debugKey);

    public TAdapter Adapter
    {
        get
        {
            if (IsFake)
            {
                _FakeAdapter ??= new TFakeAdapter { Mode = _fakeParam };
                return (TAdapter)(object)_FakeAdapter;
            }
            if (_Adapter != null)
            {
                return _Adapter;
            }
            if (_unavailableAdapter == null)
            {
                _unavailableAdapter = new TUnavailableAdapter();
                Log.Info("Using " + typeof(TAdapter).Name + " UnavailableAdapter");
            }
            return _unavailableAdapter;
        }
    }

    /// <summary>Registers the real adapter, replacing an earlier one.</summary>
    public void SetAdapter(TAdapter adapter) => _Adapter = adapter;

    /// <summary>Forgets the real adapter and the made fakes (tests).</summary>
    internal void ResetForTests()
    {
        _Adapter = null;
        _FakeAdapter = null;
        _unavailableAdapter = null;
    }
}

/// <summary>The service slots, made together on the first use of the class.</summary>
public static class QoAdapters
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(QoAdapters), ResetForTests);

    public static AdapterSlot<IAdAdapter, AdFakeAdapter, AdUnavailableAdapter> Ad { get; } = new(DebugConfigKey.FakeAd, "true");

    public static AdapterSlot<IHelpAdapter, HelpFakeAdapter, HelpUnavailableAdapter> Help { get; } = new(DebugConfigKey.FakeHelp, "true");

    public static AdapterSlot<IAuthAdapter, AuthFakeAdapter, AuthUnavailableAdapter> AppleAuth { get; } = new(DebugConfigKey.FakeAppleAuth, "true");

    internal static void ResetForTests()
    {
        Ad.ResetForTests();
        Help.ResetForTests();
        AppleAuth.ResetForTests();
    }
}
