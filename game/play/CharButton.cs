/*
 * Drives one reusable letter tile through its life on the board: set-up or reset, drop-in,
 * presses, hints, collapse moves, elimination and return to the pool. Most methods change _state
 * or the hinted flag and then switch the background images and the letter colour to match. The
 * touch area is a separate object, so hiding, showing or moving the tile does not carry it along,
 * and methods here handle it explicitly. Elimination ends through a tween callback, which frees
 * the tile for recycling; Reset then has to run before the tile is shown again.
 */
using System.Collections;
using System.Numerics;
using AnalysisCore;
using Engine;
using Engine.UI;
using Korvale.Public;

/// <summary>
/// One letter tile of the board: a letter, a normal, a hinted and a pressed background, and a
/// touch area that lives apart from it (in the board's trigger layer), so that the area can wait
/// at a move's destination while the tile travels.
/// </summary>
public class CharButton : MonoRecyclableObject
{
    /// <summary>
    /// OnHinted does not enter Hinted; a tile reaches that state when a press on it is cancelled
    /// while its hinted flag is set.
    /// </summary>
    public enum State
    {
        Free = 0,
        Unpressed = 1,
        Pressed = 2,
        Hinted = 3,
        WrongAnswerTween = 4,
        EliminateTween = 5,
    }

    public const float EliminateTime = 0.4f;

    public static readonly StarBurst EliminateBurst = new(4, 0f, 400f, 360, 200f, 0.6f, 50, 65, 0.2f, 0f, false, Vector2.Zero);

    public SceneObject? content;
    public Image? bottom_image;
    public Image? hinted_image;
    public Image? cover_image;
    public P_BasicEventTrigger? _trigger_area;
    public RectTransform? _rect_transform;
    public Text? character_text;
    /// <summary>
    /// Starts at (-1, -1), outside any grid counted from zero. Reset leaves it alone, so a recycled
    /// tile keeps its last cell until the board assigns another.
    /// </summary>
    public Vec2 real_coordinate = new(-1, -1);
    public State _state;
    /// <summary>
    /// Kept apart from _state because a press overwrites the state with Pressed; OnCancelPress
    /// reads this flag to know which look to return to.
    /// </summary>
    public bool hinted;
    public KV_Tween? tween_pos;
    public KV_Tween? tween_scale;

    public P_BasicEventTrigger? trigger_area
    {
        get => _trigger_area;
        set => _trigger_area = value;
    }

    /// <summary>
    /// Looked up on first use and cached, adding a RectTransform if the object has none.
    /// </summary>
    public RectTransform rect_transform => _rect_transform ??= sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();

    public string character
    {
        get => character_text?.text ?? string.Empty;
        set
        {
            if (character_text != null)
            {
                character_text.text = value;
            }
        }
    }

    public State state => _state;

    /// <summary>
    /// False from the start of the elimination shrink until OnEliminateTweenFinish sets the state
    /// back to Free, so the tile is not taken while still visible.
    /// </summary>
    public bool can_reuse => _state != State.EliminateTween;

    public void Init()
    {
        // Matches the touch area to the content's current size; skipped when either object or its
        // rectangle is missing.
        if (_trigger_area != null && content != null && content.rectTransform is { } body && _trigger_area.sceneObject.rectTransform is { } area)
        {
            area.sizeDelta = body.rect.size;
        }
        Reset();
        SetUnrecyclable();
        SetExposed();
        Reset();
    }

    public override void IRecycledInit(object? arg) => Init();

    public override void IRecycledReset(object? arg)
    {
        SetUnrecyclable();
        SetExposed();
        Reset();
    }

    /// <summary>
    /// Restores the neutral look whatever the tile was doing before. The touch area is switched
    /// back on too, since elimination and recycling turn it off.
    /// </summary>
    public void Reset()
    {
        _state = State.Free;
        // Running tweens are ended before scale and rotation are written, otherwise a shrink could
        // overwrite the restored scale.
        SetTweenComplete();
        sceneObject.SetActive(true);
        transform.localScale = Vector3.One;
        transform.localRotation = Quaternion.Identity;
        Show(content, true);
        Show(bottom_image, true);
        Show(hinted_image, false);
        Show(cover_image, false);
        SetTriggerEnable();
        SetLetterColor(GameTween.Instance.CharacterButtonUnpressedColor);
    }

    public void SetTweenComplete()
    {
        if (tween_pos != null)
        {
            KV_Tween.SetTweenComplete(tween_pos);
        }
        if (tween_scale != null)
        {
            KV_Tween.SetTweenComplete(tween_scale);
        }
    }

    public void SetTriggerEnable()
    {
        if (EngineObject.IsAlive(_trigger_area))
        {
            _trigger_area.sceneObject.SetActive(true);
        }
    }

    public void SetDisableAndRecycable()
    {
        SetRecyclable();
        // A hidden tile's touch area would go on taking presses for a cell it no longer stands on.
        if (EngineObject.IsAlive(_trigger_area))
        {
            _trigger_area.sceneObject.SetActive(false);
        }
        sceneObject.SetActive(false);
    }

    /// <summary>
    /// Shows the tile only; a touch area that was switched off stays off until SetTriggerEnable.
    /// </summary>
    public void CharacterButtonEnable() => sceneObject.SetActive(true);

    public void OnEffectivePress()
    {
        // A repeated press on a tile already pressed changes nothing, not even its drawing order.
        if (_state == State.Pressed)
        {
            return;
        }
        _state = State.Pressed;
        rect_transform.SetAsLastSibling();
        Show(cover_image, true);
        SetLetterColor(GameTween.Instance.CharacterButtonPressedColor);
    }

    public void OnCancelPress()
    {
        if (_state != State.Pressed)
        {
            return;
        }
        // A hinted tile keeps its letter colour here, because the hinted and pressed looks share
        // CharacterButtonPressedColor; only a plain tile needs its colour put back.
        _state = hinted ? State.Hinted : State.Unpressed;
        Show(cover_image, false);
        if (_state == State.Unpressed)
        {
            SetLetterColor(GameTween.Instance.CharacterButtonUnpressedColor);
        }
    }

    public void OnHinted()
    {
        hinted = true;
        Show(bottom_image, false);
        Show(hinted_image, true);
        var tuning = GameTween.Instance;
        SetLetterColor(tuning.CharacterButtonPressedColor);
        var scale = tuning.character_button_tohint_scale;
        var args = KV_Tween.Hash("x", scale, "y", scale, "time", tuning.character_button_tohint_dur)!;
        if (tuning.character_button_tohint_anim != null)
        {
            args["customcurve"] = tuning.character_button_tohint_anim;
        }
        // ScaleFrom starts at the tuned scale and runs back to the tile's present one, so the tile
        // ends at its normal size.
        KV_Tween.ScaleFrom(sceneObject, args);
    }

    /// <summary>
    /// The hint system passes false for a tile that is being eliminated, so its letter does not
    /// change colour in the middle of the shrink.
    /// </summary>
    public void OnCancelHinted(bool recover_char_color)
    {
        hinted = false;
        Show(bottom_image, true);
        Show(hinted_image, false);
        if (recover_char_color)
        {
            SetLetterColor(GameTween.Instance.CharacterButtonUnpressedColor);
        }
    }

    /// <summary>A collapse move to a local target; the controller orders the moves, so the delay is not used.</summary>
    public void OnMoveTween(Vector3 target, float delay) =>
        tween_pos = KV_Tween.MoveTo(sceneObject, KV_Tween.Hash("position", target, "time", GameTween.Instance.character_button_fall_time, "islocal", true)!);

    /// <summary>The drop-in: the touch area waits at the target while the tile falls from <paramref name="from"/>.</summary>
    public void TweenOnInit(Vector3 from, Vector3 target, float delay, bool audio)
    {
        // Earlier tweens must end before the start position is set, or they could move the tile
        // away from it.
        SetTweenComplete();
        if (EngineObject.IsAlive(_trigger_area))
        {
            _trigger_area.transform.position = target;
        }
        // Placed at the start point at once, so the tile waits there during the delay. Both points
        // are world positions, unlike the local target of OnMoveTween.
        transform.position = from;
        var tuning = GameTween.Instance;
        var args = KV_Tween.Hash("position", target, "time", tuning.character_button_init_dur, "islocal", false, "delay", delay)!;
        if (tuning.character_button_init_curve != null)
        {
            args["customcurve"] = tuning.character_button_init_curve;
        }
        if (audio)
        {
            // The callback is found by method name; nameof keeps it correct if the method is
            // renamed.
            args["oncomplete"] = nameof(AudioOnCharButtonInit);
        }
        tween_pos = KV_Tween.MoveTo(sceneObject, args);
    }

    /// <summary>
    /// Moves the touch area alone, for instance to the destination of a collapse move, which
    /// OnMoveTween does not do.
    /// </summary>
    public void SetTriggerPosition(Vector3 position, bool local)
    {
        if (!EngineObject.IsAlive(_trigger_area))
        {
            return;
        }
        if (local)
        {
            _trigger_area.transform.localPosition = position;
        }
        else
        {
            _trigger_area.transform.position = position;
        }
    }

    public void OnEliminateTween()
    {
        // Set first, so can_reuse is already false while the tile shrinks. The touch area goes off
        // at once, and the tile takes no presses during the 0.4 seconds.
        _state = State.EliminateTween;
        if (EngineObject.IsAlive(_trigger_area))
        {
            _trigger_area.sceneObject.SetActive(false);
        }
        var at = transform.position;
        tween_scale = KV_Tween.ScaleTo(sceneObject, KV_Tween.Hash("scale", Vector3.Zero, "time", EliminateTime, "oncomplete", nameof(OnEliminateTweenFinish))!);
        UIParticalSystem.Instance.Brust(at, EliminateBurst);
    }

    /// <summary>
    /// Called by the shrink tween through its oncomplete name. The scale is still zero afterwards;
    /// Reset brings it back to one on the next use.
    /// </summary>
    public void OnEliminateTweenFinish()
    {
        SetTweenComplete();
        _state = State.Free;
        SetDisableAndRecycable();
    }

    public void AudioOnCharButtonInit() =>
        KV_AudioMgr.PlaySound("OnCharButtonClick" + GameTween.Instance.test_char_init_audio.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Spins the tile about the axis facing the viewer for dur seconds, then squares it.</summary>
    public IEnumerator Rotate(float dur)
    {
        var start = Time.time;
        while (Time.time - start < dur)
        {
            // Scaling by frame time keeps the speed independent of frame rate: a dur of 0.4 turns
            // the tile by about 720 degrees, two full turns.
            transform.Rotate(0f, 0f, 1800f * Time.deltaTime);
            yield return null;
        }
        // The last frame rarely lands on an exact turn, so the leftover angle is cleared.
        transform.localRotation = Quaternion.Identity;
    }

    private void SetLetterColor(Color color)
    {
        if (character_text != null)
        {
            character_text.color = color;
        }
    }

    /// <summary>
    /// Switches the whole object that holds the part, not just the component; a missing or
    /// destroyed part is skipped.
    /// </summary>
    private static void Show(Component? part, bool visible)
    {
        if (EngineObject.IsAlive(part))
        {
            part.sceneObject.SetActive(visible);
        }
    }

    private static void Show(SceneObject? part, bool visible)
    {
        if (EngineObject.IsAlive(part))
        {
            part.SetActive(visible);
        }
    }
}
