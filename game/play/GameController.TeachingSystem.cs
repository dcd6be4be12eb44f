using System.Collections;
using AnalysisCore;
using Engine;
using Engine.UI;
using Korvale.Public;

public partial class GameController
{
    /// <summary>
    /// Guides the first two words of levels 1 and 11: a mask darkens the board, the taught word's
    /// tiles are lifted above it, and an idle player is shown the swipe by a hand that drives a
    /// real selection.
    /// </summary>
    public class TeachingSystem
    {
        public const float IdleBeforeDemo = 1.2f;

        public GameController? game_controller;
        public RectTransform? hand;
        public bool _is_teaching;
        public int teach_word_count;
        public SolutionStruct? standard_solution;
        public int cur_teaching_word_id = -1;
        public bool allow_simulate_play;
        public Routine? simulate_play_routine;
        public KV_Tween? hand_tween;

        /// <summary>Counts tutorial starts: a start's delayed first lift is dropped once a later start came.</summary>
        public int teach_start_serial;

        public bool is_teaching => _is_teaching;

        public bool simulate_playing => simulate_play_routine != null;

        public static bool IsTeachingLevel(int level, out int wordCount)
        {
            wordCount = level == 1 || level == 11 ? 2 : 0;
            return wordCount > 0;
        }

        public void TeachingModeEntrance(int level, float delay)
        {
            if (IsTeachingLevel(level, out teach_word_count))
            {
                StartTeachingMode(delay);
            }
        }

        /// <summary>A new board set-up has stopped every routine of the controller, the demonstration's too.</summary>
        public void OnSetup()
        {
            simulate_play_routine = null;
            allow_simulate_play = false;
            hand?.sceneObject.SetActive(false);
        }

        public void StartTeachingMode(float delay)
        {
            var gc = game_controller;
            if (gc == null)
            {
                return;
            }
            hand?.sceneObject.SetActive(false);
            _is_teaching = false;
            allow_simulate_play = false;
            if (simulate_play_routine != null)
            {
                gc.StopRoutine(simulate_play_routine);
            }
            var level = gc.cur_level;
            var solution = level?.basic_map == null || level.words == null ? null : gc.GetStandardSolution(level.basic_map, level.words);
            // Without a solution of at least two words there is nothing to follow: play on untaught.
            if (solution == null || solution.word_solutions.Count < 2 || teach_word_count > solution.word_solutions.Count)
            {
                Log.Warning("Tutorial skipped on level " + gc.level_id + ": no standard solution of at least two words");
                return;
            }
            gc.SetViewEnabled(false);
            if (gc.mask_layer != null)
            {
                // A restart during the tutorial keeps the dimming it has: clearing it would flash the screen.
                if (!gc.mask_layer.sceneObject.activeSelf)
                {
                    gc.mask_layer.color = new Color(0, 0, 0, 0);
                    gc.mask_layer.sceneObject.SetActive(true);
                }
                // The mask dims the whole screen, its buttons too: the board is drawn over them meanwhile.
                gc.transform.SetAsLastSibling();
            }
            gc.OnFinishSelect(true);
            _is_teaching = true;
            cur_teaching_word_id = -1;
            gc.hint_sys.HintButtonUpdate();
            gc.last_pressing_time = Time.time;
            standard_solution = solution;
            // Both first-time dialogs closing start the tutorial twice: only the later start may
            // lift the first word, or the earlier one's lift would count as a taught word.
            var start = ++teach_start_serial;
            gc.LaterThisSetup(delay, () =>
            {
                if (start != teach_start_serial)
                {
                    return;
                }
                if (gc.mask_layer != null)
                {
                    KV_Tween.ColorTo(gc.mask_layer.sceneObject, new Color(0, 0, 0, 0.5f), 0.3f);
                }
                SetNextWordToTeachingLayer();
                gc.SetViewEnabled(true);
            });
        }

        public void SetNextWordToTeachingLayer()
        {
            var gc = game_controller;
            if (gc == null)
            {
                return;
            }
            cur_teaching_word_id++;
            if (cur_teaching_word_id >= teach_word_count)
            {
                _is_teaching = false;
                if (gc.mask_layer != null)
                {
                    var mask = gc.mask_layer;
                    KV_Tween.ColorTo(mask.sceneObject, new Color(0, 0, 0, 0), 0.3f);
                    gc.LaterThisSetup(0.35f, () => mask.sceneObject.SetActive(false));
                }
                return;
            }
            if (standard_solution != null && cur_teaching_word_id < standard_solution.word_solutions.Count)
            {
                gc.StartRoutine(SetVec2PathToTeachingLayer(standard_solution.word_solutions[cur_teaching_word_id]));
            }
        }

        private IEnumerator SetVec2PathToTeachingLayer(Vec2Path path)
        {
            var gc = game_controller!;
            allow_simulate_play = false;
            StopSimulatePlay();
            yield return new WaitForSeconds(0.5f);
            for (var i = 0; i <= path.distance; i++)
            {
                var tile = gc.GetCharacterButton(path.GetByIndex(i)!);
                yield return new WaitForSeconds(0.1f);
                if (tile != null)
                {
                    tile.transform.SetParent(gc.teach_layer, true);
                    tile.trigger_area?.transform.SetParent(gc.trigger_teach_layer, true);
                }
            }
            allow_simulate_play = true;
        }

        public void TeachingModeUpdate()
        {
            var gc = game_controller;
            // The hand waits for the board to settle: it is placed on a cell once, and a moving board would leave it off its tile.
            if (gc == null || !_is_teaching || gc.is_pressing || !allow_simulate_play || simulate_playing
                || gc.right_answer_routine is { IsRunning: true }
                || Time.time - gc.last_pressing_time <= IdleBeforeDemo
                || standard_solution == null || cur_teaching_word_id < 0 || cur_teaching_word_id >= standard_solution.word_solutions.Count)
            {
                return;
            }
            simulate_play_routine = gc.StartRoutine(SimulatePlay(standard_solution.word_solutions[cur_teaching_word_id]));
        }

        private IEnumerator SimulatePlay(Vec2Path path)
        {
            var gc = game_controller!;
            KV_Tween.SetTweenComplete(hand_tween);
            if (hand != null)
            {
                hand.position = gc.CellWorld(path.start_position!);
            }
            yield return null;
            if (hand != null)
            {
                hand.sceneObject.SetActive(true);
                if (hand.sceneObject.GetComponent<Image>() is { } picture)
                {
                    picture.color = new Color(1, 1, 1, 0);
                }
                KV_Tween.ColorTo(hand.sceneObject, new Color(1, 1, 1, 1), 0.4f);
            }
            yield return new WaitForSeconds(0.5f);
            if (hand != null)
            {
                hand_tween = KV_Tween.MoveTo(hand.sceneObject, KV_Tween.Hash("position", gc.CellWorld(path.end_position!), "time", 0.6f, "easetype", "linear")!);
            }
            var distance = Math.Max(1, path.distance);
            for (var i = 0; i <= path.distance; i++)
            {
                var tile = gc.GetCharacterButton(path.GetByIndex(i)!);
                if (tile != null)
                {
                    gc.AutoOnCharacterButtonPointerEnter(tile);
                }
                yield return new WaitForSeconds(0.6f / distance);
            }
            yield return new WaitForSeconds(1f);
            if (hand != null)
            {
                KV_Tween.ColorTo(hand.sceneObject, new Color(1, 1, 1, 0), 0.3f);
            }
            yield return new WaitForSeconds(0.3f);
            gc.ResetPressedButtons();
            gc.OnFinishSelectEnd();
            simulate_play_routine = null;
        }

        public void StopSimulatePlay()
        {
            var gc = game_controller;
            hand?.sceneObject.SetActive(false);
            if (gc == null)
            {
                return;
            }
            if (simulate_play_routine != null)
            {
                gc.StopRoutine(simulate_play_routine);
                simulate_play_routine = null;
            }
            gc.ResetPressedButtons();
            gc.OnFinishSelectEnd();
        }

        public void OnGameExit()
        {
            StopSimulatePlay();
            if (game_controller?.mask_layer != null)
            {
                KV_Tween.ColorTo(game_controller.mask_layer.sceneObject, new Color(0, 0, 0, 0), 0.3f);
            }
        }
    }
}
