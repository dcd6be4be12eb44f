using System.Globalization;
using AnalysisCore;
using Engine;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// What the hint system reads of its board: the level, the words and grid left to solve, the
/// tutorial's state and the tile standing on a cell.
/// </summary>
public interface IHintBoard
{
    int level_id { get; }

    bool is_new_level { get; }

    /// <summary>The answers not yet found, in the level's order.</summary>
    List<string> rest_word_list { get; }

    /// <summary>The working grid, as words are removed.</summary>
    CharMatrix? running_grid { get; }

    /// <summary>The words found so far, each followed by one blank.</summary>
    string answer_string { get; }

    bool is_teaching { get; }

    CharButton? GetCharacterButton(Vec2 cell);
}

public partial class GameController
{
    /// <summary>
    /// Chooses a word that can be placed on the board and reveals its letters one by one, one
    /// hint each, and keeps the hint button's look.
    /// </summary>
    public class HintSystem
    {
        public const int LookEnabled = 0;
        public const int LookHalfDisabled = 1;
        public const int LookNeedMore = 2;
        public const int LookDisabled = 3;

        public IHintBoard? game_controller;
        public CanvasGroup? hint_btn_canvas;
        public SceneObject? hint_btn;
        public SceneObject? hint_more_btn;
        public Text? hint_count_text;
        public string cur_word = string.Empty;
        public Vec2Path? hint_word_path;
        public int next_hinted_index;
        public List<CharButton> hinted_char_btn = [];
        public int int_temp;

        /// <summary>The look last applied; the button's own switch and its canvas group follow these two.</summary>
        public int button_look = -1;
        public bool hint_btn_interactable = true;
        public float hint_btn_alpha = 1f;

        public void OnReloadInit() => ChooseHintWord();

        public void OnRightAnswer() => ChooseHintWord();

        public bool IsCurWordHintOver() => next_hinted_index >= cur_word.Length;

        /// <summary>Reveals the next letter of the hinted word; consuming spends one hint.</summary>
        public void UseHint(bool consume)
        {
            var board = game_controller;
            if (board == null || board.is_teaching || (consume && HintMgr.hintCount <= 0)
                || hint_word_path == null || string.IsNullOrEmpty(cur_word) || IsCurWordHintOver())
            {
                return;
            }
            var cell = hint_word_path.GetByIndex(next_hinted_index);
            var tile = cell == null ? null : board.GetCharacterButton(cell);
            if (tile == null)
            {
                Log.Warning("UseHint: no tile at step " + next_hinted_index.ToString(CultureInfo.InvariantCulture) + " of " + cur_word);
                return;
            }
            next_hinted_index++;
            tile.rect_transform.SetAsLastSibling();
            tile.OnHinted();
            hinted_char_btn.Add(tile);
            if (consume)
            {
                HintMgr.DecreaseHint(1);
            }
            var sound = GameTween.Instance.normal_button_audio;
            if (!string.IsNullOrEmpty(sound))
            {
                KV_AudioMgr.PlaySound(sound);
            }
            HintButtonUpdate();
        }

        public void HintButtonUpdate()
        {
            var board = game_controller;
            if (board == null)
            {
                return;
            }
            HintButtonSet(ButtonLook(board.level_id, board.is_new_level, board.rest_word_list.Count > 0, board.is_teaching, board.answer_string.Length > 0, HintMgr.hintCount, IsCurWordHintOver()));
        }

        /// <summary>The button's look for a board state; the first levels keep it off while they teach.</summary>
        public static int ButtonLook(int level, bool isNewLevel, bool wordsLeft, bool teaching, bool anyWordFound, int hintCount, bool wordHintOver)
        {
            if (level == 1 && wordsLeft && isNewLevel)
            {
                return LookHalfDisabled;
            }
            if (level == 11 && wordsLeft && isNewLevel && (teaching || !anyWordFound))
            {
                return LookHalfDisabled;
            }
            if (!wordsLeft)
            {
                return hintCount >= 1 ? LookDisabled : LookNeedMore;
            }
            if (hintCount <= 0)
            {
                return LookNeedMore;
            }
            return wordHintOver || teaching ? LookHalfDisabled : LookEnabled;
        }

        public void HintButtonSet(int look)
        {
            var count = HintMgr.hintCount;
            if (hint_count_text != null)
            {
                hint_count_text.text = KV_Localization.GetText("Hint", (string?)null) + "  " + (count > 0 ? count.ToString(CultureInfo.InvariantCulture) : "");
            }
            button_look = look;
            // The more-hints button stands in for the hint button, never beside it.
            hint_btn?.SetActive(look != LookNeedMore);
            hint_more_btn?.SetActive(look == LookNeedMore);
            hint_btn_interactable = look == LookEnabled;
            hint_btn_alpha = look == LookHalfDisabled ? 0.5f : 1f;
            if (hint_btn?.GetComponent<Button>() is { } button)
            {
                button.interactable = hint_btn_interactable;
            }
            if (hint_btn_canvas != null)
            {
                hint_btn_canvas.alpha = hint_btn_alpha;
            }
        }

        private void ChooseHintWord()
        {
            next_hinted_index = 0;
            foreach (var tile in hinted_char_btn)
            {
                if (EngineObject.IsAlive(tile))
                {
                    tile.OnCancelHinted(tile.state != CharButton.State.EliminateTween);
                }
            }
            hinted_char_btn.Clear();
            cur_word = string.Empty;
            hint_word_path = null;
            var board = game_controller;
            var grid = board?.running_grid;
            if (board != null && grid != null)
            {
                var words = board.rest_word_list;
                for (int_temp = 0; int_temp < words.Count; int_temp++)
                {
                    var found = AnalysisUtils.GetWordSolutions(words[int_temp], grid, 0);
                    if (!found.solution_not_exist)
                    {
                        cur_word = words[int_temp];
                        hint_word_path = found.single_word_solutions[0];
                        break;
                    }
                }
            }
            HintButtonUpdate();
        }
    }
}
