/*
 * Checks how messages sent by name find methods on an object's behaviours, on its parents and on
 * its children. Receivers note what reached them under their object's name, so a test can tell who
 * was called and through which overload, while LogCapture shows missing receivers and exceptions.
 * No test steps a frame, because delivery is over when the call returns.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Scene;

[Collection("Engine")]
public sealed class MessageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = [];

        /// <summary>
        /// Private, yet expected to be called: the lookup by name doesn't depend on access.
        /// </summary>
        private void OnPing() => Got.Add(name + ":ping");

        public void OnValue(int v) => Got.Add(name + ":int " + v);

        public void OnValue(string s) => Got.Add(name + ":str " + s);

        /// <summary>
        /// Takes any value: a message sent without one arrives as null, and a float arrives boxed.
        /// </summary>
        internal void OnBoxed(object? o) => Got.Add(name + ":obj " + (o ?? "null"));

        public void Fails() => throw new InvalidOperationException("receiver boom");
    }

    /// <summary>
    /// A second type with the same method name, to show that delivery doesn't end at the first
    /// match.
    /// </summary>
    private sealed class Other : Behaviour
    {
        public int Pings;

        public void OnPing() => Pings++;
    }

    [Fact]
    public void MessageReachesEveryComponentWithMatchingOverload()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Receiver>();
        var other = o.AddComponent<Other>();
        o.SendMessage("OnPing");
        o.SendMessage("OnValue", 3);
        o.SendMessage("OnValue", "x");
        o.SendMessage("OnBoxed");
        o.SendMessage("OnBoxed", 1.5f);
        Assert.Equal(["a:ping", "a:int 3", "a:str x", "a:obj null", "a:obj 1.5"], r.Got);
        Assert.Equal(1, other.Pings);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void MissingReceiverLogsOnlyWhenRequired()
    {
        var o = new SceneObject("a");
        o.AddComponent<Other>();
        o.SendMessage("Nobody");
        Assert.Empty(_log.Errors);
        o.SendMessage("Nobody", null, requireReceiver: true);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void InactiveObjectsHearNothing()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Receiver>();
        o.SetActive(false);
        o.SendMessage("OnPing", null, true);
        Assert.Empty(r.Got);
        // An inactive object counts as having no receiver, so requiring one logs an error although
        // a matching method exists.
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void UpwardsReachesParentsAndBroadcastReachesActiveChildren()
    {
        var top = new SceneObject("top");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        var off = new SceneObject("off");
        mid.transform.SetParent(top.transform);
        leaf.transform.SetParent(mid.transform);
        off.transform.SetParent(mid.transform);
        foreach (var o in new[] { top, mid, leaf, off })
        {
            o.AddComponent<Receiver>();
        }
        off.SetActive(false);

        // Starts with the object itself and climbs to the root.
        leaf.SendMessageUpwards("OnPing");
        Assert.Equal(["leaf:ping"], leaf.GetComponent<Receiver>()!.Got);
        Assert.Equal(["mid:ping"], mid.GetComponent<Receiver>()!.Got);
        Assert.Equal(["top:ping"], top.GetComponent<Receiver>()!.Got);

        // Goes down from the object itself and skips the inactive child. The pings are already in
        // the lists, so the new message is the last entry.
        top.BroadcastMessage("OnValue", 7);
        Assert.Equal("leaf:int 7", leaf.GetComponent<Receiver>()!.Got[^1]);
        Assert.Equal("top:int 7", top.GetComponent<Receiver>()!.Got[^1]);
        Assert.Empty(off.GetComponent<Receiver>()!.Got);
    }

    [Fact]
    public void ReceiverExceptionIsLoggedAndDeliveryGoesOn()
    {
        var o = new SceneObject("a");
        o.AddComponent<Receiver>();
        var r2 = o.AddComponent<Receiver>();
        o.SendMessage("Fails");
        // Two receivers throw, so two entries prove that the first exception didn't keep the
        // second from being called.
        Assert.Equal(2, _log.Lines.Count(l => l.Type == LogType.Exception && l.Message.Contains("receiver boom")));
        o.SendMessage("OnPing");
        Assert.Single(r2.Got);
    }
}
