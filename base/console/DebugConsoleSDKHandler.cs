using System.Security.Cryptography;
using System.Text;
using Configs;
using Engine;
using QoBase.Utils;
using SDKHandlers.DebugConsoleSDK;

namespace SDKHandlers;

/// <summary>
/// Starts the developer console locked, with only "unlock"; the access code registers the
/// protected command sets and keeps the console unlocked on later starts through the flag Test.
/// </summary>
public sealed class DebugConsoleSDKHandler : SingletonNeedInit<DebugConsoleSDKHandler>
{
    public const string OpenKeys = "~\\`";

    private readonly List<object> objectHandlers = [];
    private bool unlocked;
    private string _code = string.Empty;

    private DebugConsoleSDKHandler()
    {
    }

    /// <summary>The developer console the wrapper configures; the window draws it once opened.</summary>
    public static QoDevConsole Console { get; } = new();
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(DebugConsoleSDKHandler), static () => Console.ResetForTests());

    /// <summary>The access code; write-only so that no dump of the object shows it.</summary>
    public string Code
    {
        set => _code = value ?? string.Empty;
    }

    public bool Unlocked => unlocked;

    public override void DoInit(Action<bool> callbackResult)
    {
        Console.OpenCloseKeys = string.Empty;
        Console.Gesture = QoConsoleGesture.None;
        Console.AutoOpenOnError = false;
        Console.RegisterObjectHandler(this);
        callbackResult(true);
    }

    [QoConsoleCommand("unlock")]
    public void unlockcode(string code)
    {
        // An unset code never matches, and the comparison takes the same time for every wrong code.
        if (_code.Length == 0 || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(code ?? string.Empty), Encoding.UTF8.GetBytes(_code)))
        {
            return;
        }
        QoDebug.Instance.SetDebugFlag(DebugConfigKey.Test, 1);
        Unlock();
        Log.Info("Unlocked");
    }

    public void AddProtectedCommandHandler(object obj) => objectHandlers.Add(obj);

    public void UnlockIfTesting()
    {
        if (QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.Test))
        {
            Unlock();
        }
    }

    public void Unlock()
    {
        if (unlocked)
        {
            return;
        }
        QoDebug.Instance.SetDebugFlag(DebugConfigKey.Test, 1);
        unlocked = true;
        foreach (var handler in objectHandlers)
        {
            Console.RegisterObjectHandler(handler);
        }
        Console.Gesture = QoConsoleGesture.TwoFingerSwipeDown;
        Console.AutoOpenOnError = true;
        Console.OpenCloseKeys = OpenKeys;
    }

    public void ShowConsole()
    {
        UnlockIfTesting();
        Console.Show();
    }

    public void HideConsole() => Console.Hide();

    /// <summary>Back to the locked state with no protected sets and no code (tests).</summary>
    internal void ResetForTests()
    {
        objectHandlers.Clear();
        unlocked = false;
        _code = string.Empty;
    }
}
