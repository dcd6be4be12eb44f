using KVUI.UIFrame;

/// <summary>
/// A dialog whose buttons are all given by its template (the social-network prompts and the
/// logout question): each button name runs its action, most of them after closing the dialog.
/// </summary>
public class ActionDialog : KV_DialogView
{
    private readonly List<(string Button, Action Action, bool Close)> _bindings = [];

    /// <summary>Binds a button; with close set the dialog closes first.</summary>
    public ActionDialog Bind(string button, Action action, bool close = true)
    {
        _bindings.Add((button, action, close));
        return this;
    }

    public override void OnInit()
    {
        KV_ViewUtil.TransformFullParent(rectTransform);
        base.OnInit();
    }

    public override void OnLoad(object? args)
    {
        base.OnLoad(args);
        KV_ViewUtil.TransformFullParent(rectTransform);
    }

    public override void InitButton()
    {
        foreach (var (button, action, close) in _bindings)
        {
            BtnActions.TryAdd(button, close ? () => { NormalClose(); action(); } : action);
        }
        base.InitButton();
    }
}
