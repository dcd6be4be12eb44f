/*
 * Checks which process-wide state a reset and a restart forget, and in what order. Each nested
 * holder joins ProcessState from a static field initialiser, so using the holder is what registers
 * it. The callbacks of three holders write to one shared list, which is compared as a single
 * string.
 */
namespace Engine.Tests.Core;

[Collection(GlobalStateCollection.Name)]
public sealed class ProcessStateTests
{
    private static readonly List<string> Calls = [];

    private static class ProgramHolder
    {
        /// <summary>
        /// Joined without a kind, which counts as StateKind.Program.
        /// </summary>
        public static readonly ProcessState.Member State = ProcessState.Join(typeof(ProgramHolder), () => Calls.Add("program"));
    }

    private static class OutsideHolder
    {
        public static readonly ProcessState.Member State = ProcessState.Join(typeof(OutsideHolder), () => Calls.Add("outside"), StateKind.Outside);
    }

    private static class EngineHolder
    {
        public static readonly ProcessState.Member State = ProcessState.Join(typeof(EngineHolder), () => Calls.Add("engine"), StateKind.Engine);
    }

    // A reset forgets the engine's state last; a restart keeps the engine and what lies outside the process.
    [Theory]
    [InlineData("reset", "program outside engine")]
    [InlineData("restart", "program")]
    public void Each_reset_forgets_its_kinds_in_order(string which, string expected)
    {
        // Reading State also makes each holder join; without these reads a reset could run before
        // their callbacks are registered.
        Assert.Equal([StateKind.Program, StateKind.Outside, StateKind.Engine], new[] { ProgramHolder.State.Kind, OutsideHolder.State.Kind, EngineHolder.State.Kind });
        // The list is static, so entries from an earlier row would otherwise be counted again.
        Calls.Clear();
        if (which == "reset")
        {
            ProcessState.Reset();
        }
        else
        {
            ProcessState.Restart();
        }
        Assert.Equal(expected, string.Join(" ", Calls));
    }

    [Fact]
    public void A_holder_joins_before_its_state_is_first_read()
    {
        // A typeof does not run the holder's initialisers. This holds only while nothing else in
        // the process has touched Lazy before.
        Assert.False(ProcessState.HasJoined(typeof(Lazy)));
        Lazy.Items.Add(1);
        Assert.True(ProcessState.HasJoined(typeof(Lazy)));
        ProcessState.Reset();
        Assert.Empty(Lazy.Items);
    }

    private static class Lazy
    {
        /// <summary>
        /// Initialisers run from top to bottom, so Items is still null during Join; the callback
        /// can only work when called later.
        /// </summary>
        private static readonly ProcessState.Member State = ProcessState.Join(typeof(Lazy), Reset);
        public static readonly List<int> Items = [];

        private static void Reset() => Items.Clear();
    }
}
