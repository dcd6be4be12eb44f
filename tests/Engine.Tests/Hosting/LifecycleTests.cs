/*
 * Checks how Lifecycle turns window states into calls on its client. The nested Client writes each
 * call down as text, so a test compares the whole sequence, including calls that must not occur.
 * Update takes focused and minimised, and the client counts as paused when focus is missing or the
 * window is minimised.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Hosting;

public sealed class LifecycleTests
{
    private sealed class Client : IHostClient
    {
        public List<string> Calls { get; } = [];

        public Vector2 CanvasSize => new(1080, 1920);

        public Color ClearColor => Color.black;

        public void Start() => Calls.Add("start");

        public void Frame(float realDeltaSeconds) => Calls.Add("frame");

        public void Draw(IRenderer? renderer) => Calls.Add("draw");

        public void OnFocus(bool focused) => Calls.Add("focus " + focused);

        public void OnPause(bool paused) => Calls.Add("pause " + paused);

        public void OnQuit() => Calls.Add("quit");
    }

    [Fact]
    public void FocusAndMinimiseBecomePauseToldOncePerChange()
    {
        var c = new Client();
        var life = new Lifecycle(c);
        // This matches the starting state, so it reports nothing.
        life.Update(true, false);
        Assert.True(life.Update(false, false));
        life.Update(false, false);
        life.Update(true, true); // focused but minimised: still paused
        life.Update(true, false);
        // "focus True" comes from the minimised update; "pause False" has to wait until the window
        // is no longer minimised.
        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], c.Calls);
    }

    [Fact]
    public void CloseIsPauseThenQuitOnce()
    {
        var c = new Client();
        var life = new Lifecycle(c);
        life.Quit();
        life.Quit();
        // After a quit even a real loss of focus is not passed on.
        life.Update(false, false);
        Assert.Equal(["pause True", "quit"], c.Calls);
    }

    [Fact]
    public void CloseWhilePausedOnlyQuits()
    {
        var c = new Client();
        var life = new Lifecycle(c);
        // Minimised with focus kept: a pause without a focus call. The quit below then does not
        // repeat the pause.
        life.Update(true, true);
        life.Quit();
        Assert.Equal(["pause True", "quit"], c.Calls);
    }
}
