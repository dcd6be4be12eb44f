/*
 * Tests random picking and the collection, index map, substring and cloning helpers. Random
 * results are checked in two ways: by inputs that leave a single possible outcome, and by repeated
 * draws whose bounds or frequencies must hold. The collection tests mostly pin down edge cases
 * such as ranges past the end, missing keys and shared objects.
 */
using QoBase.QoExtensions;
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Util;

public class QoRandomTests
{
    [Fact]
    public void RangesAndChancesStayInBounds()
    {
        // The upper bound is exclusive, as the draws from 0 to 3 show, but equal bounds are
        // allowed and return that number. Reversed bounds throw.
        Assert.Equal(5, QoRandom.RandRange(5, 5));
        var seen = new HashSet<int>();
        for (var i = 0; i < 300; i++)
        {
            // With 300 draws the chance of missing one of the three values is negligible.
            seen.Add(QoRandom.RandRange(0, 3));
            // The ratio is out of 100: 0 never succeeds and 100 always does.
            Assert.False(QoRandom.RandBoolLessRatio(0));
            Assert.True(QoRandom.RandBoolLessRatio(100));
        }
        Assert.Equal([0, 1, 2], seen.Order());
        Assert.Throws<ArgumentOutOfRangeException>(() => QoRandom.RandRange(3, 2));
    }

    [Fact]
    public void DistinctPicksAreSortedAndComplete()
    {
        // Asking for as many numbers as exist leaves one possible answer, which also shows the
        // sorted order. A count of zero or less gives an empty list.
        Assert.Equal([0, 1, 2, 3, 4], QoRandom.RandDistinctInts(5, 5));
        Assert.Empty(QoRandom.RandDistinctInts(5, 0));
        Assert.Empty(QoRandom.RandDistinctInts(5, -2));
        for (var i = 0; i < 50; i++)
        {
            var pick = QoRandom.RandDistinctInts(10, 4);
            Assert.Equal(4, pick.Distinct().Count());
            Assert.Equal(pick.Order(), pick);
            Assert.All(pick, v => Assert.InRange(v, 0, 9));
        }
    }

    [Fact]
    public void WeightedPickNeverChoosesZeroWeight()
    {
        var d = new Dictionary<string, int> { ["a"] = 0, ["b"] = 3 };
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal("b", QoRandom.RandKeyFromRatioDict(d));
        }
    }

    [Fact]
    public void ListPicksKeepOrderAndCheckCount()
    {
        var list = new List<string> { "x", "y", "z" };
        // Picks keep the order of the list, so taking all three returns the list unchanged.
        Assert.Equal(list, QoRandom.RandValuesFromList(list, 3));
        var e = Assert.Throws<ArgumentException>(() => QoRandom.RandValuesFromList(list, 4));
        Assert.Equal("collectCount=4 is large than list.count=3", e.Message);
        // The safe variant caps the count at the list's length and treats a null list as empty,
        // where the plain one throws.
        Assert.Equal(list, QoRandom.SafeRandValuesFromList(list, 4));
        Assert.Empty(QoRandom.SafeRandValuesFromList<string>(null, 2));
        Assert.Equal(["a", "b"], QoRandom.RandKeysFromDictionary(new Dictionary<string, int> { ["a"] = 1, ["b"] = 1 }, 2));
    }

    [Fact]
    public void ShuffleIsUnbiasedAndLeavesInputAlone()
    {
        var input = new List<int> { 0, 1, 2 };
        var counts = new Dictionary<string, int>();
        // Six orders share 30000 runs, 5000 each on average with a standard deviation of about 65.
        // The allowed 300 either way is over four deviations, so a chance failure is rare.
        const int runs = 30000;
        for (var i = 0; i < runs; i++)
        {
            var key = string.Join("", QoRandom.RandomSortList(input));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal([0, 1, 2], input);
        Assert.Equal(6, counts.Count);
        // Swapping with any position instead would give orders 5/27 or 4/27 (~5556 or ~4444).
        Assert.All(counts.Values, c => Assert.InRange(c, 4700, 5300));
        Assert.Empty(QoRandom.RandomSortList(new List<int>()));
        Assert.Equal([7], QoRandom.RandomSortList(new List<int> { 7 }));
    }

    [Fact]
    public void NonceAndDigest()
    {
        // The capital W is absent, which makes 64 characters; a character outside this set fails
        // the test.
        const string alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";
        for (var i = 0; i < 200; i++)
        {
            // Length 1 is the shortest allowed, and 200 rounds sample much of the alphabet.
            var s = QoRandom.GenerateRandomString(1);
            Assert.Single(s);
            Assert.Contains(s[0], alphabet);
        }
        Assert.Equal(40, QoRandom.GenerateRandomString(40).Length);
        Assert.Equal("Expected nonce to have positive length", Assert.Throws<ArgumentException>(() => QoRandom.GenerateRandomString(0)).Message);
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", QoRandom.GenerateSHA256NonceFromRawNonce(""));
    }

    [Fact]
    public void EachThreadOwnsItsGenerator()
    {
        Random? other = null;
        // The property is read on the second thread, which therefore gets its own generator;
        // repeated reads on one thread return the same object.
        var t = new Thread(() => other = QoRandom.RandomObject);
        t.Start();
        t.Join();
        Assert.Same(QoRandom.RandomObject, QoRandom.RandomObject);
        Assert.NotSame(other, QoRandom.RandomObject);
    }
}

public class QoCollectionTests
{
    /// <summary>
    /// The count is cut to what is left: from index 8 of 10 items only two remain. A start at or
    /// past the end gives an empty list instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(8, 5, new[] { 8, 9 })]
    [InlineData(5, 3, new[] { 5, 6, 7 })]
    [InlineData(10, 3, new int[0])]
    [InlineData(12, 3, new int[0])]
    public void RangeSafe(int index, int count, int[] expected) =>
        Assert.Equal(expected, Enumerable.Range(0, 10).ToList().QoGetRangeSafe(index, count));

    [Fact]
    public void IndexOfExtremesTakesTheFirst()
    {
        // The maximum 7 stands at positions 1 and 2, and the first wins. An empty list gives -1,
        // whereas a null list throws.
        Assert.Equal(1, new List<int> { 3, 7, 7, 1 }.QoIndexOfMax());
        Assert.Equal(1, new List<int> { 2, 1, 1 }.QoIndexOfMin());
        Assert.Equal(-1, new List<int>().QoIndexOfMax());
        Assert.Throws<ArgumentNullException>(() => ((List<int>)null!).QoIndexOfMin());
    }

    [Theory]
    [InlineData(new int[0], new int[0], true)]
    [InlineData(new int[0], new[] { 1 }, false)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 2, 1 }, false)]
    public void SequenceOrEmptyEqual(int[] a, int[] b, bool expected) => Assert.Equal(expected, a.QoSequenceOrEmptyEqual(b));

    [Fact]
    public void MapHelpers()
    {
        var d = new Dictionary<string, string> { ["e"] = "" };
        // A new key just takes the value, a second value is joined with a semicolon, and an
        // existing empty text is replaced without a leading separator.
        d.QoAddpendValue("k", "x");
        d.QoAddpendValue("k", "y");
        d.QoAddpendValue("e", "z");
        Assert.Equal("x;y", d["k"]);
        Assert.Equal("z", d["e"]);

        var target = new Dictionary<string, int> { ["a"] = 9 };
        // QoMerge adds missing keys and keeps existing values, so a stays 9; QoMergeOverwrite lets
        // the incoming value win.
        target.QoMerge(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 });
        Assert.Equal(9, target["a"]);
        Assert.Equal(2, target["b"]);
        target.QoMergeOverwrite(new Dictionary<string, int> { ["a"] = 1, ["c"] = 3 });
        Assert.Equal(1, target["a"]);
        Assert.Equal(["a", "b", "c"], target.Keys);

        Assert.Equal(5, target.QoGetValueOrDefault("zz", 5));
        // A missing key with no factory falls back to the type's default.
        Assert.Equal(0, target.QoGetValueOrDefaultFunc("zz", null));
        Assert.Equal(7, target.QoGetValueOrDefaultFunc("zz", () => 7));
    }

    [Theory]
    [InlineData(1, "a", 1)]
    [InlineData(4, "b", 2)]
    [InlineData(6, "b", 1)]
    public void IndexMapBlocks(int index, string key, int offset)
    {
        // The sizes lay out blocks in order: a covers 0 and 1, b covers 2 to 4, so index 4 is
        // offset 2 in b. Index 6 lies past both and yields the last key with what remains after
        // taking off both sizes, 6 - 2 - 3 = 1.
        var map = new QoIndexDictionaryMap<string>(new Dictionary<string, int> { ["a"] = 2, ["b"] = 3 });
        Assert.Equal(key, map.GetKeyofIndex(index, out var inKey));
        Assert.Equal(offset, inKey);
        Assert.Equal(2, map.GetFirstIndexofKey("b"));
        Assert.Equal("Key Not Found", Assert.Throws<ArgumentException>(() => map.GetFirstIndexofKey("q")).Message);
    }

    [Fact]
    public void IndexMapOpenBlockSwallowsTheRest()
    {
        // A size of -1 makes a block without end. Index 100 less the two of a is offset 98 in b,
        // and c is not reached.
        var map = new QoIndexDictionaryMap<string>(new Dictionary<string, int> { ["a"] = 2, ["b"] = -1, ["c"] = 4 });
        Assert.Equal("b", map.GetKeyofIndex(100, out var inKey));
        Assert.Equal(98, inKey);
    }

    [Theory]
    [InlineData("abcdef", 2, 3, "cde")]
    [InlineData("abcdef", 4, 10, "ef")]
    [InlineData("abc", 5, 2, "")]
    public void SubstringSafe(string s, int start, int len, string expected) => Assert.Equal(expected, s.QoSubstringSafe(start, len));

    private sealed class Node : IQoCloneable<Node>
    {
        public string Name { get; set; } = "";
        public List<Node> Kids { get; set; } = [];

        /// <summary>
        /// Copies the name only. The copied root below does have its Kids, so QoCloneUtils.Clone
        /// does not get its result from this method alone.
        /// </summary>
        public Node Clone() => new() { Name = Name };
    }

    [Fact]
    public void ClonesAreIndependent()
    {
        var shared = new Node { Name = "s" };
        // The same child is listed twice to show that the copy keeps the sharing: both entries
        // point to one new node.
        var root = new Node { Name = "r", Kids = [shared, shared] };
        var copy = QoCloneUtils.Clone(root);
        Assert.NotSame(root.Kids[0], copy.Kids[0]);
        Assert.Same(copy.Kids[0], copy.Kids[1]);
        Assert.Equal("s", copy.Kids[0].Name);

        var values = new Dictionary<string, int> { ["a"] = 1 };
        var vcopy = QoCloneUtils.CloneDictionary(values);
        // Changing the source after the copy proves that the two maps are separate.
        values["a"] = 2;
        Assert.Equal(1, vcopy["a"]);

        var nodes = new Dictionary<string, Node> { ["n"] = shared };
        var ncopy = QoCloneUtils.DeepCloneDictionary(nodes);
        // The deep variant replaces the values as well, so the node in the copy is a new object
        // with the same name.
        Assert.NotSame(shared, ncopy["n"]);
        Assert.Equal("s", ncopy["n"].Name);
    }
}
