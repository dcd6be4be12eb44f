/*
 * Drives toggles and buttons through a headless host with pointer input and checks the state,
 * events and tints that result. Each test builds its controls under a shared canvas, then moves,
 * presses or releases at screen points that fall inside or outside their boxes, and reads the
 * outcome straight after.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class ControlTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas = MakeCanvas();

    /// <summary>
    /// Input is static and outlives the test, so pointer state left here would carry over into the
    /// next one.
    /// </summary>
    public void Dispose() => Engine.Input.Reset();

    private void Click(float x, float y)
    {
        Press(_host, x, y);
        Release(_host, x, y);
    }

    [Fact]
    public void AGroupKeepsOneToggleOnAndRaisesOnlyRealChanges()
    {
        var group = Box("group", _canvas.transform, new Rect(0, 0, 600, 100)).AddComponent<ToggleGroup>();
        var changes = new List<string>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var t = ImageBox("t" + i, group.transform, new Rect(i * 200, 0, 100, 100)).sceneObject.AddComponent<Toggle>();
            t.group = group;
            // Each listener needs its own copy: a for loop has one i, which is 3 by the time a
            // listener runs.
            var n = i;
            t.onValueChanged.AddListener(on => changes.Add(n + (on ? "+" : "-")));
            toggles[i] = t;
        }
        toggles[0].isOn = true;
        // x 250 falls in the second toggle, which spans 200 to 300; the one going off reports
        // before the one coming on.
        Click(250, 50);
        Assert.Equal([false, true, false], toggles.Select(t => t.isOn));
        Assert.Equal(["0+", "0-", "1+"], changes);
        changes.Clear();
        Click(250, 50);   // the last one on stays on
        toggles[1].isOn = true;
        Assert.Empty(changes);
        group.allowSwitchOff = true;
        Click(250, 50);
        Assert.Equal(["1-"], changes);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void AButtonTintsItsStatesAndClicksOnlyWhenInteractable()
    {
        var image = ImageBox("b", _canvas.transform, new Rect(0, 0, 100, 100), Color.red);
        var button = image.sceneObject.AddComponent<Button>();
        var colors = ColorBlock.defaultColorBlock;
        // With no fade, the tint is at its target as soon as the state changes, so it can be read
        // without stepping frames.
        colors.fadeDuration = 0f;
        colors.highlightedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        colors.pressedColor = new Color(0.25f, 0.25f, 0.25f, 1f);
        colors.selectedColor = new Color(0.75f, 0.75f, 0.75f, 1f);
        button.colors = colors;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Assert.Equal(Color.white, image.crossFadeColor);
        Move(_host, 50, 50);
        Assert.Equal(colors.highlightedColor, image.crossFadeColor);
        Press(_host, 50, 50);
        Assert.Equal(colors.pressedColor, image.crossFadeColor);
        Release(_host, 50, 50);
        Assert.Equal(1, clicks);
        Move(_host, 500, 500);
        // The click left the button selected, so moving off it shows the selected colour, not the
        // normal one.
        Assert.Equal(colors.selectedColor, image.crossFadeColor);
        Assert.Equal(Color.red, image.color);

        button.interactable = false;
        Assert.Equal(colors.disabledColor, image.crossFadeColor);
        Click(50, 50);
        Assert.Equal(1, clicks);

        // A group above switching interaction off shows as disabled from the next frame.
        button.interactable = true;
        _canvas.sceneObject.AddComponent<CanvasGroup>().interactable = false;
        _host.Step();
        Assert.Equal(colors.disabledColor, image.crossFadeColor);
        Click(50, 50);
        Assert.Equal(1, clicks);
    }
}
