using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Builds a board controller's tree under a parent: the board grid with its tile, touch-area and
/// tutorial layers, the selection grid, the tutorial mask and hand, and the hint and tutorial
/// systems wired to the controller.
/// </summary>
public static class PlayBoard
{
    public static GameController Build(Transform parent, Vector2 anchoredPosition, float scale = 1f)
    {
        var root = SceneObject.CreateUI("GameController", parent);
        root.rectTransform!.anchoredPosition = anchoredPosition;
        root.transform.localScale = new Vector3(scale, scale, 1f);
        root.AddComponent<CanvasGroup>();
        var gc = root.AddComponent<GameController>();

        var gridObject = SceneObject.CreateUI("basic_grid", root.transform);
        gc.basic_grid = gridObject.AddComponent<Grid2D>();
        var helper = SceneObject.CreateUI("pressed_helper_grid", root.transform);
        gc.pressed_helper_grid = helper.AddComponent<Grid2D>();
        gc.lower_layer = Layer("lower_layer", gridObject.transform);
        gc.upper_layer = Layer("upper_layer", gridObject.transform);
        gc.trigger_layer = Layer("trigger_layer", gridObject.transform);

        var mask = SceneObject.CreateUI("mask_layer", root.transform).AddComponent<Image>();
        mask.rectTransform.sizeDelta = new Vector2(4000, 4000);
        mask.color = new Color(0, 0, 0, 0);
        mask.sceneObject.SetActive(false);
        gc.mask_layer = mask;
        gc.teach_layer = Layer("teach_layer", gridObject.transform, root.transform);
        gc.trigger_teach_layer = Layer("trigger_teach_layer", gridObject.transform, root.transform);

        var hand = SceneObject.CreateUI("hand", root.transform).AddComponent<Image>();
        hand.sprite = HandPicture.Sprite;
        hand.rectTransform.pivot = HandPicture.FingertipPivot;
        hand.rectTransform.sizeDelta = new Vector2(250, 250);
        hand.raycastTarget = false;
        hand.sceneObject.SetActive(false);
        gc.teaching_sys.hand = hand.rectTransform;
        gc.teaching_sys.game_controller = gc;
        gc.hint_sys.game_controller = gc;
        return gc;
    }

    // Layers share the board grid's frame; those above the mask sit under the root, later in order.
    private static Transform Layer(string name, Transform grid, Transform? parent = null)
    {
        var layer = SceneObject.CreateUI(name, parent ?? grid);
        layer.rectTransform!.Stretch();
        return layer.transform;
    }
}
