using System.Numerics;
using Engine;
using Engine.Animation;
using Korvale.Public;

namespace Glyphwell.Tests.game.play;

public sealed class CharButtonTests : IDisposable
{
    private readonly PlayFixture _f = new();
    private readonly Transform _layer;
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
        Assert.Equal(tile.content!.rectTransform!.rect.size, tile.trigger_area!.sceneObject.rectTransform!.sizeDelta);
        // The letter fills about 60% of the tile's height.
        Assert.Equal(60, tile.character_text.fontSize);
    }

    [Fact]
    public void PressAndCancel_FollowTheStateTable()
    {
        var a = NewTile();
        var b = NewTile("B");
        a.OnCancelPress();
        Assert.Equal(CharButton.State.Free, a.state);

        a.OnEffectivePress();
        Assert.Equal(CharButton.State.Pressed, a.state);
        Assert.True(Shown(a.cover_image));
        Assert.Equal(Pressed, a.character_text!.color);
        Assert.Equal(_layer.childCount - 1, a.transform.GetSiblingIndex());

        b.OnEffectivePress();
        a.OnEffectivePress();
        Assert.Equal(_layer.childCount - 1, b.transform.GetSiblingIndex());

        a.OnCancelPress();
        Assert.Equal(CharButton.State.Unpressed, a.state);
        Assert.False(Shown(a.cover_image));
        Assert.Equal(Unpressed, a.character_text.color);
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
        Assert.Equal(CharButton.State.Free, tile.state);

        tile.OnEffectivePress();
        tile.OnCancelPress();
        Assert.Equal(CharButton.State.Hinted, tile.state);
        Assert.Equal(Pressed, tile.character_text!.color);

        tile.OnCancelHinted(false);
        Assert.Equal(Pressed, tile.character_text.color);
        tile.OnHinted();
        tile.OnCancelHinted(true);
        Assert.True(Shown(tile.bottom_image));
        Assert.False(Shown(tile.hinted_image));
        Assert.Equal(Unpressed, tile.character_text.color);
        Assert.Equal(CharButton.State.Hinted, tile.state);

        tile.Reset();
        Assert.Equal(CharButton.State.Free, tile.state);
    }

    [Fact]
    public void Elimination_TakesNoMorePointerEventsAndEndsFreeRecyclableAndHidden()
    {
        var animator = new RecordingAnimator();
        TileAnimation.Animator = animator;
        var bursts = new List<(Vector3, StarBurst)>();
        PlaySeams.Burst = (at, burst) => bursts.Add((at, burst));
        var tile = NewTile();
        tile.transform.position = new Vector3(300, 400, 0);

        tile.OnEliminateTween();
        Assert.Equal(CharButton.State.EliminateTween, tile.state);
        Assert.False(tile.can_reuse);
        Assert.False(tile.trigger_area!.sceneObject.activeSelf);
        Assert.Equal("ScaleTo 0 0.4 OnEliminateTweenFinish", animator.Calls[^1]);
        var (at, burst) = Assert.Single(bursts);
        Assert.Equal(new Vector3(300, 400, 0), at);
        Assert.Equal((4, 0f, 400f, 360, 0.6f, 50, 65), (burst.Count, burst.MinSpeed, burst.MaxSpeed, burst.RotateSpeed, burst.LifeTime, burst.MinSize, burst.MaxSize));

        tile.SetUnexposed();
        tile.OnEliminateTweenFinish();
        Assert.Equal(CharButton.State.Free, tile.state);
        Assert.True(tile.is_recyclable);
        Assert.False(tile.sceneObject.activeSelf);

        var pool = new MonoRecyclablePool<CharButton>();
        pool.Add(tile);
        Assert.Same(tile, pool.GetRecyclableObject());
        Assert.True(tile.sceneObject.activeSelf);
        Assert.True(tile.trigger_area.sceneObject.activeSelf);
        Assert.True(tile.is_exposed);
    }

    [Fact]
    public void ImmediateElimination_FinishesInTheSameCall()
    {
        var tile = NewTile();
        tile.OnEliminateTween();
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
        tile.IRecycledReset(null);
        Assert.True(tile.trigger_area.sceneObject.activeSelf);
    }

    [Fact]
    public void DropIn_PutsTheTouchAreaOnTheTargetAndMovesTheTileFromAbove()
    {
        var animator = new RecordingAnimator();
        TileAnimation.Animator = animator;
        var tile = NewTile();
        var from = new Vector3(10, 2000, 0);
        var target = new Vector3(10, 100, 0);
        tile.TweenOnInit(from, target, 0.25f, true);
        Assert.Equal(target, tile.trigger_area!.transform.position);
        Assert.Equal(from, tile.transform.position);
        Assert.Equal("MoveTo 10,100 world 0.3 delay 0.25 AudioOnCharButtonInit", animator.Calls[^1]);

        tile.OnMoveTween(new Vector3(5, 6, 0), 9f);
        Assert.Equal("MoveTo 5,6 local 0.6 delay 0 -", animator.Calls[^1]);

        tile.SendMessage("AudioOnCharButtonInit");
        Assert.Equal(["OnCharButtonClick0"], _f.Sounds);
    }

    [Fact]
    public void Rotate_SpinsForTheTimeThenSquaresTheTile()
    {
        var tile = NewTile();
        tile.StartRoutine(tile.Rotate(0.2f));
        _f.Host.StepFrames(3);
        Assert.NotEqual(Quaternion.Identity, tile.transform.localRotation);
        _f.Host.StepSeconds(0.3f);
        Assert.Equal(Quaternion.Identity, tile.transform.localRotation);
    }

    private sealed class RecordingAnimator : ITileAnimator
    {
        public List<string> Calls { get; } = [];

        public KV_Tween? MoveTo(CharButton tile, Vector3 target, float time, bool isLocal, AnimationCurve? curve, float delay, string? onComplete)
        {
            Calls.Add(FormattableString.Invariant($"MoveTo {target.X},{target.Y} {(isLocal ? "local" : "world")} {time} delay {delay} {onComplete ?? "-"}"));
            return null;
        }

        public KV_Tween? ScaleTo(CharButton tile, Vector3 scale, float time, string? onComplete)
        {
            Calls.Add(FormattableString.Invariant($"ScaleTo {scale.X} {time} {onComplete}"));
            return null;
        }

        public void ScaleFrom(CharButton tile, Vector2 scale, float time, AnimationCurve? curve) =>
            Calls.Add(FormattableString.Invariant($"ScaleFrom {scale.X} {time}"));

        // The tween engine's handles do not exist here: nothing to complete.
        public void Complete(KV_Tween? tween) => Calls.Add("Complete");
    }
}
