/*
 * Hand-operated developer panels that try out single parts of the game: number codes, day
 * differences, reminders, grids, routines, tweens and dialogs. Most derive from DevPanel, whose
 * GUI pass calls DrawPanel while Shown holds. A Button call both draws its row and returns whether
 * it was hit, so an action runs inside the GUI pass, and results go mostly to the log. Panels keep
 * their settings in public fields and share little, apart from DevPanelViews, through which two of
 * them open dialogs.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using AnalysisCore;
using Engine;
using Engine.Animation;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>Keeps its rectangle as tall as the banner.</summary>
public class TestBanner : DevPanel
{
    public bool ifShow;

    /// <summary>
    /// The panel draws no box; ifShow only gates the resizing in Update.
    /// </summary>
    protected override bool Shown => false;

    protected override void DrawPanel()
    {
    }

    /// <summary>
    /// Reads the banner height again on each update, so the rectangle follows a banner that changes
    /// size; the width is kept as it is.
    /// </summary>
    protected override void Update()
    {
        if (ifShow && sceneObject.rectTransform is { } rect)
        {
            rect.sizeDelta = new Vector2(rect.sizeDelta.X, KV_AdsUtils.GetADBannerHeight());
        }
    }
}

/// <summary>Converts a number to a puzzle code and back.</summary>
public class TestConvert1032 : DevPanel
{
    public bool ifshow;
    public long base10 = 1234567;
    public string base32 = "7QW";
    /// <summary>
    /// The digit alphabet for both directions: a character's position is its value. It needs at
    /// least 32 characters, all different among the first 32, or To32 can index past its end and
    /// To10 can't reverse the result.
    /// </summary>
    public string code32 = GameUtils.createPuzzleBase32Code;

    protected override bool Shown => ifshow;

    protected override void DrawPanel()
    {
        if (Button("10To32"))
        {
            Log.Info("[TestConvert1032] " + base10.ToString(CultureInfo.InvariantCulture) + " -> " + To32(base10));
        }
        if (Button("32To10"))
        {
            Log.Info("[TestConvert1032] " + base32 + " -> " + To10(base32).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Takes the lowest digit first and puts each next one in front. 1234567 leaves remainders 7,
    /// 20, 21, 5 and 1, so the code is the characters at positions 1, 5, 21, 20 and 7.
    /// </summary>
    public string To32(long n)
    {
        // The loop would give an empty string for zero, so zero gets the first character; negative
        // numbers get it too.
        if (n <= 0)
        {
            return code32[0].ToString();
        }
        var result = "";
        while (n > 0)
        {
            result = code32[(int)(n % 32)] + result;
            n /= 32;
        }
        return result;
    }

    /// <summary>
    /// Reads from the last character, whose weight is 1, and multiplies the weight by 32 at each
    /// step to the left. Characters at positions 1 and 5 give 5 + 1 * 32 = 37; an empty code gives
    /// 0.
    /// </summary>
    public long To10(string code)
    {
        long value = 0;
        long weight = 1;
        for (var i = code.Length - 1; i >= 0; i--)
        {
            var index = code32.IndexOf(code[i], StringComparison.Ordinal);
            // Position 0 adds nothing, and a character outside the alphabet has index -1, so both
            // are passed over. The weight below still grows, which keeps the digits to the left at
            // their proper value. The search is case-sensitive.
            if (index > 0)
            {
                value += index * weight;
            }
            weight *= 32;
        }
        return value;
    }
}

/// <summary>Holds two empty levels and an input for trying the puzzle server by hand; it does nothing itself.</summary>
public class TestCreatePuzzleServer : Behaviour
{
    /// <summary>
    /// Each level parses its own empty object, so the two don't share a JSON node.
    /// </summary>
    public LevelStruct createLevel = new(JsonNode.Parse("{}"));
    public LevelStruct fetchLevel = new(JsonNode.Parse("{}"));
    public string lastInput = "";
    public InputField? inputField;
    public string puzzleID = "";
}

/// <summary>Day differences and a run of daily reminders at 20:00.</summary>
public class TestDateNotification : DevPanel
{
    [ProcessConstant("filled once with the sample messages")]
    public static readonly string[] Messages =
    [
        "A word exercise a day, keeps the troubles away!",
        "Daily Exercise time! Are you ready to take the challenge today?",
        "It’s time to train your brain! Complete the Daily Exercise and get 1 hint now!",
        "Earn 1 hint in today’s Daily Exercise!",
        "An unsolved Daily Exercise is waiting for you!",
        "New Daily Exercise has arrived! Limited time offer! Only 4hours left!",
        "Bonus is offered in Daily Exercise today! Open Glyphwell and get it!",
        "Solve today’s Daily Exercise to get your bonus!",
        "Time to solve Daily Exercise!",
    ];

    public bool ifShow;
    /// <summary>
    /// Year, month, day, hour, minute, second, in the order ToDate reads them. The default pair
    /// lies 60 days and 23 hours apart, an hour short of 61 full days, so the result depends on
    /// whether DateDiff looks at dates or at elapsed time.
    /// </summary>
    public int[] time1info = [2015, 8, 22, 10, 0, 0];
    public int[] time2info = [2015, 10, 22, 9, 0, 0];

    protected override bool Shown => ifShow;

    protected override void DrawPanel()
    {
        if (Button("ShowTimeDistance"))
        {
            ShowTimeDistance();
        }
        if (Button("AddNotification"))
        {
            AddNotification();
        }
    }

    public int ShowTimeDistance()
    {
        var diff = GameUtils.DateDiff(ToDate(time1info), ToDate(time2info));
        Log.Info("[TestDateNotification] days: " + diff.ToString(CultureInfo.InvariantCulture));
        return diff;
    }

    /// <summary>
    /// Uses the current daily level as the first reminder's id and counts up by one a day, so each
    /// reminder of a run has its own id.
    /// </summary>
    public void AddNotification()
    {
        var id = GameApp.levelMgr.CurrentDailyLevel;
        var hour = Clock.LocalNow.Hour;
        Log.Info("[TestDateNotification] id: " + id.ToString(CultureInfo.InvariantCulture) + " hour: " + hour.ToString(CultureInfo.InvariantCulture));
        // Today's reminder is added only while 20:00 is still ahead; from 20:00 on, the run begins
        // with tomorrow.
        if (hour < 20)
        {
            Add(id, 0);
        }
        // Ids stop at 349. With a current level of 347 this adds 348 for tomorrow and 349 for the
        // day after; from 349 up it adds none.
        for (var d = 1; id + d < 350; d++)
        {
            Add(id + d, d);
        }
    }

    private static void Add(int id, int afterDays)
    {
        // Drawn anew for each reminder, so the days of a run vary, though a message may repeat.
        var message = Messages[Random.Shared.Next(Messages.Length)];
        KV_Notification.AddNotification("Glyphwell", message, "Glyphwell", message, id, afterDays, 20, 0, false, "");
    }

    /// <summary>
    /// Fewer than six numbers give DateTime.MinValue and extra ones are ignored; a part out of
    /// range, such as month 13, makes the constructor throw.
    /// </summary>
    private static DateTime ToDate(int[] t) => t.Length >= 6 ? new DateTime(t[0], t[1], t[2], t[3], t[4], t[5]) : DateTime.MinValue;
}

/// <summary>Lays two board grids out and moves their children onto the cells.</summary>
public class TestGrid2D : DevPanel
{
    public bool ifShow;
    public Grid2D? grid1;
    public Grid2D? grid2;
    public int max_x = 5;
    public int max_y = 5;
    public int center_anchor_x = 1;
    public int center_anchor_y = 1;

    private readonly List<Transform> _children1 = [];
    private readonly List<Transform> _children2 = [];

    protected override bool Shown => ifShow;

    /// <summary>
    /// Records the children once, in their order under each grid. The sort methods work by position
    /// in these lists, so a child added later isn't moved.
    /// </summary>
    protected override IEnumerator? Start()
    {
        List(grid1, _children1);
        List(grid2, _children2);
        return base.Start();
    }

    protected override void DrawPanel()
    {
        if (Button("CreateGrid2D"))
        {
            CreateGrid2D();
        }
        if (Button("SortChildren1"))
        {
            SortChildren1();
        }
        if (Button("SortChildren2"))
        {
            SortChildren2();
        }
    }

    public void CreateGrid2D()
    {
        grid1?.SetGrid2D(new Vector2(0.5f, 0.5f), new Vector2(500, 500), max_x, max_y);
        grid2?.SetGrid2D(new Vector2(0.5f, 0.5f), new Vector2(600, 600), max_x, max_y);
    }

    /// <summary>
    /// Fills the grid row by row: the child for a cell is x + y * xCount, so with five columns
    /// child 7 goes to x 2, y 1. Cells without a child are skipped, and children beyond the last
    /// cell stay where they are.
    /// </summary>
    public void SortChildren1()
    {
        if (grid1 == null)
        {
            return;
        }
        for (var y = 0; y < grid1.yCount; y++)
        {
            for (var x = 0; x < grid1.xCount; x++)
            {
                var i = x + (y * grid1.xCount);
                if (i < _children1.Count)
                {
                    MoveTo(_children1[i], grid1.GetCellPositon(x, y));
                }
            }
        }
    }

    public void SortChildren2()
    {
        if (grid1 == null || grid2 == null)
        {
            return;
        }
        // Called before the cell positions are read, so that the children head for where grid2's
        // cells are once it has been matched to grid1.
        Grid2D.CellOverlap(grid1, grid2, center_anchor_x, center_anchor_y);
        for (var i = 0; i < _children2.Count; i++)
        {
            // Puts the children in one column, one row apart. With center_anchor_y at 1, children
            // 0, 1 and 2 ask for rows -1, 0 and 1.
            MoveTo(_children2[i], grid2.GetCellPositon(center_anchor_x, i + center_anchor_y - 2));
        }
    }

    private static void MoveTo(Transform child, Vector2 to)
    {
        // Reuses the child's tween if it has one, so repeated presses don't pile up components.
        // The start is taken from the current value before the new target is set, so a child
        // caught halfway moves on from there.
        var tween = child.GetComponent<Tween2DPosition>() ?? child.sceneObject.AddComponent<Tween2DPosition>();
        tween.duration = 1f;
        tween.SetStartToCurrentValue();
        tween.to = to;
        tween.ResetToBeginning();
        tween.PlayForward();
    }

    private static void List(Grid2D? grid, List<Transform> into)
    {
        // Clearing first makes a refill replace the old entries; a missing grid leaves the list
        // empty.
        into.Clear();
        if (grid != null)
        {
            foreach (var child in grid.transform)
            {
                into.Add(child);
            }
        }
    }
}

/// <summary>A hud panel with nothing to draw.</summary>
public class TestHudView : DevPanel
{
    public bool ifShow;

    protected override bool Shown => false;

    protected override void DrawPanel()
    {
    }
}

/// <summary>The other object whose counter the third test routine raises.</summary>
public class TestOtherIEnumerator
{
    public int count;
}

/// <summary>The ways of starting and stopping routines.</summary>
public class TestIEnumerator : DevPanel
{
    public bool ifShow;
    public int count;
    public TestOtherIEnumerator? other;

    /// <summary>
    /// Keeps each body beside the routine started from it, because StopByBody is given a body while
    /// StopRoutine needs the routine.
    /// </summary>
    private readonly List<(IEnumerator Body, Routine Routine)> _started = [];

    protected override bool Shown => ifShow;

    protected override void Awake()
    {
        base.Awake();
        other = new TestOtherIEnumerator();
    }

    protected override void DrawPanel()
    {
        if (Button("Start Test1"))
        {
            Run(Test1());
        }
        // Calling Test1 here only creates an iterator. Its code doesn't run, so the counter stays
        // as it was.
        if (Button("Stop Test1 (new)"))
        {
            StopByBody(Test1());
        }
        if (Button("Stop all"))
        {
            StopAllRoutines();
        }
        if (Button("Start Test2(2)"))
        {
            Run(Test2(2));
        }
        if (Button("Stop Test2(1) (new)"))
        {
            StopByBody(Test2(1));
        }
        if (Button("Stop Test2(2) (new)"))
        {
            StopByBody(Test2(2));
        }
        if (Button("Start Test1, stop all"))
        {
            Run(Test1());
            StopAllRoutines();
        }
        if (Button("Start Test3"))
        {
            Run(Test3());
        }
        if (Button("Start Test3, stop all"))
        {
            Run(Test3());
            StopAllRoutines();
        }
    }

    /// <summary>
    /// The counter rises when the routine takes its first step, not when the method is called.
    /// Keeping the number in a local lets each routine log its own, even if others start during the
    /// wait.
    /// </summary>
    public IEnumerator Test1()
    {
        var n = ++count;
        yield return new WaitForSeconds(1f);
        Log.Info("[TestIEnumerator] Test1 " + n.ToString(CultureInfo.InvariantCulture));
    }

    public IEnumerator Test2(int value)
    {
        yield return new WaitForSeconds(1f);
        Log.Info("[TestIEnumerator] Test2 " + value.ToString(CultureInfo.InvariantCulture));
    }

    public IEnumerator Test3()
    {
        yield return new WaitForSeconds(1f);
        // Raised after the wait, unlike in Test1, so a routine stopped within that second leaves
        // the counter alone. The object comes from Awake, which must have run first.
        Log.Info("[TestIEnumerator] Test3 " + (++other!.count).ToString(CultureInfo.InvariantCulture));
    }

    private void Run(IEnumerator body) => _started.Add((body, StartRoutine(body)));

    // Only the very routine object stops a routine: a newly made one matches nothing.
    private void StopByBody(IEnumerator body)
    {
        foreach (var (b, r) in _started)
        {
            if (ReferenceEquals(b, body))
            {
                StopRoutine(r);
            }
        }
    }
}

/// <summary>The time stamps of a view opening; nothing records them, so it shows an empty name and zeros.</summary>
public class TestInsTime : DevPanel
{
    /// <summary>
    /// Gives Reset to ProcessState because the fields below are static and outlive any one panel. A
    /// stamp added to them has to be added to Reset too.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(TestInsTime), Reset);

    private static void Reset()
    {
        viewName = "";
        (loadStart, loadEnd, instantiateStart, instantiateEnd) = (0f, 0f, 0f, 0f);
        (initStart, initEnd, enterStart, enterEnd) = (0f, 0f, 0f, 0f);
    }

    public static string viewName = "";
    public static float loadStart;
    public static float loadEnd;
    public static float instantiateStart;
    public static float instantiateEnd;
    public static float initStart;
    public static float initEnd;
    public static float enterStart;
    public static float enterEnd;

    public bool ifShow;

    protected override bool Shown => ifShow;

    protected override void DrawPanel()
    {
        var red = Color.Hex("#FF7A6B");
        Label("Open view name : " + viewName, red);
        // Shows the raw stamps first, in start and end pairs, then each pair's difference: a
        // loadStart of 1.5 and a loadEnd of 2 give a LoadTime of 0.5.
        foreach (var t in new[] { loadStart, loadEnd, instantiateStart, instantiateEnd, initStart, initEnd, enterStart, enterEnd })
        {
            Label(F(t), red);
        }
        Label("LoadTime : " + F(loadEnd - loadStart), red);
        Label("InstatntiateTime : " + F(instantiateEnd - instantiateStart), red);
        Label("OnInitTime : " + F(initEnd - initStart), red);
        Label("OnEnterTime : " + F(enterEnd - enterStart), red);
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Opens and closes the loading overlay.</summary>
public class TestLoading : DevPanel
{
    public bool ifShow;

    protected override bool Shown => ifShow;

    protected override void DrawPanel()
    {
        if (Button("Start Loading"))
        {
            KV_ViewManager.SetLoadingHud(true, 8f, false);
        }
        if (Button("Stop Loading"))
        {
            KV_ViewManager.SetLoadingHud(false, 0f, false);
        }
    }
}

/// <summary>Opens the what's-new dialog.</summary>
public class TestNewVersionDia : DevPanel
{
    public bool ifShow;

    protected override bool Shown => ifShow;

    protected override void DrawPanel()
    {
        if (Button("Show NewVersionDia"))
        {
            DevPanelViews.Popup("NewVersionDialog");
        }
    }
}

/// <summary>Opens the survey dialog.</summary>
public class TestQuestionnaireDialog : DevPanel
{
    public bool if_show;

    protected override bool Shown => if_show;

    protected override void DrawPanel()
    {
        if (Button("Test Questionnaire Dialog"))
        {
            DevPanelViews.Popup("QuestionnaireDialog");
        }
    }
}

/// <summary>Shows its own rectangle's placement.</summary>
public class TestRectTransform : DevPanel
{
    public bool ifShow;

    protected override bool Shown => ifShow;

    protected override void DrawPanel()
    {
        // Without a rectangle no rows are added, and the panel shows only its box and title.
        if (sceneObject.rectTransform is not { } rect)
        {
            return;
        }
        Label("anchoredPosition: " + V(rect.anchoredPosition));
        Label("anchoredPosition3D: " + V(rect.anchoredPosition3D));
        Label("anchorMax: " + V(rect.anchorMax));
        Label("anchorMin: " + V(rect.anchorMin));
        Label("localPosition: " + V(rect.localPosition));
        Label("position: " + V(rect.position));
    }

    /// <summary>
    /// At most one decimal, with a point in any culture: 12.34 shows as 12.3 and 5 as 5.
    /// </summary>
    private static string V(Vector2 v) => string.Format(CultureInfo.InvariantCulture, "({0:0.#}, {1:0.#})", v.X, v.Y);

    private static string V(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:0.#}, {1:0.#}, {2:0.#})", v.X, v.Y, v.Z);
}

/// <summary>Keeps the main thread busy for a while, counting.</summary>
public class TestRecursion : DevPanel
{
    public bool if_show;
    public float re_time = 10f;
    public long count;
    public long next;

    protected override bool Shown => if_show;

    protected override void DrawPanel()
    {
        if (Button("Test Max Recursion Count"))
        {
            Run();
        }
    }

    /// <summary>
    /// Blocks the GUI pass it is called from until re_time seconds have gone by; zero or less skips
    /// the loop. The count isn't set back, so a second run adds to the first one's total.
    /// </summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < re_time)
        {
            count++;
            // Keeps next at or above count in steps of 40000: a count of 1 raises it from 0 to
            // 40000, and 40001 raises it to 80000.
            if (count > next)
            {
                next += 40000;
            }
        }
        Log.Info("[TestRecursion] count " + count.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Prints the day difference from 22 October 2015 to 22 August 2015.</summary>
public class TestTime : DevPanel
{
    protected override bool Shown => true;

    protected override void DrawPanel()
    {
        if (Button("ShowTime"))
        {
            ShowTime();
        }
    }

    public int ShowTime()
    {
        // The moments lie 61 days and 4 hours apart. The later one is passed first, the reverse of
        // the default order in TestDateNotification, so this tries the opposite direction.
        var diff = GameUtils.DateDiff(new DateTime(2015, 10, 22, 12, 0, 0), new DateTime(2015, 8, 22, 8, 0, 0));
        Log.Info("[TestTime] " + diff.ToString(CultureInfo.InvariantCulture));
        return diff;
    }
}

/// <summary>Position and scale tweens, completion, stopping and a curve.</summary>
public class TestTween : DevPanel
{
    public bool if_show;
    public SceneObject? tween_target;
    public Transform? pos1;
    public Transform? pos2;
    public float anim_dur = 1f;
    public float test_curve = 0.5f;
    public KV_Tween.EaseType easetype = KV_Tween.EaseType.easeOutBack;
    public AnimationCurve curve = AnimationCurve.EaseInOut(0, 0, 1, 1);

    private KV_Tween? _move;
    private KV_Tween? _scale;

    protected override bool Shown => if_show;

    protected override void DrawPanel()
    {
        if (Button("Move to pos1"))
        {
            Move(pos1, 2f, false);
        }
        if (Button("Move to pos2"))
        {
            Move(pos2, 1f, false);
        }
        if (Button("Move to pos1 with custom curve"))
        {
            Move(pos1, 2f, true);
        }
        if (Button("Move to pos2 with custom curve"))
        {
            Move(pos2, 1f, true);
        }
        // The button is called before the null check so that its row is drawn even when there is
        // no tween; the other way round, the row would vanish and those below would move up. The
        // stop button keeps the same order.
        if (Button("Set tween complete") && _move != null)
        {
            KV_Tween.SetTweenComplete(_move);
        }
        if (Button("Stop tween") && tween_target != null)
        {
            KV_Tween.Stop(tween_target);
        }
        if (Button("Test curve"))
        {
            Log.Info("[TestTween] curve(" + test_curve.ToString(CultureInfo.InvariantCulture) + ") = " + curve.Evaluate(test_curve).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Starts a move to the mark's x and y together with a scaling to the given size, both lasting
    /// anim_dur. Without a target or a mark it does nothing, and the tweens remembered from an
    /// earlier call stay.
    /// </summary>
    public void Move(Transform? mark, float scale, bool customCurve)
    {
        if (tween_target == null || mark == null)
        {
            return;
        }
        var p = mark.position;
        // Only the move can follow the custom curve; the scaling below uses easetype either way.
        _move = customCurve
            ? KV_Tween.MoveTo(tween_target, KV_Tween.Hash("x", p.X, "y", p.Y, "time", anim_dur, "customcurve", curve)!)
            : KV_Tween.MoveTo(tween_target, KV_Tween.Hash("x", p.X, "y", p.Y, "time", anim_dur, "easetype", easetype)!);
        _scale = KV_Tween.ScaleTo(tween_target, KV_Tween.Hash("x", scale, "y", scale, "z", scale, "time", anim_dur, "easetype", easetype)!);
    }

    public KV_Tween? lastScale => _scale;
}

/// <summary>The panels open views through the main view manager; a view without a template is logged.</summary>
public static class DevPanelViews
{
    public static void Popup(string name)
    {
        // The template is looked up by its full path, for example
        // Prefabs/Dialogs/NewVersionDialog, while the manager is given the bare name. A missing
        // manager ends in the same warning as a missing template.
        if (KV_ViewManager.main is { } mgr && Templates.Exists("Prefabs/Dialogs/" + name))
        {
            mgr.PopupDialogByDef(name, null);
            return;
        }
        Log.Warning("[panels] no dialog named " + name);
    }
}
