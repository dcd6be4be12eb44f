/*
 * Checks that attribution data, whether from a native message or from the attribution service,
 * ends as a single "adjust" analytics event. Each test gets a fresh GtaRun, which resets the
 * static analytics state before and after, and reads its result from KV_GTA.recorded. The service
 * tests inject while the config has no adj_id and expect nothing, then rewrite the config and
 * inject again.
 */
using Engine;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Engage;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_AttributionTests : IDisposable
{
    private readonly GtaRun _run = new();

    public void Dispose() => _run.Dispose();

    private static List<KV_GTA.GtaEvent> Adjusts => KV_GTA.recorded.Where(e => e.name == "adjust").ToList();

    /// <summary>
    /// Each message is delivered twice, so a single expected value also shows that the repeat is
    /// dropped. An entry needs both an ad group name and a keyword: in the second case "a" has no
    /// keyword, so "sads|g2|k2" comes from "b".
    /// </summary>
    [Theory]
    [InlineData("""{"Version3.1":{"iad-adgroup-name":"words","iad-keyword":"puzzle"}}""", "sads|words|puzzle")]
    [InlineData("""{"a":{"iad-adgroup-name":"words"},"b":{"iad-adgroup-name":"g2","iad-keyword":"k2"}}""", "sads|g2|k2")]
    [InlineData("""{"a":{"iad-adgroup-name":"words"}}""", null)]
    [InlineData("""not json""", null)]
    [InlineData("", null)]
    public void A_native_attribution_message_becomes_one_adjust_event(string message, string? expected)
    {
        _run.Start();
        var receiver = SceneObject.Find(KV_IAdHelper.ObjectName)!.GetComponent<KV_IAdHelper>()!;
        receiver.OnReceiveAttribution(message);
        receiver.OnReceiveAttribution(message);
        Assert.Equal(expected == null ? [] : [expected], Adjusts.Select(e => e.Get("v1")));
    }

    [Fact]
    public void The_attribution_service_reports_once_per_tracker_campaign_and_ad_group_and_keeps_its_id_out_of_the_log()
    {
        var attribution = new KV_AdjustAttribution("tracker", "tok1", "net", "camp", "grp", "cre", "click", "adid-secret-9");
        KV_Adjust.Init();
        KV_Adjust.Inject(attribution);
        Assert.Empty(Adjusts);

        _run.Env.WriteResource("Data/appcfg_google.json", """{"aid":"17","ver":"7","adj_id":"apptoken"}""");
        KV_Data.AddOrReplaceResourceCategory(KV_Const.CATEG_CFG, "Data/appcfg_google");
        KV_Adjust.Init();
        KV_Adjust.Inject(attribution);
        // The copy differs in its tracker token alone. Repeats are judged by tracker|camp|grp, so
        // it adds no event and tok1 stays.
        KV_Adjust.Inject(attribution with { trackerToken = "tok2" });
        var e = Assert.Single(Adjusts);
        Assert.Equal(["tracker|camp|grp", "adid-secret-9", "net|cre", "grp", "camp", "click", "tracker", "tok1"], e.values.Select(v => v.Value));
        Assert.DoesNotContain(_run.LogLines, l => l.Contains("adid-secret-9", StringComparison.Ordinal));
    }

    [Fact]
    public void The_console_command_injects_an_attribution_once_the_service_has_a_token()
    {
        var console = new SDKHandlers.DebugConsoleSDK.QoDevConsole();
        console.RegisterObjectHandler(KV_AdjustBackdoorCommand.Instance);
        _run.Start();

        Assert.True(console.Execute("adjust.attribution organic"));
        Assert.Empty(Adjusts);
        Assert.Contains(_run.LogLines, l => l.Contains("\"adj_id\" is empty", StringComparison.Ordinal));

        _run.Env.WriteResource("Data/appcfg_google.json", """{"aid":"17","ver":"7","adj_id":"apptoken"}""");
        KV_Data.AddOrReplaceResourceCategory(KV_Const.CATEG_CFG, "Data/appcfg_google");
        // The arguments are tracker, campaign, ad group, network and creative; the quotes keep
        // "Search Ads" together. The shorter command below repeats the first three, so it adds no
        // event.
        Assert.True(console.Execute("adjust.attribution \"Search Ads\" spring words net cre"));
        Assert.True(console.Execute("adjust.attribution \"Search Ads\" spring words"));
        var e = Assert.Single(Adjusts);
        Assert.Equal(["Search Ads|spring|words", "", "net|cre", "words", "spring", "", "Search Ads", ""], e.values.Select(v => v.Value));
    }
}
