namespace Engine;

/// <summary>Which reset forgets a holder's state.</summary>
public enum StateKind
{
    /// <summary>The program's own state above the engine (caches, services, singletons): a restart forgets it.</summary>
    Program,

    /// <summary>Stand-ins for what lies outside the process (a network's store, what was sent away): a restart keeps it.</summary>
    Outside,

    /// <summary>
    /// The engine's frame loop, scene, clocks and input, and what lives as long as the scene (objects in it, their
    /// subscriptions): reset last, once nothing above still runs. A restart beside a running scene keeps it.
    /// </summary>
    Engine,
}

/// <summary>
/// The one reset of process-wide mutable state. A class that keeps such state joins where its statics
/// are declared:
/// <code>private static readonly ProcessState.Member State = ProcessState.Join(typeof(Holder), Reset);</code>
/// A static field is initialised before any other static field of its class is read or written, so a
/// class joins before its state can change, and a class that never ran has nothing to forget.
/// </summary>
public static class ProcessState
{
    private static readonly object Gate = new();

    [ProcessConstant("the registry itself: a holder stays joined for the life of the process")]
    private static readonly List<Member> Members = [];

    /// <summary>One holder's place in the reset.</summary>
    public sealed class Member
    {
        internal Member(Type holder, Action reset, StateKind kind)
        {
            Holder = holder;
            ResetState = reset;
            Kind = kind;
        }

        public Type Holder { get; }

        public StateKind Kind { get; }

        internal Action ResetState { get; }
    }

    /// <summary>Puts <paramref name="holder"/>'s state under the reset; <paramref name="reset"/> brings it back to a fresh start.</summary>
    public static Member Join(Type holder, Action reset, StateKind kind = StateKind.Program)
    {
        var member = new Member(holder, reset, kind);
        lock (Gate)
        {
            Members.Add(member);
        }
        return member;
    }

    /// <summary>True once a holder of that type has joined.</summary>
    public static bool HasJoined(Type holder)
    {
        lock (Gate)
        {
            return Members.Exists(m => m.Holder == holder);
        }
    }

    /// <summary>As a fresh process: every holder's state forgotten, the engine's last.</summary>
    public static void Reset()
    {
        Reset(StateKind.Program);
        Reset(StateKind.Outside);
        Reset(StateKind.Engine);
    }

    /// <summary>As the program started again beside the same engine: what lies outside the process stays.</summary>
    public static void Restart() => Reset(StateKind.Program);

    /// <summary>
    /// Resets the holders of one kind in the order of their type names, so the order does not hang on
    /// which class a test touched first. A holder first touched by another's reset joins fresh.
    /// </summary>
    public static void Reset(StateKind kind)
    {
        Member[] members;
        lock (Gate)
        {
            members = [.. Members.Where(m => m.Kind == kind).OrderBy(m => m.Holder.FullName, StringComparer.Ordinal)];
        }
        foreach (var m in members)
        {
            m.ResetState();
        }
    }
}

/// <summary>
/// A static that holds no state to forget: a cache of pure, immutable data, a lock, a table filled
/// once. The reason says why, in a line.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class ProcessConstantAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}

/// <summary>
/// A static set from outside the program by whoever starts it (the head, a test's fixture): folders,
/// the device, the log's listeners. No reset forgets it; whoever set it puts it back.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class, Inherited = false)]
public sealed class SetByHostAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
