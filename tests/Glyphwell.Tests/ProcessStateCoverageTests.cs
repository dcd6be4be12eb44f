using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Glyphwell.Tests;

/// <summary>
/// Every static that can change while the program runs is forgotten by the one reset: its class joins
/// <see cref="ProcessState"/>, or the field is marked as holding nothing to forget. A static nobody
/// resets lets one test's leftovers decide the next one's outcome.
/// </summary>
public sealed class ProcessStateCoverageTests
{
    private static readonly Assembly[] Checked =
    [
        typeof(Engine.Log).Assembly,
        typeof(EngineLoop).Assembly,
        typeof(AnalysisCore.AnalysisUtils).Assembly,
        typeof(GameApp).Assembly,
    ];

    // Holders still to be joined; the list only shrinks.
    private static readonly HashSet<string> KnownEscapes =
    [
    ];

    [Fact]
    public void Every_mutable_static_joins_the_reset_or_is_marked()
    {
        var escapes = Escapes().ToList();
        var holders = escapes.Select(e => e[..e.LastIndexOf('.')]).ToHashSet();
        Assert.True(holders.All(KnownEscapes.Contains), "Not reset by ProcessState.Reset (join the class where the field is declared, or mark the field):\n" + string.Join("\n", escapes.Where(e => !KnownEscapes.Contains(e[..e.LastIndexOf('.')]))));
        Assert.True(KnownEscapes.All(holders.Contains), "Reset now, take off the list:\n" + string.Join("\n", KnownEscapes.Where(e => !holders.Contains(e))));
    }

    [Theory]
    [InlineData(typeof(Unjoined), "counter")]
    [InlineData(typeof(Unjoined), "Items")]
    [InlineData(typeof(Unjoined), "Buffer")]
    [InlineData(typeof(Unjoined), "Pair")]
    [InlineData(typeof(Unjoined), "Box")]
    public void An_unjoined_holder_of_changing_state_is_named(Type holder, string field) =>
        Assert.Contains(holder.FullName + "." + field, Escapes([holder]));

    [Theory]
    [InlineData(typeof(Joined))]
    [InlineData(typeof(Unchanging))]
    public void Joined_holders_and_unchanging_statics_pass(Type holder) => Assert.Empty(Escapes([holder]));

    private static IEnumerable<string> Escapes() => Escapes(Checked.SelectMany(a => a.GetTypes()));

    private static IEnumerable<string> Escapes(IEnumerable<Type> types)
    {
        foreach (var type in types.Where(t => !IsGenerated(t) && !Marked(t)).OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var fields = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !Marked(f) && f.FieldType != typeof(ProcessState.Member) && IsMutable(f))
                .ToList();
            if (fields.Count == 0 || Joins(type))
            {
                continue;
            }
            foreach (var f in fields)
            {
                yield return type.FullName + "." + f.Name;
            }
        }
    }

    // Lambda and delegate caches the compiler makes hold only immutable delegates.
    private static bool IsGenerated(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.Contains('<') || (t.DeclaringType != null && IsGenerated(t.DeclaringType));

    private static bool Marked(MemberInfo m) => m.IsDefined(typeof(ProcessConstantAttribute)) || m.IsDefined(typeof(SetByHostAttribute));

    private static bool Joins(Type type)
    {
        var declares = type.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Any(f => f.FieldType == typeof(ProcessState.Member));
        if (type.IsGenericTypeDefinition)
        {
            // Each closed type keeps its own statics and joins on its own; the open one can only be read.
            return declares;
        }
        RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        return ProcessState.HasJoined(type);
    }

    private static bool IsMutable(FieldInfo f)
    {
        if (!f.IsInitOnly)
        {
            return true;
        }
        // Read the value where there is one: a readonly field's object decides, not the field's declared type.
        return f.DeclaringType!.IsGenericTypeDefinition ? HoldsChangingState(f.FieldType, null, true, 0) : HoldsChangingState(f.FieldType, f.GetValue(null), false, 0);
    }

    // What a readonly field refers to may still change: a list, a builder, an object with fields that change.
    private static bool HoldsChangingState(Type declared, object? value, bool unknown, int depth)
    {
        if (!unknown && value == null)
        {
            return false;
        }
        if (declared.IsInterface && declared.IsGenericType && declared.Name.StartsWith("IReadOnly", StringComparison.Ordinal))
        {
            return false;
        }
        var t = value?.GetType() ?? declared;
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal) || t == typeof(object) || typeof(Type).IsAssignableFrom(t)
            || typeof(Delegate).IsAssignableFrom(t) || t == typeof(Regex) || typeof(Encoding).IsAssignableFrom(t)
            || t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen")
        {
            return false;
        }
        switch (value)
        {
            case CultureInfo c:
                return !c.IsReadOnly;
            case Array a:
                return a.Length > 0;
        }
        if (t.IsArray || depth > 4 || (unknown && !t.IsValueType && !t.IsSealed))
        {
            return true;
        }
        // An object (or struct) whose fields are all readonly and hold nothing that changes holds no state.
        for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
        {
            foreach (var fi in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((!fi.IsInitOnly && !t.IsValueType) || HoldsChangingState(fi.FieldType, value == null ? null : fi.GetValue(value), value == null, depth + 1))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static class Unjoined
    {
        private static int counter;
        private static readonly List<int> Items = [];
        private static readonly int[] Buffer = new int[4];
        private static readonly (int, List<int>) Pair = (0, []);
        private static readonly Holder Box = new();

        public static int Touch() => ++counter + Items.Count + Buffer.Length + Pair.Item2.Count + Box.n++;
    }

    private sealed class Holder
    {
        public int n;
    }

    private sealed class Fixed(int n)
    {
        public readonly int n = n;
    }

    private static class Joined
    {
        private static readonly ProcessState.Member State = ProcessState.Join(typeof(Joined), Reset);
        private static readonly List<int> Items = [];

        private static void Reset() => Items.Clear();

        public static int Touch() => Items.Count + (State.Holder == typeof(Joined) ? 0 : 1);
    }

    private static class Unchanging
    {
        private const int Size = 3;
        private static readonly string Name = "n";
        private static readonly ImmutableArray<int> Sizes = [Size];
        private static readonly Action Nothing = () => { };
        private static readonly (int, string) Pair = (1, "a");
        private static readonly CultureInfo Culture = CultureInfo.InvariantCulture;
        private static readonly Fixed Three = new(3);
        private static readonly int[] None = [];

        [ProcessConstant("filled once with the squares")]
        private static readonly int[] Squares = [0, 1, 4];

        public static int Touch() => Name.Length + Sizes.Length + Pair.Item1 + Squares.Length + Culture.LCID + Three.n + None.Length + (Nothing == null ? 0 : 1);
    }
}
