using Engine;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>The analytics uploader's switches. Nothing is uploaded yet; the chosen endpoint is kept for it.</summary>
public static class KV_GTA_Uploader
{
    /// <summary>True while uploads go to the debug endpoint.</summary>
    public static bool debug { get; private set; }

    /// <summary>Stores the debug switch ("sys"/`debug_gta`, saved at once) and switches the endpoint.</summary>
    public static void SetDebug(bool on)
    {
        KV_Data.SetInt(KV_Const.CATEG_SYS, "debug_gta", on ? 1 : 0, true);
        debug = on;
        Log.Info("[" + KV_GTA.logTag + "]:upload endpoint " + (on ? "debug" : "normal"));
    }

    internal static void Reset() => debug = false;
}
