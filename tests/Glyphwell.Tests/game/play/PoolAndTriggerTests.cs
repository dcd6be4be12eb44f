/*
 * Exercises a pool of recyclable scene components, an event trigger that calls registered actions
 * by event type, and the action objects that bind arguments to a callback. The pool test follows
 * one pool from filling through searching and reuse to disposal, so its steps depend on each
 * other. The trigger test relies in the same way on what earlier events registered.
 */
using Engine;

namespace Glyphwell.Tests.Game.Play;

public sealed class PoolAndTriggerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so scene objects and sounds of one
    /// test do not reach the next.
    /// </summary>
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Counts the pool's callbacks, so a test can tell which of them ran and how often.
    /// </summary>
    private sealed class Item : MonoRecyclableObject
    {
        public int inits;
        public int resets;
        public int disposed;

        public override void IRecycledInit(object? arg) => inits++;

        /// <summary>
        /// Puts the item back in use while it is being handed out. Without this it would stay
        /// recyclable and the pool could give it out twice.
        /// </summary>
        public override void IRecycledReset(object? arg)
        {
            resets++;
            SetUnrecyclable().SetExposed();
        }

        public override void Dispose() => disposed++;
    }

    private static Item NewItem(string name) => new SceneObject(name).AddComponent<Item>();

    [Fact]
    public void Searches_DropDestroyedEntriesAndFindALaterOne()
    {
        // The two entries to be destroyed come before the live ones, so a search has to pass them
        // to reach busy.
        var pool = new MonoRecyclablePool<Item>();
        var gone1 = pool.AddWithIRecycledInit(NewItem("gone1"));
        var gone2 = pool.Add(NewItem("gone2"));
        var busy = pool.Add(NewItem("busy"));
        var free = pool.Add(NewItem("free"));
        free.SetRecyclable().SetUnexposed();
        Assert.Equal(1, gone1.inits);
        Assert.Equal(0, busy.inits);

        // One entry loses its whole scene object and the other only its component; the pool must
        // treat both as gone.
        EngineObject.DestroyImmediate(gone1.sceneObject);
        EngineObject.DestroyImmediate(gone2);
        Assert.Same(busy, pool.GetExposedObject(i => i.name == "busy"));
        Assert.Equal([busy, free], pool.object_list);
        // The name matches, but free was set unexposed, and this search answers with exposed
        // entries.
        Assert.Null(pool.GetExposedObject(i => i.name == "free"));

        Assert.Same(free, pool.GetRecyclableObject());
        Assert.Equal(1, free.resets);
        Assert.Null(pool.GetRecyclableObject());

        // Disposal must also cope with an entry destroyed since the last search.
        EngineObject.DestroyImmediate(busy.sceneObject);
        pool.Dispose();
        Assert.Equal(1, free.disposed);
        Assert.Empty(pool.object_list);
    }

    [Fact]
    public void Recyclable_FlagsStartInUse()
    {
        var item = NewItem("x");
        Assert.False(item.is_recyclable);
        Assert.True(item.is_exposed);
        Assert.Same(item, item.SetRecyclable().SetUnexposed());
        Assert.True(item.is_recyclable);
        Assert.False(item.is_exposed);
    }

    [Fact]
    public void Trigger_CallsEntriesOfTheTypeInRegistrationOrder_LateEntriesFromTheNextEvent()
    {
        var trigger = SceneObject.CreateUI("Area").AddComponent<P_BasicEventTrigger>();
        var calls = new List<string>();
        trigger.Add(() => calls.Add("first"), P_EventType.OnDown);
        trigger.Add<string>(s => calls.Add("bound " + s), "tile", P_EventType.OnDown);
        trigger.Add(() => calls.Add("enter"), P_EventType.OnEnter);
        trigger.Add<int, string>((n, s) => calls.Add($"two {n} {s}"), 7, "b", P_EventType.OnDown);
        // A null callback is accepted and adds nothing to the calls.
        trigger.Add(null, P_EventType.OnDown);
        // Registers an entry while the event is being dispatched. It must not join the running
        // round, so "late" is missing from the first list and present in the second.
        trigger.Add(() =>
        {
            calls.Add("adder");
            trigger.Add(() => calls.Add("late"), P_EventType.OnDown);
        }, P_EventType.OnDown);

        trigger.OnPointerDown();
        Assert.Equal(["first", "bound tile", "two 7 b", "adder"], calls);

        calls.Clear();
        // Exit and the custom event have no entries; raising them calls nothing and does not
        // throw.
        trigger.OnPointerEnter();
        trigger.OnPointerExit();
        trigger.Execute(P_EventType.CustomEventA);
        Assert.Equal(["enter"], calls);

        calls.Clear();
        trigger.OnPointerDown();
        Assert.Equal(["first", "bound tile", "two 7 b", "adder", "late"], calls);
    }

    [Fact]
    public void Binder_AdaptCallsTheOriginalWithTheBoundArguments()
    {
        // Method takes no arguments whatever the bound types are; "x" and true arrive as given and
        // join to "xTrue".
        var got = new List<string>();
        var one = new P_Aciton<int>(n => got.Add("n" + n), 3);
        var two = new P_Aciton<string, bool>((s, b) => got.Add(s + b), "x", true);
        one.Method();
        two.Method();
        new P_Aciton(() => got.Add("plain")).Method!();
        Assert.Equal(["n3", "xTrue", "plain"], got);
    }
}
