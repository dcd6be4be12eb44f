/*
 * Covers toggles, toggle groups and the conversion of device measures into layout sizes. Group
 * builds a ready toggle group and a list that records its change events; the tests step one frame
 * so that the start state is applied, then send pointer events or set indexes. The device tests
 * swap the static DeviceProfile.Current and put the old one back in a finally block, because a
 * profile left behind would change the results of later tests.
 */
using System.Numerics;
using Engine;
using Engine.Device;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_ToggleAndScreenFitTests
{
    /// <summary>
    /// Toggles without a given name are called t0, t1 and so on. The start index is a plain field,
    /// so callers step a frame before they read the toggles. The returned list holds only the
    /// group's events, not those of single toggles.
    /// </summary>
    private static (KV_ToggleGroup Group, KV_Toggle[] Toggles, List<int> Changes) Group(int count, int selected = -1, bool multi = false, params string[] names)
    {
        var g = SceneObject.CreateUI("group");
        var toggles = new KV_Toggle[count];
        for (var i = 0; i < count; i++)
        {
            var o = SceneObject.CreateUI(names.Length > i ? names[i] : "t" + i, g.transform);
            toggles[i] = o.AddComponent<KV_Toggle>();
            toggles[i].m_isOnState = new StateEntity(SceneObject.CreateUI("on", o.transform), Color.red, null);
            toggles[i].m_normalState = new StateEntity(SceneObject.CreateUI("off", o.transform), Color.white, null);
        }
        var group = g.AddComponent<KV_ToggleGroup>();
        group.m_Toggles = toggles;
        group.m_SelectedIndex = selected;
        group.m_allowMultiSelection = multi;
        var changes = new List<int>();
        group.onValueChanged.AddListener(changes.Add);
        return (group, toggles, changes);
    }

    private static PointerEventData Ev() => new(EventSystem.current);

    [Fact]
    public void Toggle_SwapsStateObjects_AndRaisesOnlyOnChange()
    {
        using var env = new UITestEnv();
        var o = SceneObject.CreateUI("tog");
        var label = SceneObject.CreateUI("label", o.transform).AddComponent<Text>();
        var t = o.AddComponent<KV_Toggle>();
        var on = SceneObject.CreateUI("on", o.transform);
        var off = SceneObject.CreateUI("off", o.transform);
        var offImg = off.AddComponent<Image>();
        t.m_isOnState = new StateEntity(on, Color.red, null);
        t.m_normalState = new StateEntity(off, Color.white, offImg);
        t.m_labelText = label;
        var values = new List<bool>();
        t.onValueChanged.AddListener(values.Add);
        env.Step();
        Assert.Equal((false, true), (on.activeSelf, off.activeSelf));
        Assert.Same(offImg, t.targetGraphic);

        t.isOn = true;
        // The second assignment changes nothing and must not raise the event again.
        t.isOn = true;
        Assert.Equal([true], values);
        Assert.Equal((true, false), (on.activeSelf, off.activeSelf));
        Assert.Equal(Color.red, label.color);
        // The target graphic follows the state: the off state has an image, the on state was given
        // null.
        Assert.Null(t.targetGraphic);

        t.label = "Yes";
        Assert.Equal("Yes", label.text);
        var clicks = new List<string>();
        t.onClick.AddListener(clicks.Add);
        t.OnPointerDown(Ev());
        t.OnPointerClick(Ev());
        // Press and click together change the value just once, from true to false, and onClick
        // passes the object's name.
        Assert.Equal([true, false], values);
        Assert.Equal(["tog"], clicks);
    }

    [Fact]
    public void Group_StartsWithItsIndex_WithoutAGroupEvent()
    {
        using var env = new UITestEnv();
        var (group, toggles, changes) = Group(3, selected: 1);
        env.Step();
        Assert.Equal([false, true, false], toggles.Select(t => t.isOn));
        // Applying the start index turns the toggle on without reporting a change.
        Assert.Empty(changes);
        Assert.Equal(3, group.ItemCount);

        // The default index of -1 means no choice, so both toggles stay off.
        var (_, none, noneChanges) = Group(2);
        env.Step();
        Assert.All(none, t => Assert.False(t.isOn));
        Assert.Empty(noneChanges);
    }

    [Fact]
    public void Group_SingleChoice_ByClickOrIndex()
    {
        using var env = new UITestEnv();
        var (group, toggles, changes) = Group(3, selected: 0);
        env.Step();
        toggles[2].OnPointerClick(Ev());
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        Assert.Equal([2], changes);
        group.SelectedIndex = 2;
        // Setting the index that is already chosen adds no second event.
        Assert.Equal([2], changes);
        group.SelectedIndex = 1;
        Assert.Equal([false, true, false], toggles.Select(t => t.isOn));

        // Pressing the selected toggle turns it off on the way down; the click finds the same index.
        toggles[1].OnPointerDown(Ev());
        toggles[1].OnPointerClick(Ev());
        Assert.False(toggles[1].isOn);
        // The list ends with the 1 from setting the index above; the press and click added
        // nothing, though the toggle is now off.
        Assert.Equal([2, 1], changes);
    }

    [Fact]
    public void Group_MultiSelection_AndDuplicateNames()
    {
        using var env = new UITestEnv();
        var (group, toggles, _) = Group(3, selected: 0, multi: true);
        env.Step();
        group.SelectedIndex = 2;
        // With multiple selection a new choice leaves the earlier one on, and SelectedIndex gives
        // the latest of them.
        Assert.Equal([true, false, true], toggles.Select(t => t.isOn));
        Assert.Equal(2, group.SelectedIndex);

        var (dup, dupToggles, dupChanges) = Group(2, -1, false, "same", "same");
        env.Step();
        dupToggles[1].OnPointerClick(Ev());
        // The group finds a clicked toggle by its name, so a click on the second "same" reports
        // index 0, the first match. An unknown name gives -1.
        Assert.Equal([0], dupChanges);
        Assert.Equal(0, dup.GetToggleIndex("same"));
        Assert.Equal(-1, dup.GetToggleIndex("other"));
    }

    /// <summary>
    /// Fifty units are multiplied by a factor chosen by density: 0.75 below 120, 1 from 120, 1.5
    /// from 160, 2 from 240, 3 from 320 and 4 from 480. Lower bounds belong to their bucket, as 159
    /// and 160 show. A density of 0 gets the smallest factor and -1 the largest.
    /// </summary>
    [Theory]
    [InlineData(120f, 50f)]
    [InlineData(119.9f, 37.5f)]
    [InlineData(0f, 37.5f)]
    [InlineData(159f, 50f)]
    [InlineData(160f, 75f)]
    [InlineData(240f, 100f)]
    [InlineData(320f, 150f)]
    [InlineData(480f, 200f)]
    [InlineData(-1f, 200f)]
    public void DpToPx_ByDensityBucket(float dpi, float px)
    {
        var old = DeviceProfile.Current;
        DeviceProfile.Current = new DeviceProfile { dpi = dpi };
        try
        {
            Assert.Equal(px, KV_SA.DpToPx(50));
        }
        finally
        {
            DeviceProfile.Current = old;
        }
    }

    [Fact]
    public void PadBannerAndSafeArea()
    {
        var old = DeviceProfile.Current;
        try
        {
            DeviceProfile.Current = new DeviceProfile { dpi = 160f };
            Assert.True(KV_SA.IsPad());
            DeviceProfile.Current = new DeviceProfile { dpi = 420f };
            Assert.False(KV_SA.IsPad());
            var phone = new DeviceProfile { screenWidth = 540, screenHeight = 960, dpi = 320f, safeArea = new Rect(0, 0, 540, 960) };
            DeviceProfile.Current = phone;
            // At a density of 320 the factor is 3, so 300 pixels equal 100 units.
            Assert.Equal(300f, KV_SA.GetBannerHeightPixel());

            using var env = new UITestEnv();
            var rect = SceneObject.CreateUI("sa").rectTransform!;
            KV_SA.SafeArea(rect);
            // The safe area fills the screen, so nothing is cut off at the top.
            Assert.Equal(Vector2.Zero, rect.offsetMax);
            Assert.Equal(75f, rect.offsetMin.Y);
            // A notch: the safe area starts 40 pixels up.
            phone.safeArea = new Rect(0, 40, 540, 880);
            // The profile object in use was changed in place, so calling again is enough to pick
            // up the new area.
            KV_SA.SafeArea(rect);
            // The top edge moves down by the 40 pixels, scaled to the layout, plus a fixed 10.
            // With a scale of 2 that would be -90.
            Assert.Equal((-(KV_SA.screenAdaptValue * 40f)) - 10f, rect.offsetMax.Y, 3);

            // With true the whole screen comes back, although the profile's safe area now starts
            // at 40.
            Assert.Equal(new Rect(0, 0, 540, 960), KV_SafeArea.GetSafeArea(true));
            // Pixels become anchors as fractions of the 540 by 960 screen: 54 / 540 and 96 / 960
            // give 0.1, while (54 + 432) / 540 and (96 + 768) / 960 give 0.9.
            KV_SafeArea.ApplySafeArea(new Rect(54, 96, 432, 768), rect);
            Assert.Equal((new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f)), (rect.anchorMin, rect.anchorMax));
        }
        finally
        {
            DeviceProfile.Current = old;
        }
    }
}
