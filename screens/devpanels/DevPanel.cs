using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Base of the developer panels: a titled box of immediate-mode buttons and labels at
/// <see cref="guiOrigin"/> (GUI pixels), drawn on every GUI pass while <see cref="Shown"/> holds.
/// </summary>
public abstract class DevPanel : Behaviour
{
    public const float RowHeight = 24f;
    public const float Gap = 4f;

    public Vector2 guiOrigin = new(8, 8);
    public float guiWidth = 170f;

    private float _y;
    private float _height = 40f;

    /// <summary>The panel's show flag, set in the scene.</summary>
    protected abstract bool Shown { get; }

    protected virtual string Title => GetType().Name;

    /// <summary>Rows drawn in the last pass (tests read what a pass showed).</summary>
    public List<string> drawnRows { get; } = [];

    protected override void OnEnable() => DebugGui.Gui += OnGUI;

    protected override void OnDisable() => DebugGui.Gui -= OnGUI;

    protected override void OnDestroy()
    {
        DebugGui.Gui -= OnGUI;
        base.OnDestroy();
    }

    public void OnGUI()
    {
        drawnRows.Clear();
        if (!Shown)
        {
            return;
        }
        DebugGui.Box(new Rect(guiOrigin.X, guiOrigin.Y, guiWidth, _height));
        _y = guiOrigin.Y + Gap;
        DebugGui.ContentColor = Color.Hex("#FFC94A");
        DebugGui.Label(new Rect(guiOrigin.X + 6, _y, guiWidth - 12, 18), Title);
        DebugGui.ContentColor = Color.white;
        _y += 20;
        DrawPanel();
        _height = _y - guiOrigin.Y + Gap;
    }

    protected abstract void DrawPanel();

    protected bool Button(string text)
    {
        drawnRows.Add(text);
        var hit = DebugGui.Button(new Rect(guiOrigin.X + 6, _y, guiWidth - 12, RowHeight), text);
        _y += RowHeight + Gap;
        return hit;
    }

    protected void Label(string text, Color? color = null)
    {
        drawnRows.Add(text);
        DebugGui.ContentColor = color ?? Color.white;
        DebugGui.Label(new Rect(guiOrigin.X + 6, _y, guiWidth - 12, 18), text);
        DebugGui.ContentColor = Color.white;
        _y += 18;
    }
}
