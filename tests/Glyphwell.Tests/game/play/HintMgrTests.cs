/*
 * Covers the hint stock and what a change to it triggers: events, an analytics receipt and a
 * delayed message. Changes made through HintMgr raise its events, which the constructor records as
 * signed strings, while changes made directly in KV_ItemMgr stay silent. Messages are collected by
 * the fixture and appear only as the host is stepped, so a test must advance time before looking
 * for them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Game.Play;

public sealed class HintMgrTests : IDisposable
{
    private readonly PlayFixture _f = new(env => env.WriteResource("Data/en.json", "{\"PlusHintsPop_Single\":\"{0} hint\",\"PlusHintsPop_Plural\":\"{0} hints\"}"));
    private readonly List<string> _events = [];

    public HintMgrTests()
    {
        // The sign and amount go into one list, so a test can check the order of events as well as
        // their values.
        HintMgr.onHintIncrease += n => _events.Add("+" + n);
        HintMgr.onHintDecrease += n => _events.Add("-" + n);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>The hint receipts analytics recorded: count and source.</summary>
    private static List<(int Count, int Source)> Got =>
        [.. KV_GTA.recorded.Where(e => e.name == "item_got" && e.Get("v1") == GameConst.HintItemID).Select(e => (int.Parse(e.Get("v2"), CultureInfo.InvariantCulture), int.Parse(e.Get("v3"), CultureInfo.InvariantCulture)))];

    [Fact]
    public void IncreaseHint_BooksGivenHintsAndShowsItsMessageAfterTheDelay()
    {
        HintMgr.IncreaseHint(3, KV_ItemMgr.GET_ITEM_REWARD_AD, "3_0", 0.5f);
        Assert.Equal(3, HintMgr.hintCount);
        // The receipt carries the "given" source although the call passed GET_ITEM_REWARD_AD.
        Assert.Equal([(3, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN)], Got);
        Assert.Equal(["+3"], _events);
        Assert.Empty(_f.Messages);
        // 0.45 s is still short of the 0.5 s delay; the next 0.1 s brings the total to 0.55 s and
        // passes it.
        _f.Host.StepSeconds(0.45f);
        Assert.Empty(_f.Messages);
        _f.Host.StepSeconds(0.1f);
        var (kind, text, _) = Assert.Single(_f.Messages);
        Assert.Equal(("Hint", "3 hints"), (kind, text));
    }

    [Theory]
    [InlineData(1, "", 0)]
    [InlineData(1, null, 0)]
    [InlineData(0, "x", 0)]
    [InlineData(-2, "x", 0)]
    [InlineData(1, "1_0", 1)]
    public void IncreaseHint_MessageOnlyWithAlertText_NothingForNoHints(int count, string? alert, int messages)
    {
        HintMgr.IncreaseHint(count, 0, alert, 0f);
        _f.Host.StepFrames(3);
        // Zero and negative counts leave the stock at 0 and show no message, even with an alert
        // text.
        Assert.Equal(Math.Max(0, count), HintMgr.hintCount);
        Assert.Equal(messages, _f.Messages.Count);
        if (messages > 0)
        {
            Assert.Equal("1 hint", _f.Messages[0].Text);
            // A requested delay of 0 is still raised to the minimum.
            Assert.True(_f.Messages[0].Time >= HintMgr.MinAlertDelay);
        }
    }

    [Fact]
    public void DecreaseHint_SpendsHints_ZeroOnlyTellsAndNegativeDoesNothing()
    {
        // Setting the stock directly raises no event, so the list below holds just the two
        // decreases: 5 - 2 = 3, then a "-0" that changes nothing.
        KV_ItemMgr.SetItemCount(GameConst.HintItemID, 5, true);
        HintMgr.DecreaseHint(2);
        HintMgr.DecreaseHint(0);
        HintMgr.DecreaseHint(-1);
        Assert.Equal(3, HintMgr.hintCount);
        Assert.Equal(["-2", "-0"], _events);
    }

    [Fact]
    public void ReceiptsFromExchangesAndVideos_RaiseNoMessageOrEvent()
    {
        // Both receipts reach the stock, 2 + 1 = 3, but bypass HintMgr and so its events and
        // messages.
        KV_ItemMgr.ReceiveItem(GameConst.HintItemID, 2, null, KV_ItemMgr.GET_ITEM_SOURCE_EXCHANGE);
        KV_ItemMgr.ReceiveItem(GameConst.HintItemID, 1, null, KV_ItemMgr.GET_ITEM_REWARD_AD);
        _f.Host.StepSeconds(0.2f);
        Assert.Equal(3, HintMgr.hintCount);
        Assert.Empty(_events);
        Assert.Empty(_f.Messages);
    }

    [Fact]
    public void ProgressRewards_GoThroughTheHintManagerWithTheirMessage()
    {
        // The first daily level won earns the daily reward.
        GameApp.player.HandleDailyLevelWin(1, 0, 4, 20);
        _f.Host.StepFrames(3);
        Assert.Equal(["+1"], _events);
        Assert.Equal(("Hint", "1 hint"), (_f.Messages.Single().Kind, _f.Messages.Single().Text));
    }

    [Fact]
    public void HintMessageOfAMissingTextIsShownAsItStands()
    {
        _f.Env.WriteResource("Data/en.json", "{\"PlusHintsPop_Single\":\"+{0} hint\"}");
        // Drops the texts already loaded, so that the rewritten file without a plural entry is
        // used.
        KV_Localization.Reset();
        Assert.Equal("+1 hint", HintMgr.GetHintMsg(1));
        // The fallback text keeps its placeholders, because it is not formatted with the count.
        Assert.Equal("Unknow{0}{1}{2}{3}", HintMgr.GetHintMsg(2));
    }
}
