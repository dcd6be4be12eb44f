/*
 * Plays a local ad as an overlay that counts down and reports through a callback whether the
 * reward was earned. QoAdService registers the template, instantiates it and calls Init, which
 * shows the picture and starts the countdown routine. Each tick lowers the remaining seconds, and
 * that number decides what a close press means, whether it comes from the button, the back key or
 * the frame check in Update. An early press stops the countdown and opens a question whose answers
 * lead to Finish or back to Resume. Finish reports the result once and destroys the player.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using QoBase.NativeMessage;

namespace QoBase.Ad;

/// <summary>
/// The local rewarded ad: the ad's picture with a countdown; closing after the countdown earns the
/// reward, closing before it asks whether to give the reward up.
/// </summary>
public sealed class LocalAdController : Behaviour
{
    private const string LogTag = "LocalAd";

    private static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>
    /// Whole seconds left, set by Init and lowered by UpdateAdTime; at zero or below, a close press
    /// earns the reward, so a wait time of 0 can be closed with the reward at once.
    /// </summary>
    private int _remainingSec;
    private Action<bool>? _closeCallback;
    /// <summary>
    /// The running countdown, kept so that it can be stopped; null while the give-up question is
    /// up.
    /// </summary>
    private Routine? _countdown;
    /// <summary>
    /// Set by Finish before the callback runs, so a nested or second call ends there and
    /// TakeBackKey passes over a player that is on its way out.
    /// </summary>
    private bool _finished;

    /// <summary>The countdown text.</summary>
    public Text? timeLabel { get; set; }

    /// <summary>The badge behind the countdown; it goes with the countdown.</summary>
    public SceneObject? timeBadge { get; set; }

    /// <summary>Where the ad's picture goes.</summary>
    public Image? content { get; set; }

    public Button? closeButton { get; set; }

    /// <summary>False while the give-up question is on screen.</summary>
    public bool focus { get; private set; } = true;

    public int RemainingSeconds => _remainingSec;

    public void Init(Action<bool>? closeCallback, string webUrl, string? impUrl, string? jumpUrl, int waitTime)
    {
        Log.Info("[" + LogTag + "] LocalAdController.Init " + webUrl);
        _closeCallback = closeCallback;
        _remainingSec = waitTime;
        ShowContent(webUrl);
        if (timeLabel != null)
        {
            // Written here because the first tick comes a second later; a wait of 5 shows 5 at
            // once, then 4.
            timeLabel.text = waitTime.ToString(CultureInfo.InvariantCulture);
        }
        Resume();
    }

    /// <summary>
    /// Starts the countdown for Init and again for the question's Resume button. The new routine
    /// waits a whole second first, so an interrupted second is counted from its beginning.
    /// </summary>
    public void Resume()
    {
        focus = true;
        if (_countdown != null)
        {
            // Two routines running together would take two seconds off per second.
            StopRoutine(_countdown);
        }
        _countdown = StartRoutine(Countdown());
    }

    public void UpdateAdTime()
    {
        if (_remainingSec > 0)
        {
            _remainingSec--;
            if (timeLabel != null)
            {
                timeLabel.text = _remainingSec.ToString(CultureInfo.InvariantCulture);
            }
        }
        // The tick that reaches zero also hides the label and badge: 2, 1, then hidden. Later
        // ticks leave the number at zero.
        if (timeLabel != null)
        {
            timeLabel.sceneObject.SetActive(_remainingSec > 0);
        }
        timeBadge?.SetActive(_remainingSec > 0);
    }

    /// <summary>
    /// The back key while a player is up: the top one takes it as a press of its close control. While
    /// its give-up question is up the question lies above it and has had the key. False when none plays.
    /// </summary>
    public static bool TakeBackKey()
    {
        var playing = FindObjectsOfType<LocalAdController>();
        playing.RemoveAll(p => p._finished);
        if (playing.Count == 0)
        {
            return false;
        }
        // The last player in the found list is treated as the top one.
        var top = playing[^1];
        if (top.focus)
        {
            top.OnClickCloseButton();
        }
        return true;
    }

    public void OnClickCloseButton()
    {
        if (_remainingSec <= 0)
        {
            Finish(true);
            return;
        }
        if (!focus)
        {
            return;
        }
        // Cleared before the question opens, so further presses return early instead of stacking a
        // second question, and Update stops reading taps.
        focus = false;
        if (_countdown != null)
        {
            StopRoutine(_countdown);
            _countdown = null;
        }
        NativeMessageService.ShowNativeMessage("Are You Sure?", "You will lose rewards.",
        [
            new NativeButtonParam { Content = "Close", Callback = () => Finish(false), AndroidStyle = NativeButtonParam.Negative },
            new NativeButtonParam { Content = "Resume", Callback = Resume, AndroidStyle = NativeButtonParam.Positive },
        ]);
    }

    public void Finish(bool result)
    {
        if (_finished)
        {
            return;
        }
        _finished = true;
        try
        {
            _closeCallback?.Invoke(result);
        }
        finally
        {
            // Runs even if the callback throws, so a failing caller can't leave the overlay on
            // screen.
            Destroy(sceneObject);
        }
    }

    /// <summary>Registers the player's template unless one is registered already.</summary>
    public static void RegisterTemplate()
    {
        if (!Templates.Exists(QoAdService.LocalAdPlayerTemplate))
        {
            Templates.Register(QoAdService.LocalAdPlayerTemplate, BuildPlayer);
        }
    }

    /// <summary>
    /// Reads taps only while UI input is off; otherwise one press could count twice, here and
    /// through the button's own click listener.
    /// </summary>
    protected override void Update()
    {
        // A paused game stops the UI input; the close control still answers.
        if (focus && AdPointer.UiInputOff && AdPointer.PressedOn(closeButton?.GetComponent<RectTransform>()))
        {
            OnClickCloseButton();
        }
    }

    /// <summary>
    /// Has no end of its own: it runs until StopRoutine or the player's destruction ends it.
    /// </summary>
    private IEnumerator Countdown()
    {
        while (true)
        {
            yield return OneSecond;
            UpdateAdTime();
        }
    }

    // The content comes from the packaged resources only; an address elsewhere shows the bare card.
    private void ShowContent(string path)
    {
        if (content == null)
        {
            return;
        }
        Sprite? sprite = null;
        if (path.Length > 0 && !path.Contains("://", StringComparison.Ordinal) && !path.Contains("..", StringComparison.Ordinal))
        {
            sprite = Assets.LoadSprite(path);
        }
        else if (path.Length > 0)
        {
            Log.Warning("[" + LogTag + "] not a packaged picture: " + path);
        }
        content.sprite = sprite;
        // With no sprite, from an empty, refused or unloadable path, the image is switched off
        // while the countdown and close control keep working.
        content.enabled = sprite != null;
        if (sprite != null)
        {
            // The smaller ratio fits the picture inside 900 by 1500 with its proportions kept:
            // 1080 by 1920 gives min(0.833, 0.781), so 843.75 by 1500. Smaller pictures are
            // enlarged the same way.
            var scale = Math.Min(900f / sprite.Rect.width, 1500f / sprite.Rect.height);
            content.rectTransform.sizeDelta = new Vector2(sprite.Rect.width * scale, sprite.Rect.height * scale);
        }
    }

    private static SceneObject BuildPlayer()
    {
        var root = SceneObject.CreateUI("LocalAdPlayer");
        // The player outlives a scene change, so its removal rests on Finish.
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().sortingOrder = 29000;
        var controller = root.AddComponent<LocalAdController>();

        var back = SceneObject.CreateUI("Backdrop", root.transform).AddComponent<Image>();
        back.rectTransform.Stretch();
        back.color = new Color(0.06f, 0.09f, 0.15f, 0.94f);

        var picture = SceneObject.CreateUI("Content", root.transform).AddComponent<Image>();
        picture.rectTransform.sizeDelta = new Vector2(900f, 1500f);
        picture.raycastTarget = false;
        controller.content = picture;

        var badge = SceneObject.CreateUI("TimeBadge", root.transform).AddComponent<Image>();
        badge.sprite = ShapeTextures.Pill(120, Color.white);
        badge.type = ImageType.Sliced;
        badge.color = new Color(0f, 0f, 0f, 0.55f);
        badge.raycastTarget = false;
        SetCorner(badge.rectTransform, new Vector2(1f, 1f), new Vector2(-150f, -130f), new Vector2(200f, 120f));
        var label = SceneObject.CreateUI("timeLabel", badge.transform).AddComponent<Text>();
        label.rectTransform.Stretch();
        label.font = Assets.TitleFont(64);
        label.fontSize = 64;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        controller.timeLabel = label;
        controller.timeBadge = badge.sceneObject;

        var close = SceneObject.CreateUI("btn_close", root.transform);
        var closeImage = close.AddComponent<Image>();
        closeImage.sprite = Assets.LoadSprite("KVImages/btn_close");
        SetCorner(closeImage.rectTransform, new Vector2(0f, 1f), new Vector2(110f, -130f), new Vector2(120f, 120f));
        var button = close.AddComponent<Button>();
        button.onClick.AddListener(controller.OnClickCloseButton);
        controller.closeButton = button;
        return root;
    }

    /// <summary>
    /// Equal minimum and maximum anchors pin the rectangle to one point of its parent, which makes
    /// sizeDelta its full size and position an offset from that point; (1, 1) with (-150, -130)
    /// lies 150 left of and 130 below the top right corner.
    /// </summary>
    private static void SetCorner(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }
}
