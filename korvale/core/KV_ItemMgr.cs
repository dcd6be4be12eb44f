/*
 * Keeps a count for each virtual item and swaps one item for another by a table of goods. Counts
 * live in KV_Data under ITEM_RECORDER, and each change made here goes through SetItemCount; an
 * item with no stored count falls back to a remote default. The goods table is read from resources
 * on first use and then held in _table until Reset. BuyItem looks up the goods and checks the
 * source count, then spends through ConsumeItem and credits through ReceiveItem, both of which
 * also report to analytics.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// Virtual items: integer counts by item id kept in the data store, a goods table of exchanges,
/// consume, receive with a source code (announced on the bus), exchange and start-up counts for analytics.
/// </summary>
public static class KV_ItemMgr
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_ItemMgr), Reset);

    public const string itemFilePath = "Data/goods";
    /// <summary>
    /// Category under which the counts are stored; changing this text would leave counts already
    /// saved under the old one unread.
    /// </summary>
    public const string ITEM_RECORDER = "kv_item_recorder";
    public const string EVENT_RECEIVE_ITEM = "event_receive_item";
    public const string SOURCE_ITEM = "source_item";
    public const string DEST_ITEM = "dest_item";
    public const string SOURCE_COUNT = "source_count";
    public const string DEST_COUONT = "dest_count";
    public const string logTag = "iap";

    /// <summary>
    /// Source codes go into ReceiveItem, which passes them unchanged to analytics and to the
    /// event's item_source, so renumbering one changes what those receivers see.
    /// </summary>
    public const int GET_ITEM_SOURCE_GIVEN = 3;
    public const int GET_ITEM_SOURCE_EXCHANGE = 4;
    public const int GET_ITEM_REWARD_AD = 6;
    public const int GET_ITEM_SOURCE_PASS_LEVEL = 101;
    public const int GET_ITEM_SOURCE_DAILY_PUZZLE = 102;
    public const int GET_ITEM_SOURCE_QU_REWARD = 103;
    public const int GET_ITEM_SOURCE_COME_BACK = 104;
    public const int GET_ITEM_SOURCE_COINS_FIRST_WEEK = 105;
    public const int GET_ITEM_SOURCE_COINS_MULTI_STAR = 106;
    public const int GET_ITEM_SOURCE_COINS_SINGLE_STAR = 107;
    public const int GET_ITEM_SOURCE_COINS_SPECIAL_EACH = 108;
    public const int GET_ITEM_SOURCE_COINS_LUCKY1 = 109;
    public const int GET_ITEM_SOURCE_COINS_LUCKY2 = 110;
    public const int GET_ITEM_SOURCE_COINS_EXTRA_WORDS = 111;
    public const int GET_ITEM_SOURCE_FB_SYNC = 112;
    public const int GET_ITEM_SOURCE_FB_LIKE = 113;
    public const int GET_ITEM_SOURCE_FB_SHARE = 114;
    public const int GET_ITEM_SOURCE_NOTIFICATION = 115;
    public const int GET_ITEM_SOURCE_TUTORIAL_CMPL = 116;
    public const int GET_ITEM_SOURCE_INIT_FIXED = 117;

    /// <summary>BuyItem answers.</summary>
    public const int BUY_DONE = 0;
    public const int BUY_NO_GOODS = 1;
    public const int BUY_TOO_FEW = 11;

    /// <summary>
    /// Null until the first use of Loaded. A table that came out empty is cached too, so a failed
    /// read is not retried before Reset.
    /// </summary>
    private static Table? _table;

    // A count is a whole number from 0; anything else stored under an item is damage, not a count.
    static KV_ItemMgr() => KV_Data.ExpectValues(ITEM_RECORDER, static (_, text) => KV_Data.IsInt(text, 0));

    /// <summary>One exchange of the goods table.</summary>
    public sealed class Goods
    {
        public string goodsId = "";
        public string? sourceItem;
        public string? destItem;
        public int sourceCount;
        public int destCount;
    }

    public static JsonNode? jsonNodeItem => Loaded.Json;

    /// <summary>
    /// Exposes the cached dictionary itself, and the Goods fields are writable: changing one
    /// changes what BuyItem charges or gives.
    /// </summary>
    public static IReadOnlyDictionary<string, Goods> goodsDic => Loaded.Goods;

    /// <summary>
    /// Holds destination items only; an item that appears just as a source_item is not listed.
    /// </summary>
    public static IReadOnlyList<string> allItemIds => Loaded.ItemIds;

    private static Table Loaded => _table ??= LoadTable();

    public static string GetItemDefaultKey(string itemId) => string.Format("iap_vd_{0}", itemId);

    /// <summary>The stored count; else the remote default "iap_vd_" + id (read on every call); else 0.</summary>
    public static int GetItemCount(string itemId) =>
        KV_Data.GetInt(ITEM_RECORDER, itemId, KV_Data.GetInt(KV_Const.CATEG_APP_PARAMS, GetItemDefaultKey(itemId), 0));

    public static void SetItemCount(string itemId, int count, bool saveNow) => KV_Data.SetInt(ITEM_RECORDER, itemId, count, saveNow);

    /// <summary>
    /// Takes all of count or nothing: with 5 held, asking for 3 leaves 2 and answers true, asking
    /// for 6 leaves 5 and answers false. A count of zero or less returns without calling back.
    /// </summary>
    public static void ConsumeItem(string itemId, int count, Action<bool>? callback, string levelStatus, string itemUseTag)
    {
        if (count <= 0)
        {
            return;
        }
        var held = GetItemCount(itemId);
        var taken = held >= count;
        if (taken)
        {
            // Stored before the callback runs, so a callback that reads the count sees the reduced
            // one.
            SetItemCount(itemId, held - count, true);
            KV_GTA.TrackeventItemUse(itemId, count, levelStatus ?? "", itemUseTag ?? "");
        }
        callback?.Invoke(taken);
    }

    /// <summary>
    /// The addition starts from GetItemCount, so a first receipt builds on the remote default:
    /// default 3 plus 2 received stores 5. A count below 1 returns with no event and no callback.
    /// </summary>
    public static void ReceiveItem(string itemId, int count, Action<bool>? callback, int source)
    {
        KV_DebugForKV.LogFormat(logTag, "KV_ItemMgr ReceiveItem itemId:{0} count{1}", itemId, count);
        if (count < 1)
        {
            return;
        }
        // Summed in 64 bits: a count that would pass the largest integer stays at it.
        var total = (long)count + GetItemCount(itemId);
        SetItemCount(itemId, (int)Math.Min(total, int.MaxValue), true);
        KV_GTA.TrackeventItemGot(itemId, count, source);
        // Carries the amount asked for, not the new total, even where the stored total was capped.
        // Listeners run after the store is updated and before the callback.
        KV_EventDispatcher.Instance.Dispatch(EVENT_RECEIVE_ITEM, new JsonObject
        {
            ["item_id"] = itemId,
            ["item_count"] = count,
            ["item_source"] = source,
        });
        callback?.Invoke(true);
    }

    /// <summary>Exchanges goods: 0 done, 1 goods id not in the table, 11 too few source items.</summary>
    public static void BuyItem(string goodsId, Action<int>? callback)
    {
        KV_DebugForKV.Log(logTag, "KV_ItemMgr BuyItem: goodsId " + goodsId);
        if (goodsId == null || !Loaded.Goods.TryGetValue(goodsId, out var goods))
        {
            callback?.Invoke(BUY_NO_GOODS);
            return;
        }
        // Checked before anything is spent, so a refused purchase changes no count. Goods without
        // a source item skip both this check and the spending.
        if (goods.sourceItem != null && GetItemCount(goods.sourceItem) < goods.sourceCount)
        {
            callback?.Invoke(BUY_TOO_FEW);
            return;
        }
        if (goods.sourceItem != null)
        {
            // With a source count of 0 ConsumeItem returns at once, so such goods cost nothing and
            // no use is tracked.
            ConsumeItem(goods.sourceItem, goods.sourceCount, null, "", "");
        }
        if (goods.destItem != null)
        {
            ReceiveItem(goods.destItem, goods.destCount, null, GET_ITEM_SOURCE_EXCHANGE);
        }
        callback?.Invoke(BUY_DONE);
    }

    /// <summary>
    /// The fallback def covers a null or unknown id; goods that are listed without a readable
    /// dest_count give 0 instead.
    /// </summary>
    public static int GetGoodCountByID(string goodsId, int def) =>
        goodsId != null && Loaded.Goods.TryGetValue(goodsId, out var g) ? g.destCount : def;

    public static string? GetDestItemByID(string goodsId) =>
        goodsId != null && Loaded.Goods.TryGetValue(goodsId, out var g) ? g.destItem : null;

    /// <summary>Copies counts from an older category; counts already stored here are never overwritten.</summary>
    public static void TransferItemData(string oldItemRecorder, IEnumerable<string> itemIds)
    {
        foreach (var id in itemIds)
        {
            // Reads the store directly with -1 for "nothing stored", since GetItemCount would put
            // the remote default in its place. A stored 0 therefore counts as present: old 7 and
            // new 0 stays 0, while old 7 and nothing new becomes 7.
            var old = KV_Data.GetInt(oldItemRecorder, id, -1);
            var now = KV_Data.GetInt(ITEM_RECORDER, id, -1);
            if (old >= 0 && now == -1)
            {
                SetItemCount(id, old, true);
            }
        }
    }

    /// <summary>Starts analytics with {"items": {id: count}} for every item of the goods table.</summary>
    public static void InitGTAWithItemInfo()
    {
        var items = new JsonObject();
        foreach (var id in Loaded.ItemIds)
        {
            // The count may be the remote default, as nothing need be stored for the item yet.
            items[id] = GetItemCount(id);
        }
        KV_GTA.Init(new JsonObject { ["items"] = items });
    }

    /// <summary>Forgets the goods table; the next use reads it again (tests).</summary>
    internal static void Reset() => _table = null;

    private static Table LoadTable()
    {
        var json = KV_Utils.GetJsonMap(KV_File.ReadFromResources(itemFilePath), true);
        var goods = new Dictionary<string, Goods>();
        var ids = new List<string>();
        if (json is JsonObject obj)
        {
            foreach (var (name, value) in obj)
            {
                // An entry that is not an object becomes null here and is still listed, with null
                // items and zero counts.
                var entry = value as JsonObject;
                var g = new Goods
                {
                    goodsId = name,
                    sourceItem = Text(entry, SOURCE_ITEM),
                    destItem = Text(entry, DEST_ITEM),
                    sourceCount = Int(entry, SOURCE_COUNT),
                    destCount = Int(entry, DEST_COUONT),
                };
                // Several goods may give the same item; it is listed once, at its first
                // appearance.
                if (g.destItem != null && !ids.Contains(g.destItem))
                {
                    ids.Add(g.destItem);
                }
                goods[name] = g;
            }
        }
        return new Table(json, goods, ids);
    }

    private static string? Text(JsonObject? entry, string key)
    {
        if (entry == null || !entry.TryGetPropertyValue(key, out var node) || node is not JsonValue v)
        {
            return null;
        }
        // Other scalars come back as their JSON text, so a count may be written as 5 or "5" and
        // Int reads both as 5. A missing key, JSON null, object or array gives null above.
        return v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
    }

    /// <summary>
    /// Text that is no whole number or does not fit an int gives 0, for example "1.5" or "abc". The
    /// invariant culture keeps parsing independent of the device's language.
    /// </summary>
    private static int Int(JsonObject? entry, string key) =>
        int.TryParse(Text(entry, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private sealed record Table(JsonNode? Json, Dictionary<string, Goods> Goods, List<string> ItemIds);
}
