/*
 * Exercises the hint button's logic: which word is hinted, which tile is revealed next, what a
 * hint costs and how the button then looks. A small Board stands in for the game and supplies the
 * letter grid, the remaining words and real tiles, while the stock lives in KV_ItemMgr and is read
 * back through HintMgr.hintCount. OnReloadInit picks the first word, UseHint reveals its letters
 * in order, and OnRightAnswer moves on to the next word, so tests call them in that order.
 */
using AnalysisCore;
using Engine;
using Engine.UI;

namespace Glyphwell.Tests.Game.Play;

public sealed class HintSystemTests : IDisposable
{
    private readonly PlayFixture _f = new(env => env.WriteResource("Data/en.json", "{\"Hint\":\"Hint\"}"));
    private readonly Board _board;
    private readonly GameController.HintSystem _hints;

    public HintSystemTests()
    {
        // Gives the click sound a known name that the tests can look for in the recorded sounds.
        GameTween.Instance.normal_button_audio = "OnButtonClick";
        // Bottom row "TAC" (CAT read right to left), "DOG" nowhere, "TO" upwards from the T.
        _board = new Board(CharMatrix.FromQueue("TAC" + "O--", new Vec2(3, 2))!, ["DOG", "CAT", "TO"]) { level_id = 7 };
        _hints = new GameController.HintSystem
        {
            game_controller = _board,
            hint_btn = new SceneObject("hint_btn"),
            hint_more_btn = new SceneObject("hint_more_btn"),
            hint_count_text = SceneObject.CreateUI("label").AddComponent<Text>(),
        };
        // Three hints are exactly enough to reveal "CAT".
        _board.SetHints(3);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void FirstPlaceableWord_IsRevealedFromItsFirstLetter_OneHintEach()
    {
        _hints.OnReloadInit();
        // "DOG" comes first in the list but cannot be traced in the grid, so it is passed over.
        Assert.Equal("CAT", _hints.cur_word);
        Assert.Equal(GameController.HintSystem.LookEnabled, _hints.button_look);

        _hints.UseHint(true);
        // The grid's bottom row is T, A, C, so the first letter of "CAT" sits at x = 2 and the
        // reveal runs towards x = 0.
        var c = _board.Tile(2, 0);
        Assert.True(c.hinted);
        Assert.Equal([c], _hints.hinted_char_btn);
        Assert.Equal(2, HintMgr.hintCount);
        Assert.Equal(["OnButtonClick"], _f.Sounds);
        Assert.Equal("Hint  2", _hints.hint_count_text!.text);

        _hints.UseHint(true);
        _hints.UseHint(true);
        Assert.Equal([c, _board.Tile(1, 0), _board.Tile(0, 0)], _hints.hinted_char_btn);
        Assert.Equal(0, HintMgr.hintCount);
        // The word is now fully revealed and the stock is empty; the empty stock decides the look.
        Assert.Equal(GameController.HintSystem.LookNeedMore, _hints.button_look);
        Assert.False(_hints.hint_btn!.activeSelf);
        Assert.True(_hints.hint_more_btn!.activeSelf);
        // At zero the count is left out of the label, but its two spaces remain.
        Assert.Equal("Hint  ", _hints.hint_count_text.text);
    }

    [Fact]
    public void FullyRevealedWord_ShowsHalfDisabled_AndAFurtherHintChangesNothing()
    {
        // More hints than letters, so the look comes from the finished word and not from an empty
        // stock.
        _board.SetHints(10);
        _hints.OnReloadInit();
        for (var i = 0; i < 3; i++)
        {
            _hints.UseHint(true);
        }
        Assert.Equal(GameController.HintSystem.LookHalfDisabled, _hints.button_look);
        Assert.Equal(0.5f, _hints.hint_btn_alpha);
        Assert.False(_hints.hint_btn_interactable);
        _f.ClearSounds();
        _hints.UseHint(true);
        // 10 - 3 = 7: the fourth call finds nothing left to reveal and costs nothing.
        Assert.Equal(7, HintMgr.hintCount);
        Assert.Empty(_f.Sounds);
    }

    [Fact]
    public void RefusedHints_ChangeNothingAndPlayNothing()
    {
        _hints.OnReloadInit();
        // Two separate refusals follow: first teaching with hints in stock, then no teaching but
        // an empty stock.
        _board.is_teaching = true;
        _hints.UseHint(true);
        _board.is_teaching = false;
        _board.SetHints(0);
        _hints.UseHint(true);
        Assert.Empty(_hints.hinted_char_btn);
        Assert.Empty(_f.Sounds);
        // A free reveal does not need hints in stock.
        _hints.UseHint(false);
        Assert.Single(_hints.hinted_char_btn);
        Assert.Equal(0, HintMgr.hintCount);
    }

    [Fact]
    public void NextWord_ClearsTheRevealedLooks_ButLeavesTheInkOfAVanishingTile()
    {
        _hints.OnReloadInit();
        _hints.UseHint(true);
        _hints.UseHint(true);
        var c = _board.Tile(2, 0);
        var a = _board.Tile(1, 0);
        // Puts the C in its vanishing animation while the A stays idle, so the two tiles must end
        // with different ink.
        c._state = CharButton.State.EliminateTween;
        // The word has to leave the list before OnRightAnswer, which chooses the next word from
        // what remains.
        _board.rest_word_list.Remove("CAT");

        _hints.OnRightAnswer();
        Assert.False(c.hinted);
        Assert.False(a.hinted);
        // The vanishing tile keeps the pressed colour; resetting it like the A would change its
        // ink in mid-animation.
        Assert.Equal(GameTween.Instance.CharacterButtonPressedColor, c.character_text!.color);
        Assert.Equal(GameTween.Instance.CharacterButtonUnpressedColor, a.character_text!.color);
        Assert.Empty(_hints.hinted_char_btn);
        // "DOG" is still in the list and still skipped, so "TO" is next and its reveal starts
        // again at index 0.
        Assert.Equal("TO", _hints.cur_word);
        Assert.Equal(0, _hints.next_hinted_index);

        // With no words left, the current word becomes an empty string and the path null.
        _board.rest_word_list.Clear();
        _hints.OnRightAnswer();
        Assert.Equal("", _hints.cur_word);
        Assert.Null(_hints.hint_word_path);
        Assert.Equal(GameController.HintSystem.LookDisabled, _hints.button_look);
    }

    /// <summary>
    /// The looks are 0 enabled, 1 half disabled, 2 need more and 3 disabled. At level 5 an empty
    /// stock wins even when no words are left: 0 hints gives 2, where 1 hint gives 3. Level 1 is
    /// half disabled while new with words left, and level 11 while new with nothing found yet;
    /// replaying either gives 0.
    /// </summary>
    [Theory]
    // level, new, words left, teaching, found any, hints, word over -> look
    [InlineData(1, true, true, false, true, 5, false, 1)]
    [InlineData(1, false, true, false, true, 5, false, 0)]
    [InlineData(1, true, false, false, true, 5, false, 3)]
    [InlineData(11, true, true, false, false, 5, false, 1)]
    [InlineData(11, true, true, true, true, 5, false, 1)]
    [InlineData(11, true, true, false, true, 5, false, 0)]
    [InlineData(11, false, true, false, false, 5, false, 0)]
    [InlineData(5, true, false, false, true, 1, false, 3)]
    [InlineData(5, true, false, false, true, 0, false, 2)]
    [InlineData(5, true, true, false, true, 0, false, 2)]
    [InlineData(5, true, true, false, true, 2, true, 1)]
    [InlineData(5, true, true, true, true, 2, false, 1)]
    [InlineData(5, true, true, false, true, 2, false, 0)]
    public void ButtonLook_FollowsTheLevelAndTheHintState(int level, bool isNew, bool wordsLeft, bool teaching, bool found, int hints, bool over, int look) =>
        Assert.Equal(look, GameController.HintSystem.ButtonLook(level, isNew, wordsLeft, teaching, found, hints, over));

    [Theory]
    [InlineData(5, true, 1f)] // hints left: enabled
    [InlineData(0, false, 1f)] // none left: the more-hints button instead
    public void TheButtonLook_ReachesTheButtonAndItsCanvasGroup(int hints, bool interactable, float alpha)
    {
        // The button and canvas group must be attached before OnReloadInit, which pushes the look
        // into them.
        var button = _hints.hint_btn!.AddComponent<Button>();
        _hints.hint_btn_canvas = _hints.hint_btn.AddComponent<CanvasGroup>();
        _board.SetHints(hints);
        _hints.OnReloadInit();
        // With no hints the button is switched off but stays at full alpha, unlike the
        // half-disabled look.
        Assert.Equal(interactable, button.interactable);
        Assert.Equal(alpha, _hints.hint_btn_canvas.alpha);

        // A fully revealed word leaves the button shown, off and at half alpha.
        _board.SetHints(10);
        // Three reveals finish "CAT"; the first works at once on the new stock, without another
        // OnReloadInit.
        for (var i = 0; i < 3; i++)
        {
            _hints.UseHint(true);
        }
        Assert.False(button.interactable);
        Assert.Equal(0.5f, _hints.hint_btn_canvas.alpha);
    }

    /// <summary>
    /// Minimal board with settable state, so a test can switch teaching or the word list directly
    /// between calls.
    /// </summary>
    private sealed class Board : IHintBoard
    {
        private readonly Dictionary<(int, int), CharButton> _tiles = [];

        /// <summary>
        /// Builds one tile per grid cell, including the "-" cells, and keys it by the same
        /// coordinates the grid uses, so a cell on a word's path leads straight to its tile.
        /// </summary>
        public Board(CharMatrix grid, List<string> words)
        {
            running_grid = grid;
            rest_word_list = words;
            var layer = SceneObject.CreateUI("lower_layer");
            for (var x = 0; x < grid.mtr_size.x; x++)
            {
                for (var y = 0; y < grid.mtr_size.y; y++)
                {
                    // Tiles come from the real template, so they have the text component whose
                    // colour the tests read.
                    var tile = CharButtonTemplate.Build(100f, layer.transform);
                    tile.Init();
                    tile.real_coordinate = new Vec2(x, y);
                    tile.character = grid.mtr[x, y].ToString();
                    _tiles[(x, y)] = tile;
                }
            }
        }

        public int level_id { get; set; }

        public bool is_new_level { get; set; } = true;

        public List<string> rest_word_list { get; }

        public CharMatrix? running_grid { get; }

        public string answer_string { get; set; } = "";

        public bool is_teaching { get; set; }

        /// <summary>
        /// Throws for a cell outside the grid, which makes a wrong coordinate in a test fail
        /// loudly; GetCharacterButton returns null instead.
        /// </summary>
        public CharButton Tile(int x, int y) => _tiles[(x, y)];

        public CharButton? GetCharacterButton(Vec2 cell) => _tiles.GetValueOrDefault((cell.x, cell.y));

        /// <summary>
        /// Writes the shared item stock and does not refresh the button; the look changes at the
        /// next call into the hint system.
        /// </summary>
        public void SetHints(int n) => global::Korvale.Public.KV_ItemMgr.SetItemCount(GameConst.HintItemID, n, true);
    }
}
