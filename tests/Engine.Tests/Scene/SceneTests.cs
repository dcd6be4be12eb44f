/*
 * Covers the tree of scene objects: copying, lookups, searches below an object, scene loads,
 * templates and the swap of a plain transform for a rectangle. Two tables hold named edits of a
 * tree; a theory runs each by its name and compares the engine's search with an answer reached
 * another way, either returned by the edit or gathered by a plain recursive walk. Several small
 * behaviours record in Awake what they can see at that moment, since the order of building,
 * copying and waking is what those tests check.
 */
using System.Numerics;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.Scene;

[Collection("Engine")]
public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// A plain object held in a field. A copy must get its own instance and its own list, though
    /// the list holds delegates.
    /// </summary>
    [Serializable]
    private sealed class Settings
    {
        public int Speed;
        public List<Action> Listeners = [];
    }

    /// <summary>
    /// Has a field for each kind of state that copying treats differently: plain values, a list,
    /// references into the copied tree and out of it, a nested object and a delegate.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public int Count;
        public string Label = "";
        public List<int> Values = [];
        public Holder? Partner;
        public SceneObject? Outside;
        public Transform? ChildRef;
        public Settings Options = new();
        public Action? Callback;

        /// <summary>
        /// Left out of copying: the source holds 9, and the copy keeps the -1 of its initialiser.
        /// </summary>
        [NonSerialized]
        public int Cache = -1;

        /// <summary>
        /// Copied like any other field, so a copy starts from the source's 1 and its own Awake
        /// makes it 2.
        /// </summary>
        public int Awakes;
        /// <summary>
        /// Shows whether Count was copied before Awake ran. The source sees 0, as its Count is set
        /// after AddComponent; the copy must see 42.
        /// </summary>
        public int CountSeenInAwake = -1;

        protected internal override void Awake()
        {
            Awakes++;
            CountSeenInAwake = Count;
        }
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndComponentStateWithCloneSuffix()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("card") { tag = "Card", layer = 5 };
        var child = new SceneObject("face");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var hidden = new SceneObject("hidden");
        hidden.transform.SetParent(root.transform);
        hidden.SetActive(false);
        var h = root.AddComponent<Holder>();
        var h2 = child.AddComponent<Holder>();
        h.Count = 42;
        h.Label = "x";
        h.Values.Add(1);
        h.Partner = h2;
        h.Outside = outside;
        h.ChildRef = child.transform;
        h.Cache = 9;
        h2.enabled = false;
        h.Options.Speed = 3;
        h.Options.Listeners.Add(() => { });
        h.Callback = () => { };

        var copy = EngineObject.Instantiate(root);
        // Turns the errors into text, so that a failure prints the message and stack trace.
        Assert.Empty(_log.Errors.Select(e => e.Message + e.StackTrace));
        Assert.Equal("card(Clone)", copy.name);
        Assert.Equal("Card", copy.tag);
        Assert.Equal(5, copy.layer);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Equal(42, ch.Count);
        Assert.Equal(42, ch.CountSeenInAwake);
        // The copy's own Awake runs once, on top of the copied count.
        Assert.Equal(h.Awakes + 1, ch.Awakes);
        Assert.Equal("x", ch.Label);
        Assert.Equal([1], ch.Values);
        Assert.NotSame(h.Values, ch.Values);
        Assert.Equal(-1, ch.Cache);
        // A reference to something outside the copied tree stays as it is; references into the
        // tree, such as Partner and ChildRef below, are redirected to the copied counterparts.
        Assert.Same(outside, ch.Outside);
        Assert.NotSame(h.Options, ch.Options);
        Assert.Equal(3, ch.Options.Speed);
        Assert.Single(ch.Options.Listeners);
        ch.Options.Listeners.Add(() => { });
        // The copy's list has two listeners by now, and the source's must still have one.
        Assert.Single(h.Options.Listeners);
        // The delegate itself isn't duplicated; source and copy refer to the same one.
        Assert.Same(h.Callback, ch.Callback);
        var face = copy.transform.Find("face")!;
        // Only the root of a copy gets the suffix; children keep their names, so lookups by path
        // still work in it.
        Assert.Equal("face", face.name);
        Assert.Same(face, ch.ChildRef);
        Assert.Same(face.sceneObject.GetComponent<Holder>(), ch.Partner);
        Assert.False(ch.Partner!.enabled);
        Assert.Equal(new Vector3(1, 2, 3), face.localPosition);
        Assert.False(copy.transform.Find("hidden")!.sceneObject.activeSelf);
        Assert.Empty(copy.transform.Find("hidden")!.sceneObject.GetComponents<Holder>());

        // Given a component, Instantiate copies the whole object it sits on and returns the
        // matching component of the copy.
        var typed = EngineObject.Instantiate(h2, copy.transform);
        Assert.Equal("face(Clone)", typed.name);
        Assert.Same(copy.transform, typed.transform.parent);
    }

    [Fact]
    public void InstantiateKeepsRectLayout()
    {
        var ui = SceneObject.CreateUI("panel");
        var rt = ui.rectTransform!;
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.sizeDelta = new Vector2(-10, 20);
        rt.anchoredPosition3D = new Vector3(3, 4, 5);
        var copy = EngineObject.Instantiate(ui).rectTransform!;
        Assert.Equal(rt.anchorMax, copy.anchorMax);
        Assert.Equal(rt.sizeDelta, copy.sizeDelta);
        Assert.Equal(rt.anchoredPosition3D, copy.anchoredPosition3D);
    }

    [Fact]
    public void FindByPathTagAndType()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B") { tag = "Player" };
        b.transform.SetParent(a.transform);
        var c = new SceneObject("C");
        c.transform.SetParent(b.transform);
        var holder = c.AddComponent<Holder>();
        var off = new SceneObject("Off") { tag = "Player" };
        var offHolder = off.AddComponent<Holder>();
        off.SetActive(false);
        // Takes effect at a frame's end, and this test never steps one. The object therefore still
        // counts in the search that includes inactive objects, which finds two holders.
        EngineObject.Destroy(off);

        Assert.Same(c, SceneObject.Find("A/B/C"));
        Assert.Same(c, SceneObject.Find("/A/B/C"));
        Assert.Same(c, SceneObject.Find("C"));
        // A path has to begin at a root, with or without the leading slash, whereas a single name
        // matches at any depth.
        Assert.Null(SceneObject.Find("B/C"));
        Assert.Same(b, SceneObject.FindWithTag("Player"));
        // Both B and Off carry the tag; the inactive one is passed over.
        Assert.Single(SceneObject.FindObjectsWithTag("Player"));
        Assert.Same(holder, EngineObject.FindObjectOfType<Holder>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Holder>(includeInactive: true).Count);

        b.SetActive(false);
        // C itself is still switched on, but an inactive parent hides it from lookups that don't
        // ask for inactive objects.
        Assert.Null(SceneObject.Find("C"));
        Assert.Null(EngineObject.FindObjectOfType<Holder>());
        Assert.Same(holder, EngineObject.FindObjectOfType<Holder>(includeInactive: true));
        Assert.Same(holder, a.GetComponentInChildren<Holder>(true));
        Assert.Null(a.GetComponentInChildren<Holder>());
        Assert.Null(c.GetComponentInParent<SceneTestsMarker>(true));
        _ = offHolder;
    }

    /// <summary>
    /// Never attached to anything, so that a search for it must come back with null.
    /// </summary>
    private sealed class SceneTestsMarker : Behaviour
    {
    }

    // Edits of a tree of empty objects (a, its child b, b's child c; d apart) that leave one holder somewhere or none.
    private static readonly Dictionary<string, Func<SceneObject[], Holder?>> HolderMoves = new()
    {
        ["added deep"] = t => t[2].AddComponent<Holder>(),
        ["added, then its object moved in from apart"] = t =>
        {
            // The holder is there before the move, so attaching a branch must make what it already
            // holds findable from a.
            var h = t[3].AddComponent<Holder>();
            t[3].transform.SetParent(t[2].transform);
            return h;
        },
        ["moved out with its branch"] = t =>
        {
            t[2].AddComponent<Holder>();
            // The holder on c leaves with b, so the search from a must find nothing.
            t[1].transform.SetParent(null);
            return null;
        },
        ["its branch moved under a sibling"] = t =>
        {
            var h = t[2].AddComponent<Holder>();
            t[3].transform.SetParent(t[0].transform);
            // The tree is now a > d > b > c, with the holder two levels further down than d.
            t[1].transform.SetParent(t[3].transform);
            return h;
        },
        ["destroyed"] = t =>
        {
            EngineObject.DestroyImmediate(t[2].AddComponent<Holder>());
            return null;
        },
        ["its object destroyed"] = t =>
        {
            t[2].AddComponent<Holder>();
            EngineObject.DestroyImmediate(t[2]);
            return null;
        },
        ["above an object whose transform became a rectangle"] = t =>
        {
            var h = t[2].AddComponent<Holder>();
            // Replaces b's transform while c hangs below it; the search from a has to pass through
            // the new transform to reach c.
            t[1].AddComponent<RectTransform>();
            return h;
        },
        ["under a leaf whose transform became a rectangle"] = t =>
        {
            // The swap happens while d has no children. The holder is put under the new transform
            // afterwards, which gives a > b > c > d > e.
            t[3].AddComponent<RectTransform>();
            var e = new SceneObject("e");
            var h = e.AddComponent<Holder>();
            e.transform.SetParent(t[3].transform);
            t[3].transform.SetParent(t[2].transform);
            return h;
        },
        ["copied in"] = t =>
        {
            t[3].AddComponent<Holder>();
            // The source d stays apart with a holder of its own, so the search must return the
            // copy's holder and not that one.
            var copy = EngineObject.Instantiate(t[3], t[2].transform);
            return copy.GetComponent<Holder>();
        },
    };

    /// <summary>
    /// Hands over names, not delegates, as xUnit can serialise and show strings; the test looks the
    /// edit up again.
    /// </summary>
    public static TheoryData<string> HolderMoveNames => [.. HolderMoves.Keys];

    [Theory]
    [MemberData(nameof(HolderMoveNames))]
    public void SearchesUnderEmptyObjects_FindWhatTheTreeHolds(string move)
    {
        var tree = new[] { new SceneObject("a"), new SceneObject("b"), new SceneObject("c"), new SceneObject("d") };
        tree[1].transform.SetParent(tree[0].transform);
        tree[2].transform.SetParent(tree[1].transform);

        // The edit returns the one holder that must be found under a, or null if there is none.
        var expected = HolderMoves[move](tree);

        Assert.Same(expected, tree[0].GetComponentInChildren<Holder>());
        Assert.Equal(expected == null ? [] : [expected], tree[0].GetComponentsInChildren<Holder>());
        // Transforms are found under empty objects all the same.
        Assert.Equal(tree[0].GetComponentsInChildren<Transform>().Length, CountBelow(tree[0].transform));
        // An object here has one transform and no other component but the holder. With a holder
        // added deep that makes three transforms plus one, so 4.
        Assert.Equal(tree[0].GetComponentsInChildren<Component>().Length, CountBelow(tree[0].transform) + (expected == null ? 0 : 1));
        // An object made after the edit must start without children; it would have some if an edit
        // had written to state that objects share.
        Assert.Equal(0, new SceneObject("fresh").transform.childCount);
    }

    /// <summary>
    /// Edits of ten children, k0 to k9, of one parent. Creation order and sibling order come apart,
    /// and the search must follow sibling order.
    /// </summary>
    private static readonly Dictionary<string, Action<SceneObject[]>> SiblingChanges = new()
    {
        ["holders made out of order"] = c =>
        {
            // Added in the order 7, 2, 5, but to be found as 2, 5, 7.
            c[7].AddComponent<Holder>();
            c[2].AddComponent<Holder>();
            c[5].AddComponent<Holder>();
        },
        ["a holder moved first"] = c =>
        {
            c[2].AddComponent<Holder>();
            c[6].AddComponent<Holder>();
            // k6 now stands before k2, so its holder comes first though it was added last.
            c[6].transform.SetAsFirstSibling();
        },
        ["an empty child moved between holders"] = c =>
        {
            c[1].AddComponent<Holder>();
            c[3].AddComponent<Holder>();
            // Gives k0, k1, k8, k2, k3 and so on. k8 gets its holder only after the move and must
            // be found between those of k1 and k3.
            c[8].transform.SetSiblingIndex(2);
            c[8].AddComponent<Holder>();
        },
        ["a child before the holders removed"] = c =>
        {
            c[4].AddComponent<Holder>();
            c[5].AddComponent<Holder>();
            // Removing k0 shifts the later siblings down by one. With k4 then sent to the end,
            // k5's holder comes first.
            EngineObject.DestroyImmediate(c[0]);
            c[4].transform.SetAsLastSibling();
        },
        ["a holder's holding grandchild"] = c =>
        {
            c[6].AddComponent<Holder>();
            // The grandchild g sits under k3, which has no holder itself. As k3 comes before k6,
            // the holder on g is found first.
            new SceneObject("g").transform.SetParent(c[3].transform);
            c[3].transform.GetChild(0).sceneObject.AddComponent<Holder>();
        },
    };

    public static TheoryData<string> SiblingChangeNames => [.. SiblingChanges.Keys];

    [Theory]
    [MemberData(nameof(SiblingChangeNames))]
    public void SearchesFindWhatTheChildrenHoldInSiblingOrder(string change)
    {
        var parent = new SceneObject("parent");
        var kids = Enumerable.Range(0, 10).Select(i => new SceneObject("k" + i)).ToArray();
        foreach (var k in kids)
        {
            k.transform.SetParent(parent.transform);
        }
        // The result is dropped: the search runs before the edit so that anything remembered from
        // the empty tree would show up as a stale answer below.
        parent.GetComponentsInChildren<Holder>();

        SiblingChanges[change](kids);

        var walked = new List<Holder>();
        Walk(parent.transform, walked);
        Assert.Equal(walked, parent.GetComponentsInChildren<Holder>());
        Assert.Same(walked.FirstOrDefault(), parent.GetComponentInChildren<Holder>());
    }

    /// <summary>
    /// The reference answer: an object's own components first, then its children by index, depth
    /// first. It asks one object at a time and so doesn't rely on the search under test.
    /// </summary>
    private static void Walk(Transform t, List<Holder> found)
    {
        found.AddRange(t.sceneObject.GetComponents<Holder>());
        for (var i = 0; i < t.childCount; i++)
        {
            Walk(t.GetChild(i), found);
        }
    }

    /// <summary>
    /// Counts the objects of a tree including t itself, so the chain a &gt; b &gt; c gives 3.
    /// Enumerating a transform yields its direct children.
    /// </summary>
    private static int CountBelow(Transform t)
    {
        var n = 1;
        foreach (var c in t)
        {
            n += CountBelow(c);
        }
        return n;
    }

    /// <summary>
    /// Builds one child under its parent from the start and another that is parented later, and
    /// expects the same standing for both, whether the parent is active, inactive or kept across
    /// loads.
    /// </summary>
    [Theory]
    [InlineData("active")]
    [InlineData("inactive")]
    [InlineData("kept")]
    public void AUIObjectMadeUnderAParentStandsAsOneMadeThenParented(string parentState)
    {
        var parent = SceneObject.CreateUI("parent");
        // Takes sibling index 0, which is why the two objects compared below stand at 1 and 2.
        SceneObject.CreateUI("first", parent.transform);
        if (parentState == "inactive")
        {
            parent.SetActive(false);
        }
        if (parentState == "kept")
        {
            EngineObject.DontDestroyOnLoad(parent);
        }

        var made = SceneObject.CreateUI("made", parent.transform);
        var moved = SceneObject.CreateUI("moved");
        moved.transform.SetParent(parent.transform, false);

        foreach (var o in new[] { made, moved })
        {
            Assert.Same(parent.transform, o.transform.parent);
            Assert.Equal(parent.scene.name, o.scene.name);
            Assert.Equal(parentState != "inactive", o.activeInHierarchy);
            // The second object was a root until it was parented, so it must have been taken off
            // the list of roots.
            Assert.DoesNotContain(o, World.Roots);
            // Find passes over inactive objects, so for an inactive parent o stands in for the
            // null. In the other two states a null fails the test.
            Assert.Same(o, SceneObject.Find("/parent/" + o.name) ?? (parentState == "inactive" ? o : null));
        }
        Assert.Equal([1, 2], new[] { made.transform.GetSiblingIndex(), moved.transform.GetSiblingIndex() });
        Assert.Equal(moved.rectTransform!.rect, made.rectTransform!.rect);
        Assert.Equal(moved.transform.localToWorldMatrix, made.transform.localToWorldMatrix);
    }

    [Fact]
    public void SceneLoadDestroysAllButKeptObjects()
    {
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("keptChild");
        keptChild.transform.SetParent(kept.transform);
        // Called on the child, yet the root above it must survive as well and report the kept
        // scene's name.
        EngineObject.DontDestroyOnLoad(keptChild);
        var gone = new SceneObject("gone");
        var built = 0;
        SceneManager.Register("Main", () =>
        {
            built++;
            new SceneObject("fresh");
        });

        // Inside a frame the load waits for the frame's end.
        kept.AddComponent<Loader>();
        _host.Step();
        Assert.Equal(1, built);
        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Equal("DontDestroyOnLoad", kept.scene.name);

        // Called outside a frame, so the load is done when the call returns and the builder has
        // run a second time.
        SceneManager.LoadScene("Main");
        Assert.Equal(2, built);
        Assert.False(kept.IsDestroyed);
    }

    private sealed class Loader : Behaviour
    {
        /// <summary>
        /// The object is kept across the load, so without this flag its Update would load the scene
        /// again in each frame.
        /// </summary>
        private bool _done;

        protected internal override void Update()
        {
            if (!_done)
            {
                _done = true;
                SceneManager.LoadScene("Main");
                Assert.False(IsDestroyed);
            }
        }
    }

    /// <summary>
    /// Looks for a child called "label" in Awake. Found stays null if Awake runs before the child
    /// is there, or doesn't run at all.
    /// </summary>
    private sealed class NeedsChild : Behaviour
    {
        public Transform? Found;

        protected internal override void Awake() => Found = transform.Find("label");
    }

    [Fact]
    public void TemplatesBuildFreshTreesThatWakeOnceBuilt()
    {
        var builds = 0;
        Templates.Register("Prefabs/Screens/Demo", () =>
        {
            builds++;
            var root = SceneObject.CreateUI("Demo");
            // Added before the label exists. Awake usually runs inside AddComponent and would find
            // nothing, so the template has to hold it back until the builder has returned.
            root.AddComponent<NeedsChild>();
            SceneObject.CreateUI("label", root.transform).AddComponent<Text>().text = "hi";
            return root;
        });
        var parent = SceneObject.CreateUI("layer");

        var a = Templates.Instantiate("Prefabs/Screens/Demo", parent.transform)!;
        Assert.Equal("Demo(Clone)", a.name);
        Assert.Same(parent.transform, a.transform.parent);
        Assert.NotNull(a.GetComponent<NeedsChild>()!.Found);

        var asset = Templates.Load("Prefabs/Screens/Demo")!;
        Assert.Equal("Demo", asset.name);
        // A loaded asset hasn't woken: its Awake has not looked for the label, and lookups in the
        // scene don't see it. Instantiating it below gives a tree that wakes.
        Assert.Null(asset.GetComponent<NeedsChild>()!.Found);
        Assert.Null(SceneObject.Find("Demo"));
        var b = EngineObject.Instantiate(asset);
        Assert.Equal("Demo(Clone)", b.name);
        Assert.NotNull(b.GetComponent<NeedsChild>()!.Found);
        // The builder has run three times after two instantiations and one load, so its first tree
        // wasn't reused.
        Assert.Equal(3, builds);

        Assert.Null(Templates.Instantiate("Prefabs/Screens/Missing"));
        Assert.Null(Templates.Load("Prefabs/Screens/Missing"));
        // An unknown path gives null and a log line instead of an exception, once for Instantiate
        // and once for Load.
        Assert.Equal(2, _log.Lines.Count(l => l.Message.Contains("Prefabs/Screens/Missing")));
    }

    /// <summary>
    /// The builder throws after making an object with a component. Both must be gone again, and the
    /// caller gets null while the exception goes to the log.
    /// </summary>
    [Fact]
    public void FailingBuilderLeavesNoHalfBuiltObjects()
    {
        Templates.Register("Prefabs/Broken", () =>
        {
            var root = new SceneObject("Broken");
            root.AddComponent<Holder>();
            throw new InvalidOperationException("builder boom");
        });
        Assert.Null(Templates.Instantiate("Prefabs/Broken"));
        Assert.Null(SceneObject.Find("Broken"));
        // Includes inactive objects, so a leftover that was merely switched off would be found
        // too.
        Assert.Null(EngineObject.FindObjectOfType<Holder>(true));
        Assert.Contains(_log.Lines, l => l.Message.Contains("builder boom"));
    }

    [Fact]
    public void TemplateUsedInsideABuilderKeepsItsPlainName()
    {
        Templates.Register("Prefabs/Parts/Label", () => SceneObject.CreateUI("Label"));
        Templates.Register("Prefabs/Screens/Outer", () =>
        {
            var root = SceneObject.CreateUI("Outer");
            // Within a builder the part keeps the name "Label". With a "(Clone)" suffix the lookup
            // by exact name in NeedsLabel would miss it; only the outermost object gets the
            // suffix.
            Templates.Instantiate("Prefabs/Parts/Label", root.transform);
            root.AddComponent<NeedsLabel>();
            return root;
        });
        var outer = Templates.Instantiate("Prefabs/Screens/Outer")!;
        Assert.Equal("Outer(Clone)", outer.name);
        Assert.NotNull(outer.GetComponent<NeedsLabel>()!.Found);
    }

    private sealed class NeedsLabel : Behaviour
    {
        public Transform? Found;

        protected internal override void Awake() => Found = transform.Find("Label");
    }

    [Fact]
    public void AddingARectTransformReplacesThePlainOneInPlace()
    {
        var parent = SceneObject.CreateUI("parent");
        var o = new SceneObject("o");
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = new Vector3(5, 6, 7);
        var child = new SceneObject("child");
        child.transform.SetParent(o.transform, false);
        // Read for its effect: the child's world position is worked out through the old transform,
        // so a value kept from then would be wrong after the swap.
        _ = child.transform.position;
        var rt = o.AddComponent<RectTransform>();
        Assert.Same(rt, o.transform);
        // The new transform takes the old one's place among the parent's children, and the child
        // below now names it as its parent.
        Assert.Same(rt, parent.transform.GetChild(0));
        Assert.Same(rt, child.transform.parent);
        Approx.Equal(new Vector3(5, 6, 7), rt.localPosition);
        // The child's pose, read before, follows the new transform.
        rt.anchoredPosition += new Vector2(10, 0);
        // The child sits at its parent's origin, so it moves along with it: x goes from 5 to 5 +
        // 10 = 15.
        Approx.Equal(new Vector3(15, 6, 7), child.transform.position);
    }
}
