/*
 * Checks the framework's own toast and loading templates, the picture drawn for a toast card and
 * the packaged English texts. Env puts the framework templates into a test manager and opens
 * screen A; the toast and loading tests then show a view through KV_ViewManager and step frames
 * until it ends by itself. The card test reads pixels from the generated texture, and the text
 * test reads the JSON file next to the test assembly.
 */
using System.Text.Json.Nodes;
using Engine;
using Glyphwell.Tests.Korvale.Core;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_FrameworkPiecesTests
{
    private static UITestEnv Env()
    {
        // The environment has to come first: registering before it would let its own templates
        // replace these.
        var env = new UITestEnv();
        // The test env brought its own templates, which the manager kept; put the framework's in place.
        Templates.Register("Prefabs/Messages/HintMessage", () => KV_UITemplates.Toast("HintMessage", KV_UITemplates.Gold));
        Templates.Register("Prefabs/Messages/ErrorWordMessage", () => KV_UITemplates.Toast("ErrorWordMessage", KV_UITemplates.Coral));
        Templates.Register("Prefabs/Loadings/LoadingHud", KV_UITemplates.Loading);
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        return env;
    }

    [Fact]
    public void ErrorWordToast_ShowsItsText_EndsAfterItsSequence_ThenTheNextShows()
    {
        using var env = Env();
        // Both messages are asked for at once, but they show one after the other. The number in
        // the view name runs on across kinds of message, hence ErrorWordMessage_1 and then
        // HintMessage_2.
        KV_ViewManager.ShowMessage("ErrorWord", "\"CAT\" is not one of the words", null, null);
        KV_ViewManager.ShowMessage("Hint", "+1 hint", null, null);
        var toast = (KV_ToastMessage)env.Manager.msgViewList[0];
        Assert.Equal("\"CAT\" is not one of the words", toast.Message!.text);
        var progress = new List<float>();
        toast.onAnimUpdate.AddListener((_, p) => progress.Add(p));
        env.Step(20);
        Assert.Equal("ErrorWordMessage_1", ((KV_View)env.Manager.msgViewList[0]).viewName);
        env.Step(8);
        Assert.Single(env.Manager.msgViewList);
        Assert.Equal("HintMessage_2", ((KV_View)env.Manager.msgViewList[0]).viewName);
        Assert.Equal(1f, progress[^1]);
        // Sorting changes nothing, so progress never went backwards on its way to 1.
        Assert.True(progress.SequenceEqual(progress.Order()));
        env.Step(30);
        Assert.Empty(env.Manager.msgViewList);
    }

    [Fact]
    public void AToastsCardIsOnePicture_FaceEdgeAndShadow_SoItFadesAsOne()
    {
        using var env = Env();
        var toast = KV_UITemplates.Toast("ErrorWordMessage", KV_UITemplates.Coral);
        // Stacked images let the lower one show through the upper while a canvas group fades them.
        Assert.Single(toast.GetComponentsInChildren<Engine.UI.Image>());

        var sprite = KV_ToastCard.Sprite(128, 40, KV_UITemplates.Navy, KV_UITemplates.Coral, new System.Numerics.Vector4(0, 8, 0, 0), new Engine.Rendering.ShapeShadow(12f));
        var t = sprite.Texture;
        (byte R, byte G, byte B, byte A) At(int x, int y)
        {
            // Pixels lie row by row with four bytes each. In a texture 200 wide, the pixel (3, 2)
            // starts at (2 * 200 + 3) * 4 = 1612.
            var i = ((y * t.Width) + x) * 4;
            return (t.Pixels![i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
        }
        var pad = Engine.Rendering.ShapeTextures.ShadowPadding(new Engine.Rendering.ShapeShadow(12f));
        // The texture has a margin for the shadow, so the card's 128 rows run from pad.W to pad.W
        // + 127. The middle column keeps clear of the rounded corners.
        var (cx, top, bottom) = (t.Width / 2, (int)pad.W, (int)pad.W + 127);
        var face = KV_UITemplates.Navy.ToBytes();
        var edge = KV_UITemplates.Coral.ToBytes();
        Assert.Equal((face.R, face.G, face.B, (byte)255), At(cx, top + 64));
        Assert.Equal((edge.R, edge.G, edge.B, (byte)255), At(cx, bottom - 3));
        // Below the card only the soft shadow remains.
        var shadow = At(cx, bottom + 6);
        // Zero would mean no shadow at all, and a high alpha would mean that the card reaches too
        // far down.
        Assert.InRange(shadow.A, (byte)1, (byte)80);
    }

    [Fact]
    public void LoadingOverlay_ClosesItselfAfterItsCancelTime()
    {
        using var env = Env();
        // Nothing here asks for the overlay to be hidden again, so only its own one-second limit
        // can switch it off.
        KV_ViewManager.SetLoadingHud(true, 1f, false);
        var hud = KV_ViewManager.loadingInstance!;
        Assert.IsType<KV_LoadingOverlay>(hud);
        env.Step(5);
        Assert.True(hud.sceneObject.activeSelf);
        env.Step(7);
        Assert.False(hud.sceneObject.activeSelf);
    }

    [Fact]
    public void PackagedTexts_HoldTheFrameworkKeys()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Resources", "Data", "en.json");
        var node = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        Assert.Contains("ErrorWordMessage", node.Select(kv => kv.Key));
        // The text needs its {0} slot, where the message's argument is filled in.
        Assert.Contains("{0}", node["ErrorWordMessage"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Contains("loading_text", node.Select(kv => kv.Key));
    }
}
