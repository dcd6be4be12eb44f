using System.Text.Json.Nodes;
using AnalysisCore;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// Lays a user-made puzzle out as letter cells, renders it through its own capture canvas into
/// "create_puzzle_share_pic.png" and shares that picture with a text carrying the puzzle code.
/// </summary>
public class CreatePuzzleScreenshot : Behaviour
{
    public const string ShareText = "I've created a puzzle in Glyphwell. Download this game and find the puzzle via code {0}!";

    /// <summary>The capture canvas that stands for the puzzle camera; its target texture is the picture's size.</summary>
    public Canvas? OVcamera;
    public Grid2D? PuzzleGird;
    public Text? PuzzleIDText;
    public Sprite[] CPImage = [];
    public string PicName = "create_puzzle_share_pic.png";
    public SceneObject? createPuzzlePrefab;
    public U_CreatePuzzle?[,] CPs = new U_CreatePuzzle?[0, 0];
    public string path = "";
    public string puzzleID = "";

    /// <summary>Size of the picture when the capture canvas has no target texture of its own.</summary>
    public int pictureWidth = 720;
    public int pictureHeight = 720;

    public void Init(SceneObject? cellTemplate, JsonNode? levelinfo, int fontsize, string puzzleID)
    {
        this.puzzleID = puzzleID ?? "";
        createPuzzlePrefab = cellTemplate;
        SetPuzzleIDText(this.puzzleID);
    }

    public void SetPuzzleIDText(string puzzleID)
    {
        if (PuzzleIDText != null)
        {
            PuzzleIDText.text = KV_Localization.GetText("CreatePuzzle7", new[] { puzzleID });
        }
    }

    public void CreatePuzzlePrefabInit(int maxSize)
    {
        CPs = new U_CreatePuzzle?[maxSize, maxSize];
        if (createPuzzlePrefab == null || PuzzleGird == null)
        {
            return;
        }
        for (var i = 0; i < maxSize * maxSize; i++)
        {
            var cell = EngineObject.Instantiate(createPuzzlePrefab);
            cell.transform.SetParent(PuzzleGird.transform, true);
            cell.transform.localScale = System.Numerics.Vector3.One;
            var cp = cell.GetComponent<U_CreatePuzzle>() ?? cell.AddComponent<U_CreatePuzzle>();
            cp.position = new Vec2(i / maxSize, i % maxSize);
            cp.Close();
            CPs[cp.position.x, cp.position.y] = cp;
        }
    }

    public void SetAllPrefabPosition(int size)
    {
        if (PuzzleGird == null)
        {
            return;
        }
        for (var y = 0; y < size && y < CPs.GetLength(1); y++)
        {
            for (var x = 0; x < size && x < CPs.GetLength(0); x++)
            {
                if (CPs[x, y]?.sceneObject.rectTransform is { } rect)
                {
                    rect.anchoredPosition = PuzzleGird.GetCellPositon(x, y);
                }
            }
        }
    }

    /// <summary>Renders the capture canvas once and writes its picture (RGB) to the data folder.</summary>
    public void TakeScreenshot()
    {
        var width = OVcamera?.targetTexture?.Width ?? pictureWidth;
        var height = OVcamera?.targetTexture?.Height ?? pictureHeight;
        var picture = OVcamera != null ? KV_OffscreenRender.Render(OVcamera.sceneObject, width, height) : null;
        // Without a renderer (a headless run) the picture is a blank one of the same size.
        picture ??= new Texture(width, height, new byte[width * height * 4], "puzzle");
        var full = Path.Combine(Storage.PersistentDataPath, PicName);
        File.WriteAllBytes(full, Png.EncodeRgb(picture));
        path = full;
    }

    public void Share(int type)
    {
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, ShareText, puzzleID);
        switch (type)
        {
            case 1:
                KV_Share.ShareWithFacebook(path, null);
                break;
            case 2:
                KV_Share.ShareWithTwitter(text + " #Glyphwell #wordgame", path, null);
                break;
            case 3:
                KV_Share.ShareWithEMail("I've created a Glyphwell Puzzle!", text + " \n " + KV_Share.GetBaseShareLink("app", 0), path, null);
                break;
            case 4:
                KV_Share.ShareWithSMS(text + " \n " + KV_Share.GetBaseShareLink("app", 0), null, null);
                break;
        }
    }

    public void DestoryThis() => Destroy(sceneObject);
}
