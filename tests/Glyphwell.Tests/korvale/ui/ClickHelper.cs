using Engine;
using Engine.UI;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI;

internal static class ClickHelper
{
    public static KV_Button Button(KV_View view, string name) =>
        view.GetComponentsInChildren<KV_Button>(true).First(b => b.name == name);

    /// <summary>What the event system sends for a primary click on the button.</summary>
    public static void Click(KV_View view, string name, PointerEventData.InputButton button = PointerEventData.InputButton.Left) =>
        Button(view, name).OnPointerClick(new PointerEventData(EventSystem.current) { button = button });
}
