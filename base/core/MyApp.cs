using System.Collections;
using Engine;
using Korvale.Public;
using QoBase.Utils;

namespace App;

/// <summary>
/// The base library's start-up component of the first scene: the culture and settings when it is
/// created, the base services in their order on its first frame, once per process.
/// </summary>
public sealed class MyApp : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(MyApp), ResetForTests);

    private static bool _created;
    private static bool _started;

    protected override void Awake()
    {
        if (_created)
        {
            return;
        }
        _created = true;
        SDKHandlers.DebugConsoleSDK.QoConsoleWindow.Open();
        QoBaseStartup.Created();
    }

    protected override IEnumerator? Start()
    {
        if (!_started)
        {
            _started = true;
            QoBaseStartup.FirstFrame(() => QoTaskUtils.Init());
        }
        return null;
    }

    /// <summary>Lets a new scene's MyApp start again (tests).</summary>
    internal static void ResetForTests()
    {
        _created = false;
        _started = false;
    }
}
