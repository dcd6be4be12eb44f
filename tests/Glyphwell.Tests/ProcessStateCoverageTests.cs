/*
 * Scans the types of a fixed set of assemblies for static fields that can change at run time, and
 * fails with the names of those that ProcessState would leave alone. The Escapes overloads only
 * pick the types; ProcessStateScan decides and yields one name per offending field. The nested
 * classes are samples for that scan, run one holder at a time, and show that it reports what it
 * must and stays quiet elsewhere.
 */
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
    /// <summary>
    /// Each assembly is reached through one type it declares. A static in an assembly absent from
    /// this list is not looked at.
    /// </summary>
    private static readonly Assembly[] Checked =
    [
        typeof(Engine.Log).Assembly,
        typeof(EngineLoop).Assembly,
        typeof(AnalysisCore.AnalysisUtils).Assembly,
        typeof(GameApp).Assembly,
    ];

    [Fact]
    public void Every_mutable_static_joins_the_reset_or_is_marked()
    {
        var escapes = Escapes().ToList();
        Assert.True(escapes.Count == 0, "Not reset by ProcessState.Reset (join the class where the field is declared, or mark the field):\n" + string.Join("\n", escapes));
    }

    /// <summary>
    /// Four of these five fields are readonly, which protects only the reference: the list can
    /// grow, and the array and the object can be written to.
    /// </summary>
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

    private static IEnumerable<string> Escapes(IEnumerable<Type> types) => ProcessStateScan.Escapes(types);

    private static class Unjoined
    {
        private static int counter;
        private static readonly List<int> Items = [];
        private static readonly int[] Buffer = new int[4];
        /// <summary>
        /// The tuple itself is fixed, but its second item is a list that can grow, so the scan has
        /// to look inside it.
        /// </summary>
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
        /// <summary>
        /// Joining covers the whole class: Items needs no mark of its own, because Reset clears it.
        /// </summary>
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
        /// <summary>
        /// Passes where Holder does not, since the field inside Fixed is readonly too.
        /// </summary>
        private static readonly Fixed Three = new(3);
        /// <summary>
        /// An empty array has no element to overwrite. Buffer above has the same type but four
        /// elements and is reported, so the type alone does not decide.
        /// </summary>
        private static readonly int[] None = [];

        /// <summary>
        /// Without the mark this array would be reported like Buffer, as its elements can be
        /// written.
        /// </summary>
        [ProcessConstant("filled once with the squares")]
        private static readonly int[] Squares = [0, 1, 4];

        public static int Touch() => Name.Length + Sizes.Length + Pair.Item1 + Squares.Length + Culture.LCID + Three.n + None.Length + (Nothing == null ? 0 : 1);
    }
}
