/*
 * Follows a letter tile through its life: taken from a pool, pressed, hinted, dropped in, moved,
 * eliminated and recycled. NewTile builds one from the template with its touch area on a separate
 * layer, so the tests check that the tile and its touch area are shown, hidden and placed
 * together. Calls that only change state are judged at once. Tweens and routines need the
 * fixture's host stepped, with times chosen just before and after the expected end. The colours
 * and most durations come from the GameTween instance, so retuning it does not break those checks.
 */
using System.Numerics;
using Engine;
using Korvale.Public;

namespace Glyphwell.Tests.Game.Play;

public sealed class CharButtonTests : IDisposable
{
    private readonly PlayFixture _f = new();
    /// <summary>
    /// Tiles are children of this layer, so their sibling index here is their drawing order among
    /// each other.
    /// </summary>
    private readonly Transform _layer;
    /// <summary>
    /// Touch areas live apart from the tiles, so hiding or moving a tile does not by itself affect
    /// its touch area.
    /// </summary>
    private readonly Transform _triggers;

    public CharButtonTests()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        _layer = SceneObject.CreateUI("lower_layer", canvas.transform).transform;
        _triggers = SceneObject.CreateUI("trigger_layer", canvas.transform).transform;
    }

    public void Dispose() => _f.Dispose();

    private Color Unpressed => GameTween.Instance.CharacterButtonUnpressedColor;

    private Color Pressed => GameTween.Instance.CharacterButtonPressedColor;

    private CharButton NewTile(string letter = "A")
    {
        var tile = CharButtonTemplate.Build(100f, _layer);
        CharButtonTemplate.AddTouchArea(tile, _triggers);
        // A throwaway pool runs the tile's first-use setup, which leaves it in use rather than
        // recyclable. The letter is set afterwards, on a tile that is ready.
        new MonoRecyclablePool<CharButton>().AddWithIRecycledInit(tile);
        tile.character = letter;
        return tile;
    }

    private static bool Shown(Component? c) => c != null && c.sceneObject.activeSelf;

    [Fact]
    public void NewTile_IsFreeInUseAndShowsItsNormalLook()
    {
        var tile = NewTile("Q");
        Assert.Equal(CharButton.State.Free, tile.state);
        Assert.False(tile.is_recyclable);
        Assert.True(tile.is_exposed);
        Assert.True(Shown(tile.bottom_image));
        Assert.False(Shown(tile.hinted_image));
        Assert.False(Shown(tile.cover_image));
        Assert.Equal("Q", tile.character_text!.text);
        Assert.Equal(Unpressed, tile.character_text.color);
        Assert.True(Unpressed.a > 0 && Pressed.a > 0);
        // The touch area has its own parent and cannot inherit the tile's size, so the two sizes
        // are compared.
        Assert.Equal(tile.content!.rectTransform!.rect.size, tile.trigger_area!.sceneObject.rectTransform!.sizeDelta);
        // The letter fills about 60% of the tile's height.
        Assert.Equal(60, tile.character_text.fontSize);
    }

    [Fact]
    public void PressAndCancel_FollowTheStateTable()
    {
        var a = NewTile();
        var b = NewTile("B");
        // Cancelling a tile that was not pressed does nothing: it stays Free and does not become
        // Unpressed.
        a.OnCancelPress();
        Assert.Equal(CharButton.State.Free, a.state);

        a.OnEffectivePress();
        Assert.Equal(CharButton.State.Pressed, a.state);
        Assert.True(Shown(a.cover_image));
        Assert.Equal(Pressed, a.character_text!.color);
        // A pressed tile becomes the last child of its layer, which draws it over its neighbours.
        Assert.Equal(_layer.childCount - 1, a.transform.GetSiblingIndex());

        b.OnEffectivePress();
        // Pressing a tile that is already pressed is ignored, so b keeps the top place it has just
        // taken.
        a.OnEffectivePress();
        Assert.Equal(_layer.childCount - 1, b.transform.GetSiblingIndex());

        a.OnCancelPress();
        Assert.Equal(CharButton.State.Unpressed, a.state);
        Assert.False(Shown(a.cover_image));
        Assert.Equal(Unpressed, a.character_text.color);
        // A second cancel finds the tile Unpressed and leaves it so.
        a.OnCancelPress();
        Assert.Equal(CharButton.State.Unpressed, a.state);
    }

    [Fact]
    public void HintedTile_KeepsThePressedInkUntilTheHintIsCancelled()
    {
        var tile = NewTile();
        tile.OnHinted();
        Assert.True(tile.hinted);
        Assert.False(Shown(tile.bottom_image));
        Assert.True(Shown(tile.hinted_image));
        // A hint changes the look and the hinted flag but not the state of a tile that is still
        // Free.
        Assert.Equal(CharButton.State.Free, tile.state);

        tile.OnEffectivePress();
        // With a hint on it, a cancelled tile goes to Hinted instead of Unpressed and keeps the
        // pressed ink.
        tile.OnCancelPress();
        Assert.Equal(CharButton.State.Hinted, tile.state);
        Assert.Equal(Pressed, tile.character_text!.color);

        // The argument decides about the ink: false leaves the letter in the pressed colour, true
        // gives it the unpressed one.
        tile.OnCancelHinted(false);
        Assert.Equal(Pressed, tile.character_text.color);
        tile.OnHinted();
        tile.OnCancelHinted(true);
        Assert.True(Shown(tile.bottom_image));
        Assert.False(Shown(tile.hinted_image));
        Assert.Equal(Unpressed, tile.character_text.color);
        // Taking the hint away does not change the state; it needs Reset to become Free.
        Assert.Equal(CharButton.State.Hinted, tile.state);

        tile.Reset();
        Assert.Equal(CharButton.State.Free, tile.state);
    }

    [Fact]
    public void Elimination_TakesNoMorePointerEventsShrinksInItsTimeAndEndsFreeRecyclableAndHidden()
    {
        var tile = NewTile();
        // A position away from the origin, so that stars left at a default place would be noticed.
        tile.transform.position = new Vector3(300, 400, 0);

        tile.OnEliminateTween();
        Assert.Equal(CharButton.State.EliminateTween, tile.state);
        Assert.False(tile.can_reuse);
        // The touch area goes off as the tween starts, not when it ends, so a shrinking tile
        // cannot be pressed.
        Assert.False(tile.trigger_area!.sceneObject.activeSelf);
        // Four stars fly from where the tile stood, sized and timed as the burst says.
        var stars = UIParticalSystem.Instance.pool.object_list;
        Assert.Equal(4, stars.Count);
        Assert.All(stars, s =>
        {
            Assert.Equal(0.6f, s.life_time);
            Assert.Equal(200f, s.acc_speed);
            Assert.InRange(s.rotate_speed, -360, 359);
            Assert.InRange(s.sceneObject.rectTransform!.sizeDelta.X, 50f, 64f);
            Assert.Equal(new Vector3(300, 400, 0), s.transform.position);
            Assert.InRange(s.velocity.Length(), 0f, 400f);
        });

        // The steps add up to 0.2, 0.35 and 0.45 s: shrinking at the first, still eliminating at
        // the second and finished at the third, so the whole takes between 0.35 and 0.45 s.
        _f.Host.StepSeconds(0.2f);
        Assert.InRange(tile.transform.localScale.X, 0.001f, 0.99f);
        _f.Host.StepSeconds(0.15f);
        Assert.Equal(CharButton.State.EliminateTween, tile.state);
        // Marked unexposed on purpose, so that the last assertion proves that reuse exposes the
        // tile again.
        tile.SetUnexposed();
        _f.Host.StepSeconds(0.1f);
        Assert.Equal(Vector3.Zero, tile.transform.localScale);
        Assert.Equal(CharButton.State.Free, tile.state);
        Assert.True(tile.is_recyclable);
        Assert.False(tile.sceneObject.activeSelf);

        var pool = new MonoRecyclablePool<CharButton>();
        pool.Add(tile);
        // The pool hands back the same tile, and that call also switches the tile and its touch
        // area on again.
        Assert.Same(tile, pool.GetRecyclableObject());
        Assert.True(tile.sceneObject.activeSelf);
        Assert.True(tile.trigger_area.sceneObject.activeSelf);
        Assert.True(tile.is_exposed);
    }

    [Fact]
    public void CompletingTheRunningTweens_FinishesAnEliminationInTheSameCall()
    {
        var tile = NewTile();
        tile.OnEliminateTween();
        // One frame gets the tweens running before they are completed by force.
        _f.Host.Step();
        // No frame is stepped after this, so the end of the elimination has to run inside the call
        // itself.
        tile.SetTweenComplete();
        Assert.Equal(CharButton.State.Free, tile.state);
        Assert.True(tile.is_recyclable);
        Assert.False(tile.sceneObject.activeSelf);
    }

    [Fact]
    public void RecycledTile_HidesItsTouchAreaWithIt()
    {
        var tile = NewTile();
        tile.SetDisableAndRecycable();
        Assert.False(tile.sceneObject.activeSelf);
        Assert.False(tile.trigger_area!.sceneObject.activeSelf);
        // Called directly, without a pool, to show that the reset itself brings the touch area
        // back.
        tile.IRecycledReset(null);
        Assert.True(tile.trigger_area.sceneObject.activeSelf);
    }

    [Fact]
    public void DropIn_PutsTheTouchAreaOnTheTargetAndMovesTheTileFromAboveAfterItsDelay()
    {
        var tile = NewTile();
        var from = new Vector3(10, 2000, 0);
        var target = new Vector3(10, 100, 0);
        tile.TweenOnInit(from, target, 0.25f, true);
        // The touch area is at the target before the tile has moved, so the cell can be pressed
        // where the tile will land.
        Assert.Equal(target, tile.trigger_area!.transform.position);
        Assert.Equal(from, tile.transform.position);
        // 0.2 s is inside the 0.25 s delay: the tile has not moved and no landing sound has
        // played.
        _f.Host.StepSeconds(0.2f);
        Assert.Equal(from, tile.transform.position);
        Assert.Empty(_f.Sounds);
        // The fall takes the scene's drop-in time and lands with its sound.
        _f.Host.StepSeconds(0.1f + GameTween.Instance.character_button_init_dur);
        Assert.Equal(target.Y, tile.transform.position.Y, 1);
        Assert.Equal(["OnCharButtonClick0"], _f.Sounds);

        // A collapse move goes to a local target in the fall time, without delay or sound.
        var local = tile.transform.localPosition + new Vector3(5, 6, 0);
        // The 9 does not hold the move back: the tile has arrived after the fall time plus 0.05 s.
        tile.OnMoveTween(local, 9f);
        _f.Host.StepSeconds(GameTween.Instance.character_button_fall_time + 0.05f);
        Assert.Equal(local.X, tile.transform.localPosition.X, 1);
        Assert.Equal(local.Y, tile.transform.localPosition.Y, 1);
        // Still the one sound of the drop-in.
        Assert.Single(_f.Sounds);
    }

    [Fact]
    public void AHintedTile_PopsFromItsHintScaleBackToItsSize()
    {
        var tile = NewTile();
        tile.OnHinted();
        var tuning = GameTween.Instance;
        // The hint sets the scale in the call itself, before any frame; the tween then leads back
        // to 1.
        Assert.Equal(tuning.character_button_tohint_scale, tile.transform.localScale.X, 3);
        _f.Host.StepSeconds(tuning.character_button_tohint_dur + 0.05f);
        Assert.Equal(Vector3.One, tile.transform.localScale);
    }

    [Fact]
    public void Rotate_SpinsForTheTimeThenSquaresTheTile()
    {
        var tile = NewTile();
        // Rotate only describes the routine; it does not turn the tile until it is started on it.
        tile.StartRoutine(tile.Rotate(0.2f));
        _f.Host.StepFrames(3);
        Assert.NotEqual(Quaternion.Identity, tile.transform.localRotation);
        // More than the rest of the 0.2 s, after which the rotation is exactly the identity, not
        // merely near it.
        _f.Host.StepSeconds(0.3f);
        Assert.Equal(Quaternion.Identity, tile.transform.localRotation);
    }
}
