/*
 * Connects a grid view to a small control panel. Awake finds the grid and the controls by child
 * path, fills the grid with 100 items and hooks up the events. The three buttons share one handler
 * that takes an action word, while the toggle sets the grid's multiple selection flag. The grid's
 * selection event feeds back into the panel by switching the remove button on or off.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace KVUI;

/// <summary>Tries the grid view out: 100 items, insert by index, remove the selection, scroll to an index, multiple selection.</summary>
public class KV_GridViewDemo : Behaviour
{
    [NonSerialized]
    public KV_GridView? gridView;

    [NonSerialized]
    public InputField? insertInput;

    [NonSerialized]
    public InputField? scrollInput;

    [NonSerialized]
    public Button? removeBtn;

    [NonSerialized]
    public Toggle? multiSelectionToggle;

    protected override void Awake()
    {
        // These paths must match the child names under this object. A child that is not found
        // leaves null, and its control is then skipped.
        insertInput = Find<InputField>("CtrlPanel/InsertGroup/InputField");
        var insertBtn = Find<Button>("CtrlPanel/InsertGroup/Button");
        removeBtn = Find<Button>("CtrlPanel/RemoveBtn");
        scrollInput = Find<InputField>("CtrlPanel/ScrollGroup/InputField");
        var scrollBtn = Find<Button>("CtrlPanel/ScrollGroup/Button");
        multiSelectionToggle = Find<Toggle>("CtrlPanel/MultiSelectionToggle");
        if (removeBtn != null)
        {
            removeBtn.interactable = false;
        }
        if (insertInput != null)
        {
            insertInput.text = "0";
        }
        if (scrollInput != null)
        {
            scrollInput.text = "0";
        }
        // Hooked up before the grid is looked for, so OnCtrlBtnClick has to check gridView itself.
        insertBtn?.onClick.AddListener(() => OnCtrlBtnClick("insert"));
        scrollBtn?.onClick.AddListener(() => OnCtrlBtnClick("scroll"));
        removeBtn?.onClick.AddListener(() => OnCtrlBtnClick("remove"));
        multiSelectionToggle?.onValueChanged.AddListener(OnMultiSelectionChanged);

        gridView = Find<KV_GridView>("GridView");
        if (gridView == null)
        {
            return;
        }
        gridView.Init();
        for (var i = 0; i < 100; i++)
        {
            gridView.AddItem("Caption_" + i.ToString(CultureInfo.InvariantCulture), null, null, i < 20, null);
        }
        // Added after the fill, so nothing the grid raises while the 100 items go in reaches these
        // handlers.
        gridView.onItemPointerClick.AddListener(OnItemClick);
        gridView.onSelectChanged.AddListener(OnSelectChanged);
    }

    private T? Find<T>(string path)
        where T : Component => transform.Find(path)?.GetComponent<T>();

    public void OnCtrlBtnClick(string act)
    {
        if (gridView == null)
        {
            return;
        }
        switch (act)
        {
            case "insert":
                // A typed index past either end goes to that end rather than failing the insert.
                var at = Math.Clamp(ParseInt(insertInput?.text), 0, gridView.itemCount);
                // With 100 items, a typed 250 becomes 100, one past the last item, and -3 becomes
                // 0.
                gridView.AddItem(at, "New Item", null, null, true, null);
                break;
            case "scroll":
                gridView.ScrollTo(ParseInt(scrollInput?.text));
                break;
            case "remove":
                // A negative index stands for no selection, the same rule OnSelectChanged uses for
                // the button.
                if (gridView.selectedIndex >= 0)
                {
                    gridView.RemoveItem(gridView.selectedIndex);
                }
                break;
        }
    }

    public void OnMultiSelectionChanged(bool on)
    {
        if (gridView != null)
        {
            gridView.allowMultipleSelection = on;
        }
    }

    public void OnItemClick(GridItem item) => Log.Info("Item Click:" + item);

    public void OnSelectChanged(int index)
    {
        if (removeBtn != null)
        {
            removeBtn.interactable = index >= 0;
        }
    }

    /// <summary>
    /// Null, empty, malformed or too large text gives 0. A leading sign is accepted, so "-3" gives
    /// -3.
    /// </summary>
    private static int ParseInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
