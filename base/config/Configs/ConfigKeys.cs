namespace Configs;

public enum AppConfigKey
{
    None,
    Aid,
    AppleStoreID,
    PrivacyURL,
    TermsURL,
    UMPPrivacyURL,
}

/// <summary>The developer flags; their numbers never reach a file.</summary>
public enum DebugConfigKey
{
    None = 0,
    ADLog = 1,
    AdReadyFalse = 2,
    FakeAd = 3,
    FakeAppleAuth = 4,
    FakeHelp = 5,
    NetDown = 6,
    NetSlow = 7,
    Test = 11,
    TimeOffset = 12,
}

/// <summary>Settings of outside SDKs and of the build; only the ad-mediation key is read by code.</summary>
public enum SDKConfigKey
{
    None,
    AdMediation_SdkKey,
    Social_AppId,
    Social_ClientToken,
    Social_DisplayName,
    Attribution_AppToken,
    Attribution_Environment,
    CrashReport_AppId,
    CrashReport_ApiKey,
    Analytics_AppId,
    Analytics_ApiKey,
    Push_SenderId,
    Push_ProjectId,
    Help_AppId,
    Help_Domain,
    Help_ApiKey,
    AppleAuth_ServiceId,
    Build_KeystorePath,
    Build_KeystoreAlias,
    Build_SigningTeamId,
}

/// <summary>Ad units: the three the game uses, then one rewarded and one interstitial unit per network.</summary>
public enum AdUnitConfigKey
{
    None = 0,
    b_key1 = 1,
    r_Alder = 2,
    r_Birch = 3,
    r_Cedar = 4,
    r_Elm = 5,
    r_Fir = 6,
    r_Hazel = 7,
    r_key1 = 8,
    r_Larch = 9,
    r_Maple = 10,
    r_Oak = 11,
    r_Willow = 12,
    s_Alder = 13,
    s_Birch = 14,
    s_Cedar = 15,
    s_Elm = 16,
    s_Fir = 17,
    s_Hazel = 18,
    s_key1 = 19,
    s_Larch = 20,
    s_Maple = 21,
    s_Oak = 22,
    s_Willow = 23,
}

public enum AdLocalConfigKey
{
    None = 0,
    lad168 = 1,
}

/// <summary>The mediated ad networks, in the alphabetical order of their names.</summary>
public enum AdNetworkConfigKey
{
    None,
    Alder,
    Aspen,
    Beech,
    Birch,
    Cedar,
    Elm,
    Fir,
    Hazel,
    Larch,
    Maple,
    Oak,
    Poplar,
    Rowan,
    Willow,
}

/// <summary>The ad integrations; a value's name is the sub key of its ad-unit rows.</summary>
public enum QoAdIntegrator
{
    None = 0,
    DirectAds = 1,
    AdMediation = 2,
    AdUnavailable = 3,
}

public enum QoAdType
{
    None = 0,
    r = 1,
    s = 2,
    b = 3,
}

public enum QoAdPosition
{
    None = 0,
    Bottom = 1,
    Top = 2,
}
