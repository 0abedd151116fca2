/*
 * Moves a game forward through dropState. ProcessDrop picks the first state of a turn and Update
 * handles one state per frame: CheckSumlets clears what is complete and repeats after a pause
 * until nothing is found, NoSumlets turns the clears into score, and EndOfTurn ends the game,
 * offers moves or reopens dragging. Default means that a delayed call, a check flag or the
 * extra-move offer must bring the next change. StartLevel has to run first, since Update does
 * nothing until started is true. Each return to dragging also saves the game.
 */
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;
using Zumbix.Game.Social;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Modes;

/// <summary>
/// Runs one adventure level or daily puzzle from its first deal to the completion panel: moves,
/// score, experience, task counts, the turn state machine that settles each drop (one step per
/// frame), the saves in play, the extra-move offer and the end of the game.
/// </summary>
public sealed partial class LevelGameController : Component
{
    public Level level = new();
    public TheGame theGame = TheGame.LevelGame;
    public DropState dropState = DropState.Default;
    public int movesLeft;
    public int scoreTotal;
    /// <summary>
    /// One entry per scoring pass, zeros included. The score is worked out from the whole list, so
    /// the list is saved and restored with the game.
    /// </summary>
    public List<int> sumletList = new();
    /// <summary>
    /// Rows and columns cleared since the last scoring pass; ProcessDrop and SumletsToScore set it
    /// back to 0.
    /// </summary>
    public int comboCount;
    public int xp;
    public Dictionary<TaskItem, int> itemCollected = NoItems();
    /// <summary>
    /// While one is set, Update stays in Default and watches the board until that kind of piece is
    /// gone, then checks for sumlets again. SettleNow relies on them too: Default with none set
    /// tells it that nothing is settling.
    /// </summary>
    public bool checkBomb, checkMagic, checkBooster;
    public bool isGameOver;
    public bool completionShown;
    /// <summary>The totals-preview switch the drag code reads; on unless a saved game says otherwise.</summary>
    public bool showCheatValues = true;
    /// <summary>Where the last completion screenshot was saved.</summary>
    public string? easyPath;
    /// <summary>The game started (new or resumed); until then no frame step runs.</summary>
    public bool started { get; private set; }

    // scene settings
    /// <summary>Moves the extra-move offer grants.</summary>
    public int extraMove = ScoreReplay.extraMoves;
    public float delayAfterSumletClear = 0.1f;
    public DashboardController? dashboard;
    public GameBoard gameBoard = null!;
    public DeckController deckController = null!;
    public Transform? gamePanel;
    /// <summary>Where combo banners rise: the board's group.</summary>
    public Transform? comboParent;
    public Template? messagePanelTemplate;
    public Template? completionPanelTemplate;
    public Template? comboViewTemplate;
    public ExtraMoveController? extraMoveController;

    /// <summary>The seven task keys at 0, as a new game starts.</summary>
    public static Dictionary<TaskItem, int> NoItems() => new()
    {
        [TaskItem.Blue] = 0, [TaskItem.Orange] = 0, [TaskItem.Purple] = 0,
        [TaskItem.Combo2] = 0, [TaskItem.Combo3] = 0, [TaskItem.Combo4] = 0, [TaskItem.Combo5] = 0,
    };

    protected override void Awake()
    {
        extraMoveController ??= GetComponent<ExtraMoveController>();
        Log.Info("the game is " + theGame);
    }

    protected override void Start() => StartCoroutine(StartUp());

    private System.Collections.IEnumerator StartUp()
    {
        // Lets the frame in which the scene starts finish before the level is read and the board
        // filled.
        yield return WaitForEndOfFrame.Instance;
        var held = theGame == TheGame.TodayGame ? TodayGameHolder.instance?.level : LevelGameHolder.Ensure().level;
        if (held?.Problem() is { } why || held == null)
        {
            // nothing to play: back to the menu rather than an empty board
            Log.Warning("no playable level is held for " + theGame + (held == null ? "" : ": " + held.Problem()));
            SceneManager.LoadScene(MainMenuName);
            yield break;
        }
        gamePanel ??= GameObject.FindWithTag("GamePanel")?.transform;
        StartLevel(held);
        GameContext.current.ads.ShowBanner();
    }

    private const string MainMenuName = "MainMenu";

    public void StartLevel(Level level)
    {
        // Comes before LoadGameFromFile, which builds the path and checks the record by this
        // level's number.
        this.level = level;
        completionShown = false;
        var saved = LoadGameFromFile();
        if (!saved.InProgress) NewGame();
        else ResumeGame(saved);
        started = true;
        GameContext.current.analytics.LogEvent("Level_" + level.levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (theGame == TheGame.TodayGame) LoginManager.instance?.RawTodayScore(level.levelNumber);
    }

    private void NewGame()
    {
        GameRandom.BeginGame();
        // Replaces an older record at once; the next save comes when the player can drag or an
        // item is collected.
        SaveGame(new LevelSaveGame());
        dropState = DropState.Default;
        movesLeft = level.allowedMoves;
        dashboard?.SetDashboard(level);
        gameBoard.SetSpecialPieces(Cells(level.blues), PieceColor.Blue);
        gameBoard.SetSpecialPieces(Cells(level.oranges), PieceColor.Orange);
        gameBoard.SetSpecialPieces(Cells(level.purples), PieceColor.Purple);
        gameBoard.SetSpecialPieces(Cells(level.greens), PieceColor.Green);
        gameBoard.SetEmptyGrids(Grids(level.emptyGrid));
        gameBoard.SetShifterGrids(Grids(level.numberShifter));
        itemCollected = NoItems();
        sumletList = new List<int>();
        comboCount = 0;
        scoreTotal = 0;
        xp = 0;
        UpdateScoreView();
        deckController.ClearDecks();
        deckController.deckActiveEvent.Invoke(null);
        ShowInfo();
        // Sends the prefilled pieces through the same states as a drop, so EndOfTurn opens the
        // first move. Even with nothing to clear, this pass adds a 0 to sumletList.
        Invoke(CheckSumlets, 0.2f);
    }

    private void ResumeGame(LevelSaveGame s)
    {
        GameRandom.ResumeGame(s.game);
        sumletList = new List<int>(s.sumletList ?? new List<int>());
        movesLeft = s.movesLeft;
        scoreTotal = s.score;
        dashboard?.SetDashboardForSavedGame(level.levelNumber, DealtMaxValue(level), level.allowedMoves, movesLeft, level.scoreTarget, scoreTotal);
        if (extraMoveController != null) extraMoveController.additionalMovesUsed = s.extraMoveUsed;
        dashboard?.SetSavedGameTasks(level, s);
        gameBoard.SetEmptyGrids(Grids(level.emptyGrid));
        gameBoard.SetPieces(s.pieces);
        gameBoard.SetShifterGrids(Grids(level.numberShifter));
        // Starts from all seven keys at 0, so a task missing from the saved record still has a
        // count.
        itemCollected = NoItems();
        foreach (var (item, n) in s.itemCollected ?? new()) itemCollected[item] = n;
        comboCount = 0;
        xp = s.xp;
        UpdateScoreView();
        deckController.ClearDecks();
        if (s.decks != null)
            foreach (var kv in s.decks)
            {
                var d = kv.Value;
                if (d?.pieces == null) continue;
                // Slots are matched by deckNumber, not by their order in the record. A saved deck
                // without a matching slot is passed over, and a slot without saved pieces stays
                // empty after ClearDecks.
                deckController.deck.FirstOrDefault(slot => slot.deckNumber == d.deckNumber)?.SetItems(d.deckType, d.pieces);
            }
        ShowInfo();
        gameBoard.CalculateTotals();
        deckController.deckActiveEvent.Invoke(null);
        showCheatValues = s.showCheatValues;
        Invoke(CheckSumlets, 0.2f);
    }

    /// <summary>The largest value the decks deal: the level's maxValue, or a Normal classic game's for 0.</summary>
    public static int DealtMaxValue(Level level) => Deck.LevelValueBound(level) - 1;

    private static List<(int x, int y, int value)> Cells(List<Prefilled>? list) =>
        list == null ? new() : list.Select(p => (p.x, p.y, p.value)).ToList();

    private static List<XY> Grids(List<Prefilled>? list) => list == null ? new() : list.Select(p => new XY(p.x, p.y)).ToList();

    private static List<XY> Grids(List<EmptyGrid>? list) => list == null ? new() : list.Select(p => new XY(p.x, p.y)).ToList();

    private void ShowInfo()
    {
        if (string.IsNullOrEmpty(level.info) || messagePanelTemplate == null) return;
        var canvas = GameObject.FindWithTag("Canvas");
        if (canvas == null) return;
        messagePanelTemplate.Instantiate(canvas.transform).GetComponent<MessagePanel>()?.SetMessage(level.info, level.piece ?? "");
    }

    protected override void Update()
    {
        if (isGameOver || !started) return;
        switch (dropState)
        {
            case DropState.Default:
                if (checkBomb && !gameBoard.ColorAvailable(PieceColor.Bomb)) { checkBomb = false; dropState = DropState.CheckSumlets; }
                if (checkMagic && !gameBoard.ColorAvailable(PieceColor.Magic12)) { checkMagic = false; dropState = DropState.CheckSumlets; }
                if (checkBooster && !gameBoard.BoosterOnBoard())
                {
                    checkBooster = false;
                    gameBoard.CalculateTotals();
                    dropState = DropState.CheckSumlets;
                }
                break;
            case DropState.Magic12:
                dropState = DropState.Default;
                gameBoard.DoMagic();
                gameBoard.CalculateTotals();
                checkMagic = true;
                break;
            case DropState.Boosting:
                dropState = DropState.Default;
                checkBooster = true;
                break;
            case DropState.CheckSumlets:
                dropState = DropState.Default;
                gameBoard.CalculateTotals();
                CheckSumlets();
                break;
            case DropState.Sumlets:
                // Leaving Sumlets before the delayed call is made keeps the next frames from
                // scheduling it again. The delay covers the trip of the cleared pieces plus a
                // short pause.
                dropState = DropState.Default;
                Invoke(WaitForSumletsToCheckMore, Parameters.retirementTripTime + delayAfterSumletClear);
                break;
            case DropState.NoSumlets:
                SumletsToScore();
                gameBoard.CalculateTotals();
                // What was cleared so far is already scored. A bomb on the board holds the turn
                // open, and once it is gone the board is checked again; whatever that clears is
                // scored as a separate entry.
                if (gameBoard.ColorAvailable(PieceColor.Bomb)) { dropState = DropState.Default; checkBomb = true; }
                else dropState = DropState.CheckGameOver;
                break;
            case DropState.CheckGameOver:
                EndOfTurn();
                break;
        }
    }

    private void EndOfTurn()
    {
        // The state is still CheckGameOver here, so Update returns each frame until a deck is
        // filled and the board can be judged against it.
        if (deckController.filledDeckCount == 0) return; // the next set is being dealt
        dropState = DropState.Default;
        // The board is judged before the moves, so a game it ends gets no extra-move offer even
        // when movesLeft is 0. During the offer the state stays Default.
        if (CheckGameOver()) GameOver();
        else if (movesLeft <= 0) StartCoroutine(OfferExtraMovesSoon());
        else SetCanDrag();
    }

    public void ProcessDrop(DeckPurpose deckPurpose)
    {
        deckController.deckActiveEvent.Invoke(gameObject);
        dropState = DropState.Dropped;
        comboCount = 0;
        gameBoard.CalculateTotals();
        if (gameBoard.ColorAvailable(PieceColor.Magic12)) dropState = DropState.Magic12;
        else if (gameBoard.BoosterOnBoard()) dropState = DropState.Boosting;
        else dropState = DropState.CheckSumlets;
        // Only a drop with the Default purpose costs a move, and the count stops at 0, where
        // EndOfTurn makes the offer.
        if (deckPurpose == DeckPurpose.Default && movesLeft > 0)
        {
            movesLeft--;
            dashboard?.SetMove(movesLeft);
            FlashMovesLeft();
        }
    }

    // a daily puzzle's moves pulse while only the last few are left
    private void FlashMovesLeft()
    {
        if (theGame != TheGame.TodayGame) return;
        // Without a moves circle the limit is 3: the display then pulses at 3, 2 and 1 and stops
        // at 0 or when extra moves lift the count above 3.
        var critical = dashboard?.movesCircle?.criticalValue ?? 3;
        TodayMovesLeft.instance?.Flash(movesLeft > 0 && movesLeft <= critical);
    }

    public void CheckSumlets()
    {
        var (rows, columns) = gameBoard.CheckSumlets();
        ProcessScore(rows.Count + columns.Count, rows, columns);
    }

    /// <summary>
    /// Adds up the clears and chooses the next state, but scores nothing itself. Clears from
    /// follow-up checks join the same comboCount until SumletsToScore runs, so a chain counts as
    /// one combo.
    /// </summary>
    public void ProcessScore(int sumletCount, List<int> rows, List<int> columns)
    {
        if (sumletCount <= 0)
        {
            dropState = DropState.NoSumlets;
            gameBoard.CalculateTotals();
        }
        else
        {
            dropState = DropState.Sumlets;
            comboCount += sumletCount;
            gameBoard.ClearSumlets(rows, columns);
        }
        UpdateScoreView();
    }

    /// <summary>Sets the state to CheckSumlets half a second from now.</summary>
    public void DamageAssessment() => Invoke(() => dropState = DropState.CheckSumlets, 0.5f);

    /// <summary>
    /// Does no waiting: it is the target of the delayed call made in the Sumlets state. SettleNow
    /// cancels that call and runs this directly.
    /// </summary>
    public void WaitForSumletsToCheckMore() => dropState = DropState.CheckSumlets;

    public void SumletsToScore()
    {
        // Adds the pass even when comboCount is 0, then scores the whole list afresh, so points
        // added to scoreTotal elsewhere would be lost. Experience grows by the square: two rows
        // and then one column in the follow-up check make comboCount 3 and add 9. The reset comes
        // last because the banner and the experience need the count.
        sumletList.Add(comboCount);
        var score = SumletRules.Score(sumletList);
        if (comboCount > 1 && comboViewTemplate != null && (comboParent ?? gamePanel) is { } over)
            comboViewTemplate.Instantiate(over).GetComponent<ComboView>()?.SetCombo(comboCount, level, this);
        xp += comboCount * comboCount;
        comboCount = 0;
        scoreTotal = score;
        UpdateScoreView();
    }

    public void UpdateScoreView()
    {
        dashboard?.SetScore(scoreTotal);
        gameBoard.CalculateTotals();
    }

    public bool CheckGameOver() => gameBoard.CheckGameOver(deckController.deck);

    /// <summary>
    /// Ends a settled turn: the state, the deck event and the save belong together, so the record
    /// shows a board ready for the next drop.
    /// </summary>
    public void SetCanDrag()
    {
        dropState = DropState.CanDrag;
        deckController.deckActiveEvent.Invoke(null);
        PrepareGameSave();
    }

    // ---- collected task items ----

    private readonly List<ComboView> flights = new();

    /// <summary>Task items on their way to the task panel.</summary>
    public int flightsInProgress => flights.Count;

    /// <summary>
    /// A view is listed once however often it reports, so one FlightEnded is enough to clear it.
    /// </summary>
    internal void FlightStarted(ComboView view) { if (!flights.Contains(view)) flights.Add(view); }

    internal void FlightEnded(ComboView view) => flights.Remove(view);

    public void ColorItemCollected(TaskItem taskItem, Transform? parentTransform, Sprite? sprite)
    {
        if (comboViewTemplate == null || parentTransform == null || !parentTransform.gameObject.alive) return;
        var go = comboViewTemplate.Instantiate(parentTransform);
        // The view is placed at the item's own position first and then moved under the game panel
        // with its world position kept, so it starts where the item was. The count does not change
        // here; ItemCollected raises it.
        go.transform.localPosition = Vector3Zero;
        go.transform.SetParent(gamePanel ?? parentTransform, true);
        go.GetComponent<ComboView>()?.SetTaskItem(taskItem, level, sprite, this);
    }

    private static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;

    /// <summary>
    /// Raises the count that Achieved tests, so it has to run before the result is taken. A key not
    /// yet present counts from 0.
    /// </summary>
    public void ItemCollected(TaskItem taskItem)
    {
        itemCollected[taskItem] = (itemCollected.TryGetValue(taskItem, out var n) ? n : 0) + 1;
        dashboard?.CollectItem(taskItem, itemCollected[taskItem]);
        PrepareGameSave();
    }
}
