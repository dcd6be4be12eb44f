/*
 * Opens and closes one view of each kind through the manager and compares the recorded hook calls
 * with the expected list. A case picks the kind and whether both ways use a fade of 0.2 seconds;
 * twelve frames after each step let the effect finish before the next one starts.
 */
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI;

/// <summary>The order of hooks each kind of view sees, opened and closed with and without an effect.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_HookOrderTests
{
    /// <summary>
    /// Columns are the kind, whether an effect is used, and the hooks in order. Dialogs and huds
    /// closed without an effect skip OnExitBegin, while a screen gets it either way.
    /// </summary>
    public static TheoryData<string, bool, string[]> Cases => new()
    {
        { "screen", false, ["B.OnInit", "B.OnLoad", "B.OnEnterBegin", "B.OnEnterEnd", "B.OnExitBegin", "B.OnExitEnd", "B.OnUnload", "B.OnUninit"] },
        { "screen", true, ["B.OnInit", "B.OnLoad", "B.OnEnterBegin", "B.OnEnterEnd", "B.OnExitBegin", "B.OnExitEnd", "B.OnUnload", "B.OnUninit"] },
        { "dialog", false, ["D1.OnInit", "D1.OnLoad", "D1.OnEnterBegin", "D1.OnEnterEnd", "D1.OnExitEnd", "D1.OnUnload", "D1.OnUninit"] },
        { "dialog", true, ["D1.OnInit", "D1.OnLoad", "D1.OnEnterBegin", "D1.OnEnterEnd", "D1.OnExitBegin", "D1.OnExitEnd", "D1.OnUnload", "D1.OnUninit"] },
        { "hud", false, ["H1.OnInit", "H1.OnLoad", "H1.OnEnterBegin", "H1.OnEnterEnd", "H1.OnExitEnd", "H1.OnUnload", "H1.OnUninit"] },
        { "hud", true, ["H1.OnInit", "H1.OnLoad", "H1.OnEnterBegin", "H1.OnEnterEnd", "H1.OnExitBegin", "H1.OnExitEnd", "H1.OnUnload", "H1.OnUninit"] },
        // The toast is named with its number after its init.
        { "toast", false, ["HintMessage.OnInit", "HintMessage_1.Show:hi"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OpenThenClose(string kind, bool effect, string[] expected)
    {
        using var env = new UITestEnv();
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        // Drops the hooks from opening screen A, which would otherwise show up in the toast case,
        // where the log is not narrowed to one view.
        env.Calls.Clear();
        var open = effect ? KV_Tween.Hash("effect", KV_EffectType.FadeIn, "time", 0.2f) : null;
        var close = effect ? KV_Tween.Hash("effect", KV_EffectType.FadeOut, "time", 0.2f) : null;
        string view;
        switch (kind)
        {
            case "screen":
                view = "B";
                env.Manager.GotoScreen("B", open, null);
                env.Step(12);
                // A screen has no close call here; going to C is what makes B leave, with the
                // fade-out given to that move.
                env.Manager.GotoScreen("C", close, null);
                break;
            case "dialog":
                view = "D1";
                env.Manager.PopupDialog("D1", open, null);
                env.Step(12);
                env.Manager.CloseDialog("D1", close);
                break;
            case "hud":
                view = "H1";
                env.Manager.AddHud("H1", open, null);
                env.Step(12);
                env.Manager.RemoveHud("H1", close);
                break;
            default:
                view = "";
                KV_ViewManager.ShowMessage("Hint", "hi", null, null);
                ((RecToast)env.Manager.msgViewList[0]).End();
                break;
        }
        env.Step(12);
        // The toast changes its name after init, so no single view name would find both of its
        // entries; null is passed instead.
        Assert.Equal(expected, env.Hooks(view == "" ? null : view));
        Assert.True(env.Manager.interactable);
    }
}
