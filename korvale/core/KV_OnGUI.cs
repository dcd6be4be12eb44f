/*
 * Builds SDK-drawn alerts with one, two or three buttons. The OpenAlertDialog overloads feed Open,
 * which numbers the dialog and gives a new scene object a KV_OnGUI_Helper and a map from label to
 * action. The helper lays the buttons out in a KV_AlertPanel; a press runs the action and destroys
 * the scene object, whose OnDestroy then removes the panel.
 */
using Engine;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>Alert dialogs drawn by the SDK itself (no native side); newer dialogs draw on top.</summary>
public static class KV_OnGUI
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_OnGUI), ResetState);

    private static int guiId;

    public static void OpenAlertDialog(string title, string message, string cancelLabel, Action? actionCancel) =>
        Open(title, message, [(cancelLabel, actionCancel)]);

    public static void OpenAlertDialog(string title, string message, string okLabel, string cancelLabel, Action? actionOK, Action? actionCancel) =>
        Open(title, message, [(okLabel, actionOK), (cancelLabel, actionCancel)]);

    public static void OpenAlertDialog(string title, string message, string okLabel, string cancelLabel, string neutralLabel, Action? actionOK, Action? actionCancel, Action? actionNeutral) =>
        Open(title, message, [(okLabel, actionOK), (cancelLabel, actionCancel), (neutralLabel, actionNeutral)]);

    internal static void ResetState() => guiId = 0;

    private static void Open(string title, string message, (string Label, Action? Action)[] entries)
    {
        guiId++;
        var go = new SceneObject(string.Format("AlertDialog_{0}", guiId));
        var helper = go.AddComponent<KV_OnGUI_Helper>();
        // The labels key the map: they must be distinct and not null.
        var map = new Dictionary<string, Action?>();
        // Show numbers the buttons by the order of map.Keys, so OK, or the sole button, has to be
        // added first.
        foreach (var (label, action) in entries)
        {
            map.Add(label, action);
        }
        helper.Show(guiId, title, message, map);
    }
}

/// <summary>One SDK-drawn alert: cancel on the left, neutral in the middle, OK on the right.</summary>
public sealed class KV_OnGUI_Helper : Behaviour
{
    public int id { get; private set; }

    public KV_AlertPanel? panel { get; private set; }

    internal void Show(int dialogId, string title, string message, Dictionary<string, Action?> map)
    {
        id = dialogId;
        var labels = map.Keys.ToList();
        // Each pair is a label and its index in labels, listed from left to right. OK, Cancel,
        // Later gives Cancel 1, Later 2, OK 0, and pressing Later hands back 2.
        List<(string, int)> buttons = labels.Count switch
        {
            >= 3 => [(labels[1], 1), (labels[2], 2), (labels[0], 0)],
            2 => [(labels[1], 1), (labels[0], 0)],
            1 => [(labels[0], 0)],
            _ => [],
        };
        // Without a button nothing could close the alert, so its object is removed and panel stays
        // null.
        if (buttons.Count == 0)
        {
            Destroy(sceneObject);
            return;
        }
        panel = KV_AlertPanel.Show(sceneObject.name + "_Panel", title, message, buttons, index =>
        {
            map[labels[index]]?.Invoke();
            Destroy(sceneObject);
        });
        DontDestroyOnLoad(sceneObject);
    }

    protected override void OnDestroy()
    {
        // The panel sits on a scene object of its own, which has to be removed separately; the
        // test covers a panel that is null or already gone.
        if (IsAlive(panel))
        {
            Destroy(panel.sceneObject);
        }
    }
}
