/*
 * Snaps a horizontal scroll view to one of its pages and keeps the page dots and texts in step.
 * Init, run from Awake or else from Start, looks up the spring, the icons and the page centres and
 * goes back to page 0. A drag switches the spring off; its end compares the distances to the
 * centres, and DoChange moves the dots, CurIndex and the spring's target to the chosen page.
 * CurIndex is shared by the weighting and the dots, so the dots have to be switched while it still
 * holds the old page.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>Page dots and the title and text of the current page; the texts are game texts by a key prefix.</summary>
public class PageIconsAndText : Behaviour
{
    public string TextTpye = "";
    public Image[] PageIcon = [];
    public Sprite? PageIconOn;
    public Sprite? PageIconOff;
    public Text? Title;
    public Text? Contenet;
}

/// <summary>One page of a paged scroll view; the page object is named by its index.</summary>
public class P_ScrollCenterItemInfo : Behaviour
{
    /// <summary>
    /// A name that is not a whole number gives 0, the same slot as a page named "0".
    /// </summary>
    public int Index => int.TryParse(sceneObject.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;

    /// <summary>The content offset that centres this page.</summary>
    public float CenterX => -transform.localPosition.X;
}

/// <summary>
/// A horizontal paged scroll view: a drag ends on the nearest page centre, the current page weighing
/// about 33 times as much, and the content glides there on its spring.
/// </summary>
public class P_ScrollCenterOnItem : ScrollRect
{
    public float[] CenterPosition = [];
    /// <summary>
    /// Divides the current page's distance when a drag ends, so a larger value makes the page
    /// harder to leave. Init sets it to 0.03 over any value given before.
    /// </summary>
    public float Modify = 0.03f;
    public SpringPosition? ContentSpring;
    public int CurIndex;
    public PageIconsAndText? Icons;
    public Sprite? pageIconG;
    public Sprite? pageIconW;

    /// <summary>
    /// Set by Init, so Start runs it only when Awake found no content.
    /// </summary>
    private bool _inited;

    protected override void Awake()
    {
        base.Awake();
        if (content != null)
        {
            Init();
        }
    }

    protected override IEnumerator? Start()
    {
        if (!_inited)
        {
            Init();
        }
        return base.Start();
    }

    public void Init()
    {
        _inited = true;
        movementType = MovementType.Clamped;
        Modify = 0.03f;
        decelerationRate = 0f;
        ContentSpring = content?.GetComponent<SpringPosition>();
        Icons = GetComponent<PageIconsAndText>();
        if (Icons != null)
        {
            pageIconG = Icons.PageIconOff;
            pageIconW = Icons.PageIconOn;
        }
        // The centres must be read first, because SrollReset places the content on
        // CenterPosition[0].
        GetCenterInfo();
        SrollReset();
    }

    public void GetCenterInfo()
    {
        var pages = GetComponentsInChildren<P_ScrollCenterItemInfo>(false);
        // Sized by the number of pages found, not by their highest index. With pages named 0, 1
        // and 5 the length is 3, page 5 is skipped and slot 2 stays 0.
        CenterPosition = new float[pages.Length];
        foreach (var page in pages)
        {
            if (page.Index >= 0 && page.Index < CenterPosition.Length)
            {
                // The sign is already turned: a page at local x 640 is stored as -640, since the
                // content moves left to show it.
                CenterPosition[page.Index] = page.CenterX;
            }
        }
    }

    public void SrollReset()
    {
        if (content != null && CenterPosition.Length > 0)
        {
            var p = content.localPosition;
            // Jumps to the first page without the spring; the height is kept.
            content.localPosition = new Vector3(CenterPosition[0], p.Y, 0f);
        }
        CurIndex = 0;
        if (Icons != null)
        {
            for (var i = 0; i < Icons.PageIcon.Length; i++)
            {
                SetDot(i, i == 0);
            }
            SetTexts(1);
        }
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // A running spring would pull the content against the finger.
        if (ContentSpring != null)
        {
            ContentSpring.enabled = false;
        }
        base.OnBeginDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (content == null || CenterPosition.Length == 0)
        {
            return;
        }
        var x = content.localPosition.X;
        var best = 0;
        var bestValue = float.MaxValue;
        for (var i = 0; i < CenterPosition.Length; i++)
        {
            var d = MathF.Abs(CenterPosition[i] - x);
            if (i == CurIndex)
            {
                // Example with centres 0 and -640 on page 0: released at -15, page 0 scores 15 /
                // 0.03 = 500 against 625 and stays; released at -30 it scores 1000 against 610, so
                // page 1 wins.
                d /= Modify;
            }
            // Strictly smaller: on a tie the lower index keeps it.
            if (d < bestValue)
            {
                bestValue = d;
                best = i;
            }
        }
        DoChange(best);
    }

    public void DoChange(int index)
    {
        // Must come before CurIndex is overwritten, as the old index tells which dot to switch
        // off.
        ChangePagePointAndInfo(CurIndex, index);
        CurIndex = index;
        if (content == null || index < 0 || index >= CenterPosition.Length)
        {
            return;
        }
        // Content without a spring gets one on the first page change; later changes reuse it.
        ContentSpring ??= content.sceneObject.AddComponent<SpringPosition>();
        ContentSpring.target = new Vector3(CenterPosition[index], content.localPosition.Y, 0f);
        ContentSpring.enabled = true;
    }

    public void ChangePagePointAndInfo(int curP, int newP)
    {
        // Returning to the same page leaves dots and texts alone, yet DoChange still starts the
        // spring, which brings the content back to its centre.
        if (curP == newP || Icons == null)
        {
            return;
        }
        SetDot(curP, false);
        SetDot(newP, true);
        SetTexts(newP + 1);
    }

    public int GetCurrIndex() => CurIndex;

    /// <summary>
    /// Counts the dots, not the pages found; 0 without icons.
    /// </summary>
    public int GetItemCount() => Icons?.PageIcon.Length ?? 0;

    private void SetDot(int i, bool on)
    {
        // Tolerates fewer dots than pages and empty dot slots.
        if (Icons != null && i >= 0 && i < Icons.PageIcon.Length && Icons.PageIcon[i] != null)
        {
            Icons.PageIcon[i].sprite = on ? pageIconW : pageIconG;
        }
    }

    /// <summary>
    /// Pages count from 1 here: prefix "X" and page 2 give the keys "XA2" for the title and "XB2"
    /// for the text. Callers must have checked Icons for null.
    /// </summary>
    private void SetTexts(int page)
    {
        var n = page.ToString(CultureInfo.InvariantCulture);
        var titleKey = Icons!.TextTpye + "A" + n;
        var textKey = Icons.TextTpye + "B" + n;
        if (Icons.Title != null)
        {
            Icons.Title.text = KV_Localization.GetText(titleKey, (string?)null);
        }
        if (Icons.Contenet != null)
        {
            Icons.Contenet.text = KV_Localization.GetText(textKey, (string?)null);
        }
    }
}
