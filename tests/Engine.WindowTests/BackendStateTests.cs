namespace Engine.WindowTests;

/// <summary>The window backend's statics are forgotten by the one reset too, or marked as holding nothing to forget.</summary>
public sealed class BackendStateTests
{
    [Fact]
    public void Every_mutable_static_of_the_window_backend_joins_the_reset_or_is_marked()
    {
        var escapes = ProcessStateScan.Escapes(typeof(Engine.Raylib.RaylibRenderer).Assembly.GetTypes()).ToList();
        Assert.True(escapes.Count == 0, "Not reset by ProcessState.Reset (join the class where the field is declared, or mark the field):\n" + string.Join("\n", escapes));
    }
}
