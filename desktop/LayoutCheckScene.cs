using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using KVUI.UIFrame;

namespace Glyphwell.Desktop;

/// <summary>
/// The developer layout check (--check-layout): with the bottom banner up, every dialog and then every
/// screen of the game is opened in turn; a button under the banner or outside the canvas is reported,
/// so is a label that runs into or crowds a button beside it, overlaps another label or is cut off at the
/// foot of its box, and so is a theme-complete card whose first drawn frame differs from its settled layout. Prints
/// one "layout-check:" line per finding and a summary, then quits.
/// </summary>
internal static class LayoutCheckScene
{
    public static Action Build() => () =>
    {
        GameStart.Start(StartOptions.Player);
        new SceneObject("LayoutCheckDriver").AddComponent<LayoutCheckDriver>();
    };
}

internal sealed class LayoutCheckDriver : Behaviour
{
    // Frames for a dialog opened without an effect, and for a screen's entry clip (at most about 0.4 s).
    private const int DialogSettle = 10;
    private const int ScreenSettle = 30;
    private readonly Queue<Action> _script = new();
    private int _frame;
    private int _views;
    private int _problems;
    private (Rect Card, Rect Button)? _firstDrawn;
    private bool _watchFirstFrame;

    protected override void Update()
    {
        _frame++;
        if (_frame == 30)
        {
            Korvale.Private.KV_AdsMgr.ShowBanner("default", "game");
        }
        if (_frame == 60)
        {
            Plan();
        }
        if (_script.Count > 0)
        {
            _script.Dequeue()();
        }
    }

    private static KV_ViewManager Mgr => KV_ViewManager.main!;

    private void Plan()
    {
        foreach (var path in Templates.Under("Prefabs/Dialogs"))
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            _script.Enqueue(() => Mgr.PopupDialog(name, KV_EffectType.None, null));
            Wait(DialogSettle);
            _script.Enqueue(() => Check(name, Mgr.GetDialog(name)));
            _script.Enqueue(CloseDialogs);
            Wait(2);
        }
        foreach (var path in Templates.Under("Prefabs/Screens"))
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            object? arg = name switch
            {
                MainLevelScreen.ViewName => MainLevelScreenAnim.FromHome,
                SubLevelScreen.ViewName => SubLevelScreenAnim.FromMainLevel,
                PlayGroundScreen.ViewName => "fromsublevelscreen",
                WinMainLevelScreen.ViewName => new Player.LevelWinInfo { selected_main_level = 1, selected_level = 5, is_new_level = true, is_main_level_finished = true },
                _ => null,
            };
            _script.Enqueue(() =>
            {
                CloseDialogs();
                _watchFirstFrame = name == WinMainLevelScreen.ViewName;
                _firstDrawn = null;
                Mgr.GotoScreen(name, KV_EffectType.None, arg);
            });
            Wait(ScreenSettle);
            _script.Enqueue(() =>
            {
                var screen = Mgr.GetCurrScreen();
                Check(name, screen);
                if (name == WinMainLevelScreen.ViewName)
                {
                    CheckFirstFrame(screen);
                }
                _watchFirstFrame = false;
            });
        }
        _script.Enqueue(() =>
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"layout-check: {_views} views checked, {_problems} problems"));
            WindowHost.RequestQuit();
        });
    }

    private void Wait(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _script.Enqueue(() => { });
        }
    }

    private static void CloseDialogs()
    {
        for (var guard = 0; Mgr.GetDialogCount() > 0 && guard < 10; guard++)
        {
            Mgr.CloseCurrDialog(KV_EffectType.None);
        }
    }

    protected override void OnEnable() => EngineLoop.Drawn += OnDrawn;

    protected override void OnDisable() => EngineLoop.Drawn -= OnDrawn;

    // The theme-complete card as drawn: the first frame in which it shows at all.
    private void OnDrawn(Engine.Rendering.IRenderer _)
    {
        if (!_watchFirstFrame || _firstDrawn != null || Mgr.GetCurrScreen() is not WinMainLevelScreen screen)
        {
            return;
        }
        if (Card(screen) is { } card && Continue(screen) is { } next && Shows(card))
        {
            _firstDrawn = (CanvasBox(card), CanvasBox(next));
        }
    }

    private void CheckFirstFrame(KV_View? screen)
    {
        if (screen is not WinMainLevelScreen win || Card(win) is not { } card || Continue(win) is not { } next)
        {
            Report("the theme-complete screen has no card or no continue button");
            return;
        }
        if (_firstDrawn is not { } first)
        {
            Report("the theme-complete card was never drawn");
            return;
        }
        var settled = (CanvasBox(card), CanvasBox(next));
        if (!Near(first.Card, settled.Item1) || !Near(first.Button, settled.Item2))
        {
            Report("the theme-complete card's first drawn frame is not its final layout: card " + first.Card + " then " + settled.Item1
                + ", NEXT THEME " + first.Button + " then " + settled.Item2);
        }
        else
        {
            Log.Info("layout-check: the theme-complete card's first drawn frame has its final layout");
        }
    }

    private static RectTransform? Card(WinMainLevelScreen screen) =>
        screen.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.name == "Behind")?.rectTransform;

    private static RectTransform? Continue(WinMainLevelScreen screen) =>
        screen.GetComponentsInChildren<KV_Button>(true).FirstOrDefault(b => b.name == "btn_Continue")?.transform as RectTransform;

    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.xMin - b.xMin) < 1f && MathF.Abs(a.yMin - b.yMin) < 1f && MathF.Abs(a.xMax - b.xMax) < 1f && MathF.Abs(a.yMax - b.yMax) < 1f;

    // Drawn at all: active, some alpha through its canvas groups, not scaled to nothing.
    private static bool Shows(RectTransform r)
    {
        if (!r.sceneObject.activeInHierarchy)
        {
            return false;
        }
        var alpha = r.GetComponent<Graphic>()?.color.a ?? 1f;
        for (Transform? t = r; t != null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<CanvasGroup>() is { } g)
            {
                alpha *= g.alpha;
            }
        }
        var box = CanvasBox(r);
        return alpha > 0.01f && box.width > 1f && box.height > 1f;
    }

    private void Check(string name, KV_View? view)
    {
        if (view == null)
        {
            Report(name + " did not open");
            return;
        }
        _views++;
        var banner = BannerTop();
        var canvas = CanvasRect();
        foreach (var button in view.GetComponentsInChildren<KV_Button>())
        {
            if (button.transform is not RectTransform r || !Shows(r))
            {
                continue;
            }
            // What a scroll view's mask cuts off is not drawn.
            var box = CanvasBox(r);
            foreach (var mask in r.sceneObject.GetComponentsInParent<RectMask2D>())
            {
                var clip = CanvasBox(mask.sceneObject.rectTransform!);
                box = Rect.MinMax(MathF.Max(box.xMin, clip.xMin), MathF.Max(box.yMin, clip.yMin), MathF.Min(box.xMax, clip.xMax), MathF.Min(box.yMax, clip.yMax));
            }
            if (box.width <= 0f || box.height <= 0f)
            {
                continue;
            }
            if (box.xMin < canvas.xMin - 1f || box.xMax > canvas.xMax + 1f || box.yMin < canvas.yMin - 1f || box.yMax > canvas.yMax + 1f)
            {
                Report(name + ": " + button.name + " lies outside the canvas " + box);
            }
            else if (banner is { } top && box.yMin < top - 1f)
            {
                Report(name + ": " + button.name + " lies under the banner " + box);
            }
        }
        CheckTexts(name, view);
    }

    // Canvas units a label keeps clear of a button beside it: less reads as touching.
    private const float Clearance = 12f;

    // A label outside a button whose lines run into, or crowd, a button's box (a title under the close cross).
    private void CheckTexts(string name, KV_View view)
    {
        var buttons = view.GetComponentsInChildren<KV_Button>()
            .Where(b => b.transform is RectTransform r && Shows(r))
            .Select(b => (b.name, b.transform, Box: CanvasBox((RectTransform)b.transform)))
            .ToList();
        // A letter tile falls through the titles while the board drops in: tiles are the board's, not the layout's.
        var shown = view.GetComponentsInChildren<Text>()
            .Where(t => t.text.Length > 0 && Shows(t.rectTransform) && t.sceneObject.GetComponentInParent<CharButton>() == null)
            .ToList();
        var inks = shown.Select(InkBox).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            var text = shown[i];
            var ink = inks[i];
            if (Cut(text))
            {
                Report(name + ": the text \"" + Quote(text) + "\" is cut off at the foot of its box");
            }
            for (var j = i + 1; j < shown.Count; j++)
            {
                var other = shown[j];
                if (!text.transform.IsChildOf(other.transform) && !other.transform.IsChildOf(text.transform)
                    && Overlap(ink, inks[j]) is { X: > 2f, Y: > 2f })
                {
                    Report(name + ": the texts \"" + Quote(text) + "\" and \"" + Quote(other) + "\" overlap " + ink + " " + inks[j]);
                }
            }
            foreach (var (button, transform, box) in buttons)
            {
                // A button's own caption, and the labels on a card that is itself a button, are meant to lie on it.
                if (text.transform.IsChildOf(transform))
                {
                    continue;
                }
                // Side by side (their rows overlap) the label keeps clear of the button; a caption may sit right above one.
                var gapX = MathF.Max(ink.xMin, box.xMin) - MathF.Min(ink.xMax, box.xMax);
                var gapY = MathF.Max(ink.yMin, box.yMin) - MathF.Min(ink.yMax, box.yMax);
                if (gapY < -1f && gapX < Clearance)
                {
                    Report(name + ": the text \"" + Quote(text) + "\" runs into or crowds " + button + " " + ink + " " + box);
                }
            }
        }
    }

    private static string Quote(Text text) => text.text.Replace('\n', ' ');

    private static Vector2 Overlap(Rect a, Rect b) =>
        new(MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin), MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin));

    // A wrapped label whose lines need more height than its box: the last lines are not drawn.
    private static bool Cut(Text text) =>
        text.horizontalOverflow == HorizontalWrapMode.Wrap && text.verticalOverflow == VerticalWrapMode.Truncate
        && text.preferredHeight > text.rectTransform.rect.height + 1f;

    // Where a label's lines are drawn: its widest line and all its lines, placed by its alignment.
    private static Rect InkBox(Text text)
    {
        var r = text.rectTransform.rect;
        var wrap = text.horizontalOverflow == HorizontalWrapMode.Wrap;
        var w = wrap ? MathF.Min(text.preferredWidth, r.width) : text.preferredWidth;
        var h = text.preferredHeight;
        var (col, row) = ((int)text.alignment % 3, (int)text.alignment / 3);
        var x0 = col switch { 0 => r.xMin, 1 => r.xMin + ((r.width - w) / 2f), _ => r.xMax - w };
        var y1 = row switch { 0 => r.yMax, 1 => r.yMax - ((r.height - h) / 2f), _ => r.yMin + h };
        var a = CanvasRoot.InverseTransformPoint(text.transform.TransformPoint(new Vector3(x0, y1 - h, 0f)));
        var b = CanvasRoot.InverseTransformPoint(text.transform.TransformPoint(new Vector3(x0 + w, y1, 0f)));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private void Report(string problem)
    {
        _problems++;
        Log.Info("layout-check: " + problem);
    }

    // Boxes in the screen canvas's own units, y up from its middle.
    private static Transform CanvasRoot => Mgr.ScreenCanvas!.transform;

    private static Rect CanvasRect() => ((RectTransform)CanvasRoot).rect;

    private static Rect CanvasBox(RectTransform r)
    {
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        var a = CanvasRoot.InverseTransformPoint(corners[0]);
        var b = CanvasRoot.InverseTransformPoint(corners[2]);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static float? BannerTop()
    {
        var strip = EngineObject.FindObjectsOfType<SDKHandlers.AdMediationSDK.LocalTestBannerView>().FirstOrDefault(v => v.sceneObject.activeInHierarchy && v.Bottom);
        if (strip == null || strip.transform.Find("Strip") is not RectTransform r)
        {
            return null;
        }
        return CanvasBox(r).yMax;
    }
}
