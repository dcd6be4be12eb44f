using Korvale.Private;
using QoBase.Ad;
using QoBase.Adapters;

namespace Glyphwell.Tests.Ads;

/// <summary>
/// A network interstitial on screen through the real ad front: a scripted network holds its answer
/// until <see cref="Close"/>; disposing frees the ad service again.
/// </summary>
public sealed class HeldInterstitial : IDisposable
{
    private readonly ScriptedAdAdapter _adapter = new();
    private bool _open;

    public HeldInterstitial()
    {
        QoAdService.Instance.ResetForTests();
        QoAdapters.ResetForTests();
        QoAdapters.Ad.SetAdapter(_adapter);
        KV_AdsMgr.ShowInterstitial("test");
        Assert.True(KV_AdsMgr.InterstitialIsShowing);
        _open = true;
    }

    /// <summary>The network reports the ad closed.</summary>
    public void Close()
    {
        if (_open)
        {
            _open = false;
            _adapter.Answer();
        }
    }

    public void Dispose()
    {
        Close();
        QoAdService.Instance.ResetForTests();
        QoAdapters.ResetForTests();
    }
}
