using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>A button with an enumeration field; its "11" button logs the field. It has no flag and always draws.</summary>
public class TestButtonEditor : Button
{
    public enum Choice
    {
        None,
        First,
        Second,
    }

    public Choice aEnum = Choice.First;

    public System.Numerics.Vector2 guiOrigin = new(8, 8);

    protected override void OnEnable()
    {
        base.OnEnable();
        DebugGui.Gui += OnGUI;
    }

    protected override void OnDisable()
    {
        DebugGui.Gui -= OnGUI;
        base.OnDisable();
    }

    public void OnGUI()
    {
        if (DebugGui.Button(new Rect(guiOrigin.X, guiOrigin.Y, 80, 24), "11"))
        {
            Log.Info("[TestButtonEditor] " + aEnum);
        }
    }
}
