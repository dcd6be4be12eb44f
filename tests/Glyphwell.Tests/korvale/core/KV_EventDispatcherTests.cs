/*
 * Pins down the event bus: listeners with or without an event argument are registered under a key,
 * and Dispatch calls them synchronously in registration order. Dispatch walks the live list, so
 * listeners added or removed by a running listener change that same dispatch. The bus is one
 * instance for the whole process, so a test either takes a unique key or removes what it
 * registered.
 */
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Core;

public sealed class KV_EventDispatcherTests
{
    // Each test uses its own keys: the bus is process-wide and nothing clears it.
    private static string Key(string name) => name + ":" + Guid.NewGuid().ToString("N");

    private static KV_EventDispatcher Bus => KV_EventDispatcher.Instance;

    /// <summary>
    /// Offers its listeners as instance methods, so the delegate's target is the Owner itself and
    /// RemoveListenerOfObject can match it; a capturing lambda would have a closure object as its
    /// target.
    /// </summary>
    private sealed class Owner(List<string> log, string name)
    {
        public void OnEvent(KV_Event e) => log.Add(name + ":" + e.data);

        public void OnEmpty() => log.Add(name);
    }

    [Fact]
    public void CallsListenersInRegistrationOrderWithOneSharedEvent()
    {
        var key = Key("k");
        var seen = new List<KV_Event>();
        var log = new List<string>();
        Bus.AddListener(key, e => { seen.Add(e); log.Add("a"); });
        Bus.AddListener(key, () => log.Add("b"));
        Bus.AddListener(key, e => { seen.Add(e); log.Add("c"); });
        Bus.Dispatch(key, 42);
        Assert.Equal(["a", "b", "c"], log);
        Assert.Same(seen[0], seen[1]);
        Assert.Equal(key, seen[0].type);
        Assert.Equal(42, seen[0].data);
        Assert.Same(Bus, seen[0].target);
    }

    [Fact]
    public void DuplicateRegistrationCallsTwiceAndOneRemovalLeavesOne()
    {
        var key = Key("dup");
        var log = new List<string>();
        var owner = new Owner(log, "x");
        Bus.AddListener(key, owner.OnEmpty);
        Bus.AddListener(key, owner.OnEmpty);
        Bus.Dispatch(key);
        Assert.Equal(2, log.Count);
        // The method group makes a new delegate here. Removal still finds a registration because
        // delegates are equal when target and method are equal.
        Bus.RemoveListener(key, owner.OnEmpty);
        Assert.True(Bus.HasListener(key, owner.OnEmpty));
        Bus.Dispatch(key);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void SelfRemovalSkipsTheNextListenerInThatDispatchOnly()
    {
        var key = Key("rm");
        var log = new List<string>();
        KV_EmptyHandler? a = null;
        // A removes itself at index 0, so B slides to 0 while the walk goes on to index 1, which
        // is now C. B is skipped once and runs again in the next dispatch.
        a = () => { log.Add("A"); Bus.RemoveListener(key, a!); };
        Bus.AddListener(key, a);
        Bus.AddListener(key, () => log.Add("B"));
        Bus.AddListener(key, () => log.Add("C"));
        Bus.Dispatch(key);
        Assert.Equal(["A", "C"], log);
        log.Clear();
        Bus.Dispatch(key);
        Assert.Equal(["B", "C"], log);
    }

    [Fact]
    public void ListenerAddedDuringDispatchRunsLastInTheSameDispatch()
    {
        var key = Key("add");
        var log = new List<string>();
        var added = false;
        Bus.AddListener(key, () =>
        {
            log.Add("first");
            if (!added)
            {
                added = true;
                // The new listener lands at the end of the list being walked, so the running
                // dispatch still reaches it after "second".
                Bus.AddListener(key, () => log.Add("new"));
            }
        });
        Bus.AddListener(key, () => log.Add("second"));
        Bus.Dispatch(key);
        Assert.Equal(["first", "second", "new"], log);
    }

    [Fact]
    public void KeysCompareByTypeAndValue()
    {
        var log = new List<string>();
        // Kept in a variable because the key is a fixed text: without the removal in the finally
        // block the listener would outlive this test.
        KV_EmptyHandler onText = () => log.Add("text");
        Bus.AddListener("SoundMuteChange", onText);
        try
        {
            // The enum member has the same name as the text key, but an enum value and a string
            // are not equal, so the listener stays silent.
            Bus.Dispatch(KV_EventType.SoundMuteChange, true);
            Assert.Empty(log);
            Bus.Dispatch("SoundMuteChange");
            Assert.Equal(["text"], log);
        }
        finally
        {
            Bus.RemoveListener("SoundMuteChange", onText);
        }
    }

    [Fact]
    public void RemoveListenerOfObjectTakesOnlyThatObjectsRegistrations()
    {
        var k1 = Key("o1");
        var k2 = Key("o2");
        var log = new List<string>();
        var screen = new Owner(log, "screen");
        var other = new Owner(log, "other");
        Bus.AddListener(k1, screen.OnEvent);
        Bus.AddListener(k1, other.OnEvent);
        Bus.AddListener(k2, screen.OnEmpty);
        Bus.AddListener(k2, screen.OnEvent);
        // One call clears both keys and both handler shapes of this object, while the other
        // owner's listener on the first key stays.
        Bus.RemoveListenerOfObject(screen);
        Bus.Dispatch(k1, 1);
        Bus.Dispatch(k2, 2);
        Assert.Equal(["other:1"], log);
        Assert.False(Bus.HasListener(k2, screen.OnEmpty));
        Assert.True(Bus.HasListener(k1, other.OnEvent));
    }

    [Fact]
    public void UnknownKeyHasNoListenerAndDispatchDoesNothing()
    {
        var key = Key("none");
        var owner = new Owner([], "x");
        Bus.Dispatch(key);
        Assert.False(Bus.HasListener(key, owner.OnEmpty));
        Bus.UpdateListener(true, key, owner.OnEmpty);
        Assert.True(Bus.HasListener(key, owner.OnEmpty));
        Bus.UpdateListener(false, key, owner.OnEmpty);
        Assert.False(Bus.HasListener(key, owner.OnEmpty));
    }

    [Fact]
    public void ListenerFailuresEndTheDispatchAndKeepRegistrations()
    {
        var key = Key("fail");
        var log = new List<string>();
        Bus.AddListener(key, e => log.Add(((string)e.data!).ToUpperInvariant()));
        Bus.AddListener(key, () => log.Add("after"));
        // The value 5 cannot be cast to string inside the first listener. The bus passes on an
        // exception of the same type with a prefix on its message, and the second listener is not
        // reached.
        var cast = Assert.Throws<InvalidCastException>(() => Bus.Dispatch(key, 5));
        Assert.StartsWith("call method exception: ", cast.Message);
        Assert.Empty(log);
        Bus.Dispatch(key, "ok");
        Assert.Equal(["OK", "after"], log);

        var key2 = Key("fail2");
        Bus.AddListener(key2, () => throw new InvalidOperationException("own"));
        // An exception of another type leaves Dispatch with its own message, without the prefix.
        Assert.Equal("own", Assert.Throws<InvalidOperationException>(() => Bus.Dispatch(key2)).Message);
    }

    [Fact]
    public void MisuseIsRefused()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new KV_EventDispatcher());
        Assert.Equal("Can't new a KV_EventDispatcher directly, use KV_EventDispatcher.Instance to get instance.", e.Message);
        // ArgumentNullException adds the parameter name to Message when it has one, so this exact
        // match also requires that none is given.
        Assert.Equal("Attempt to Dispatch to null.", Assert.Throws<ArgumentNullException>(() => Bus.Dispatch(null!)).Message);
    }
}
