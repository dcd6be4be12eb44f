/*
 * Shows one letter cell of a puzzle: Set writes the letter, then either hides the cell or gives it
 * its picture and font size and shows it.
 */
using AnalysisCore;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>One letter cell of the user-puzzle picture; "-" is an empty cell and hides it.</summary>
public class U_CreatePuzzle : Behaviour
{
    public Vec2 position = new(0, 0);
    public Image? image;
    public Text? characterText;

    public string character => characterText?.text ?? "";

    public void Set(float size, string character, Sprite? bottomImage, int fontSize)
    {
        // Written before the "-" check, so character also reads "-" on a hidden cell instead of
        // the letter from an earlier use.
        if (characterText != null)
        {
            characterText.text = character;
        }
        if (character == "-")
        {
            Close();
            return;
        }
        if (image != null)
        {
            image.sprite = bottomImage;
            image.SetNativeSize();
        }
        if (characterText != null)
        {
            characterText.fontSize = fontSize;
        }
        Open();
    }

    public void Open() => sceneObject.SetActive(true);

    public void Close() => sceneObject.SetActive(false);
}
