using System.Globalization;
using Engine;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The player's hints, kept as the SDK item "hint": their count, adding and spending them, the
/// events the screens refresh on, and the "Hint" message.
/// </summary>
public static class HintMgr
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(HintMgr), Reset);

    public const float MinAlertDelay = 0.017f;

    public static event Action<int>? onHintIncrease;

    public static event Action<int>? onHintDecrease;

    public static int hintCount => KV_ItemMgr.GetItemCount(GameConst.HintItemID);

    /// <summary>Listens for item receipts.</summary>
    public static void Init()
    {
        var bus = KV_EventDispatcher.Instance;
        if (!bus.HasListener(KV_ItemMgr.EVENT_RECEIVE_ITEM, OnReceiveItem))
        {
            bus.AddListener(KV_ItemMgr.EVENT_RECEIVE_ITEM, OnReceiveItem);
        }
    }

    /// <summary>
    /// Adds hints (always booked as given); a non-empty alert shows the "Hint" message after the delay.
    /// With <paramref name="shownAfter"/> the hints are kept at once and only the counters and the message wait.
    /// </summary>
    public static void IncreaseHint(int count, int source, string? alertArgs, float alertDelay, float shownAfter = 0f)
    {
        if (count <= 0)
        {
            return;
        }
        KV_ItemMgr.ReceiveItem(GameConst.HintItemID, count, null, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN);
        if (shownAfter > 0f)
        {
            GameUtils.WaitForSecondsDo(shownAfter, () => ShowIncrease(count, alertArgs, alertDelay));
        }
        else
        {
            ShowIncrease(count, alertArgs, alertDelay);
        }
    }

    private static void ShowIncrease(int count, string? alertArgs, float alertDelay)
    {
        onHintIncrease?.Invoke(count);
        if (!string.IsNullOrEmpty(alertArgs))
        {
            var text = GetHintMsg(count);
            GameUtils.WaitForSecondsDo(Math.Max(alertDelay, MinAlertDelay), () => KV_ViewManager.ShowMessage("Hint", text, null, null));
        }
    }

    public static void DecreaseHint(int count)
    {
        if (count < 0)
        {
            return;
        }
        if (count > 0)
        {
            KV_ItemMgr.ConsumeItem(GameConst.HintItemID, count, null, "", "");
        }
        onHintDecrease?.Invoke(count);
    }

    public static string GetHintMsg(int count) =>
        GameUtils.FormatText(KV_Localization.GetText(count < 2 ? "PlusHintsPop_Single" : "PlusHintsPop_Plural", (string?)null), count);

    // Every receipt the game makes (given, exchanged, rewarded video) already tells the player
    // itself, so a receipt raises no message and no event of its own here.
    private static void OnReceiveItem(KV_Event e)
    {
    }

    /// <summary>Drops every listener of the two events (tests).</summary>
    internal static void Reset()
    {
        onHintIncrease = null;
        onHintDecrease = null;
        KV_EventDispatcher.Instance.RemoveListener(KV_ItemMgr.EVENT_RECEIVE_ITEM, OnReceiveItem);
    }
}
