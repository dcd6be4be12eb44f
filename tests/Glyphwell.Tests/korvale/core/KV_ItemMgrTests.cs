/*
 * Covers the item counts and the goods table: consuming, receiving, buying, moving old data, and
 * recovery from a damaged file. Counts live in the kv_item_recorder store; an item with nothing
 * stored starts at its remote default. Goods come from a resource that turns a source item into a
 * destination item. Most checks read back the count, the callback answer and the recorded
 * analytics; ResetAll drops the state in memory so that the next read comes from disk.
 */
using System.Text.Json.Nodes;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Core;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_ItemMgrTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();

    public KV_ItemMgrTests()
    {
        // Gives hints a start count of 3. Tests that store no hint count build on it, as in 3 + 3
        // = 6 after buying hint_pack.
        _env.WriteResource("Data/appparams_google.json", "{\"iap_vd_hint\":\"3\"}");
        // Counts appear both as text and as numbers because the reader has to take both; "1x" is
        // neither and reads as 0.
        _env.WriteResource("Data/goods.json", """
            {
              "hint_pack": {"source_item": "coin", "source_count": "100", "dest_item": "hint", "dest_count": 3},
              "hint_big": {"source_item": "coin", "source_count": 250, "dest_item": "hint", "dest_count": "10"},
              "gem_free": {"source_item": "coin", "source_count": "0", "dest_item": "gem", "dest_count": "1x"}
            }
            """);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>The item events analytics recorded: id, count, then level status and tag or the source.</summary>
    private static List<string> Analytics => KV_GTA.recorded.Where(e => e.name is "item_use" or "item_got")
        .Select(e => e.name == "item_use" ? $"item_use {e.Get("v1")} {e.Get("v2")} {e.Get("v6")} {e.Get("v5")}" : $"item_got {e.Get("v1")} {e.Get("v2")} {e.Get("v3")}")
        .ToList();

    // A gift of 10 hints is saved; then the newest file is damaged: cut short, not a count, or a count below 0.
    [Theory]
    [InlineData("cut")]
    [InlineData("{\"hint\":[1]}")]
    [InlineData("{\"hint\":\"1.5\"}")]
    [InlineData("{\"hint\":\"-2\"}")]
    [InlineData("{\"hint\":{}}")]
    public void ADamagedItemFile_KeepsTheLastGrant_AndItsPreviousVersionStaysGood(string damage)
    {
        KV_ItemMgr.SetItemCount("hint", 11, true);
        KV_ItemMgr.ReceiveItem("hint", 10, null, KV_ItemMgr.GET_ITEM_SOURCE_PASS_LEVEL);
        Damage(damage);
        // Forgets the counts in memory, so the next read has to deal with the damaged file.
        KorvaleTestEnv.ResetAll();
        _env.Warnings.Clear();
        // The expected 21 is 11 plus the gift of 10. Falling back to the count saved before the
        // gift would give 11.
        Assert.Equal(21, KV_ItemMgr.GetItemCount("hint"));
        var warning = Assert.Single(_env.Warnings);
        Assert.Contains("kv_item_recorder", warning, StringComparison.Ordinal);
        // The warning names the store but must not repeat what the file contains.
        Assert.DoesNotContain("hint", warning, StringComparison.Ordinal);

        // The next save writes the good count, and the file damaged once more still gives it.
        KV_ItemMgr.ConsumeItem("hint", 1, null, "playing", "hint_btn");
        Damage(damage);
        KorvaleTestEnv.ResetAll();
        Assert.Equal(20, KV_ItemMgr.GetItemCount("hint"));
    }

    private void Damage(string how)
    {
        var path = Path.Combine(_env.DataDir, "kv_item_recorder.jsn");
        if (how == "cut")
        {
            // Keeps the first 14 bytes, so the file ends in the middle of its content.
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..14]);
        }
        else
        {
            // Written in the scrambled form through the normal writer, so the file can be decoded
            // and has to be rejected for its values.
            KV_File.WriteToFile("/kv_item_recorder.jsn", how, true);
        }
    }

    [Fact]
    public void GoodsTableIsReadWithTextOrNumberValues()
    {
        // Lists destination items once each, in table order: two goods give hints, and coin is
        // missing because it is only a source.
        Assert.Equal(["hint", "gem"], KV_ItemMgr.allItemIds);
        Assert.Equal(3, KV_ItemMgr.GetGoodCountByID("hint_pack", -1));
        Assert.Equal(10, KV_ItemMgr.GetGoodCountByID("hint_big", -1));
        // The unreadable "1x" gives 0, not the fallback; the -1 is for an unknown goods id, as in
        // the next line.
        Assert.Equal(0, KV_ItemMgr.GetGoodCountByID("gem_free", -1));
        Assert.Equal(-1, KV_ItemMgr.GetGoodCountByID("nope", -1));
        Assert.Equal("hint", KV_ItemMgr.GetDestItemByID("hint_pack"));
        Assert.Null(KV_ItemMgr.GetDestItemByID("nope"));
        Assert.Equal(250, KV_ItemMgr.goodsDic["hint_big"].sourceCount);
    }

    [Fact]
    public void MissingGoodsTableGivesNoGoods()
    {
        File.Delete(Path.Combine(_env.ResourceRoot, "Data/goods.json"));
        // The table written by the constructor may already be loaded, so it has to be dropped
        // after the file is deleted.
        KV_ItemMgr.Reset();
        Assert.Empty(KV_ItemMgr.allItemIds);
        int? answer = null;
        KV_ItemMgr.BuyItem("hint_pack", r => answer = r);
        Assert.Equal(1, answer);
    }

    [Fact]
    public void CountsStartAtTheRemoteDefaultUntilStored()
    {
        Assert.Equal(3, KV_ItemMgr.GetItemCount("hint"));
        Assert.Equal(0, KV_ItemMgr.GetItemCount("coin"));
        bool? taken = null;
        KV_ItemMgr.ConsumeItem("hint", 1, t => taken = t, "playing", "hint_btn");
        Assert.True(taken);
        // The first consumption turns the default into a stored count, 3 - 1 = 2, kept as text.
        Assert.Equal("2", KV_Data.GetString("kv_item_recorder", "hint", ""));
        Assert.Equal(["item_use hint 1 playing hint_btn"], Analytics);

        // Once stored, the remote default no longer matters (and the store was saved at once).
        KV_Data.SetJsonNode("appparams", new JsonObject { ["iap_vd_hint"] = "9" }, true);
        KorvaleTestEnv.ResetAll();
        Assert.Equal(2, KV_ItemMgr.GetItemCount("hint"));
    }

    [Fact]
    public void ConsumeRefusesTooFewAndIgnoresNonPositiveCounts()
    {
        KV_ItemMgr.SetItemCount("hint", 1, true);
        var answers = new List<bool>();
        KV_ItemMgr.ConsumeItem("hint", 2, answers.Add, "", "");
        KV_ItemMgr.ConsumeItem("hint", 0, answers.Add, "", "");
        KV_ItemMgr.ConsumeItem("hint", -3, answers.Add, "", "");
        // Only the request for 2 out of 1 is answered, with false. Counts of 0 and -3 return
        // without calling the callback.
        Assert.Equal([false], answers);
        Assert.Equal(1, KV_ItemMgr.GetItemCount("hint"));
        Assert.Empty(Analytics);
    }

    [Fact]
    public void ReceiveAddsSendsAndAnnouncesTheReceivedCount()
    {
        KV_ItemMgr.SetItemCount("hint", 4, true);
        var events = new List<KV_Event>();
        // Held in a variable so that the finally block can take the same handler off the
        // process-wide bus.
        KV_EventHandler onReceive = events.Add;
        KV_EventDispatcher.Instance.AddListener("event_receive_item", onReceive);
        try
        {
            var answers = new List<bool>();
            KV_ItemMgr.ReceiveItem("hint", 3, answers.Add, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN);
            KV_ItemMgr.ReceiveItem("hint", 0, answers.Add, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN);
            Assert.Equal([true], answers);
            Assert.Equal(7, KV_ItemMgr.GetItemCount("hint"));
            Assert.Equal(["item_got hint 3 3"], Analytics);
            var data = Assert.IsType<JsonObject>(Assert.Single(events).data);
            // The event carries the 3 items received, not the new total of 7.
            Assert.Equal("{\"item_id\":\"hint\",\"item_count\":3,\"item_source\":3}", data.ToJsonString());
        }
        finally
        {
            KV_EventDispatcher.Instance.RemoveListener("event_receive_item", onReceive);
        }
        KorvaleTestEnv.ResetAll();
        Assert.Equal(7, KV_ItemMgr.GetItemCount("hint"));
    }

    [Fact]
    public void ReceiveNearTheLimitDoesNotWrapNegative()
    {
        KV_ItemMgr.SetItemCount("hint", int.MaxValue - 1, false);
        // The plain sum of int.MaxValue - 1 and 5 would wrap to a negative count, so the result
        // stops at int.MaxValue.
        KV_ItemMgr.ReceiveItem("hint", 5, null, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN);
        Assert.Equal(int.MaxValue, KV_ItemMgr.GetItemCount("hint"));
    }

    /// <summary>
    /// Hints start at 3. With 300 coins hint_big leaves 300 - 250 = 50 coins and 3 + 10 = 13 hints;
    /// with 99 coins hint_pack is refused with 11 and nothing changes. An unknown id answers 1.
    /// </summary>
    [Theory]
    [InlineData("hint_pack", 100, 0, 0, 6)]
    [InlineData("hint_pack", 99, 11, 99, 3)]
    [InlineData("hint_big", 300, 0, 50, 13)]
    [InlineData("unknown", 300, 1, 300, 3)]
    [InlineData("gem_free", 5, 0, 5, 3)]
    public void BuyExchangesGoods(string goodsId, int coins, int expectedAnswer, int coinsAfter, int hintsAfter)
    {
        KV_ItemMgr.SetItemCount("coin", coins, true);
        int? answer = null;
        KV_ItemMgr.BuyItem(goodsId, r => answer = r);
        Assert.Equal(expectedAnswer, answer);
        Assert.Equal(coinsAfter, KV_ItemMgr.GetItemCount("coin"));
        Assert.Equal(hintsAfter, KV_ItemMgr.GetItemCount("hint"));
        if (expectedAnswer == 0 && goodsId != "gem_free")
        {
            // Source 4 marks hints that came from an exchange.
            Assert.Contains(Analytics, a => a.EndsWith(" 4", StringComparison.Ordinal) && a.StartsWith("item_got hint", StringComparison.Ordinal));
        }
        // A destination count of 0 adds nothing and sends no event.
        Assert.Equal(0, KV_Data.GetInt("kv_item_recorder", "gem", 0));
    }

    [Fact]
    public void TransferNeverOverwritesStoredCounts()
    {
        KV_Data.SetInt("old_items", "hint", 5, false);
        KV_Data.SetInt("old_items", "coin", 7, false);
        // A stored 0 counts as stored, so the old 5 must not replace it. Coin has no stored count
        // and takes the old 7; gem is in neither store and is not created.
        KV_ItemMgr.SetItemCount("hint", 0, true);
        KV_ItemMgr.TransferItemData("old_items", ["hint", "coin", "gem"]);
        Assert.Equal(0, KV_ItemMgr.GetItemCount("hint"));
        Assert.Equal(7, KV_ItemMgr.GetItemCount("coin"));
        Assert.Equal(-1, KV_Data.GetInt("kv_item_recorder", "gem", -1));
    }

    [Fact]
    public void AnalyticsStartsWithEveryItemCountInTableOrder()
    {
        KV_ItemMgr.SetItemCount("gem", 2, false);
        KV_ItemMgr.InitGTAWithItemInfo();
        Assert.True(KV_GTA.inited);
        // Hint has nothing stored and shows its default 3. Coin is no destination item and is left
        // out.
        Assert.Equal("hint.3,gem.2", KV_GTA.GetItems());
        Assert.Equal("hint.3,gem.2", KV_GTA.recorded.Single(e => e.name == "open").Get("v1"));
    }

    [Fact]
    public void PackagedGoodsTableTurnsSomethingIntoHints()
    {
        // Reads the table shipped with the build output instead of the one written by the
        // constructor, so this checks the real data.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Data", "goods.json"));
        var table = JsonNode.Parse(text)!.AsObject();
        Assert.Contains(table, g => (string?)g.Value!["dest_item"] == "hint");
    }
}
