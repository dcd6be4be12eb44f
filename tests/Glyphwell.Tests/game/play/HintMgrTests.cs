using System.Globalization;
using System.Text.Json.Nodes;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.game.play;

public sealed class HintMgrTests : IDisposable
{
    private readonly PlayFixture _f = new();
    private readonly List<string> _events = [];

    public HintMgrTests()
    {
        HintMgr.onHintIncrease += n => _events.Add("+" + n);
        HintMgr.onHintDecrease += n => _events.Add("-" + n);
        ProgressSeams.GetText = (key, _) => key == "PlusHintsPop_Single" ? "{0} hint" : "{0} hints";
    }

    public void Dispose() => _f.Dispose();

    /// <summary>The hints analytics recorded as received: count and source.</summary>
    private static List<(int Count, int Source)> Got => KV_GTA.recorded.Where(e => e.name == "item_got" && e.Get("v1") == GameConst.HintItemID)
        .Select(e => (int.Parse(e.Get("v2"), CultureInfo.InvariantCulture), int.Parse(e.Get("v3"), CultureInfo.InvariantCulture))).ToList();

    [Fact]
    public void IncreaseHint_BooksGivenHintsAndShowsItsMessageAfterTheDelay()
    {
        HintMgr.IncreaseHint(3, KV_ItemMgr.GET_ITEM_REWARD_AD, "3_0", 0.5f);
        Assert.Equal(3, HintMgr.hintCount);
        Assert.Equal([(3, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN)], Got);
        Assert.Equal(["+3"], _events);
        Assert.Empty(_f.Messages);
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
        Assert.Equal(Math.Max(0, count), HintMgr.hintCount);
        Assert.Equal(messages, _f.Messages.Count);
        if (messages > 0)
        {
            Assert.Equal("1 hint", _f.Messages[0].Text);
            Assert.True(_f.Messages[0].Time >= HintMgr.MinAlertDelay);
        }
    }

    [Fact]
    public void DecreaseHint_SpendsHints_ZeroOnlyTellsAndNegativeDoesNothing()
    {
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
        KV_ItemMgr.ReceiveItem(GameConst.HintItemID, 2, null, KV_ItemMgr.GET_ITEM_SOURCE_EXCHANGE);
        KV_ItemMgr.ReceiveItem(GameConst.HintItemID, 1, null, KV_ItemMgr.GET_ITEM_REWARD_AD);
        _f.Host.StepSeconds(0.2f);
        Assert.Equal(3, HintMgr.hintCount);
        Assert.Empty(_events);
        Assert.Empty(_f.Messages);
    }

    [Fact]
    public void ProgressRewards_GoThroughTheHintManagerOnceTheAppStarts()
    {
        ProgressSeams.IncreaseHint(2, "2_0", 0.017f);
        _f.Host.StepFrames(3);
        Assert.Equal(["+2"], _events);
        Assert.Single(_f.Messages);
    }
}
