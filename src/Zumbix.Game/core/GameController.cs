using System.Collections;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Economy;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;
using Zumbix.Game.Social;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Core;

/// <summary>
/// Runs an endless classic game: restores the game in progress or starts an empty board, settles
/// every drop through the turn state machine (one step per frame), scores Sumlets and combos,
/// keeps the best score, offers one second chance and ends the game.
/// </summary>
public sealed partial class GameController : Component
{
    // the scene builds the controller with its board and decks
    public GameBoard gameBoard = null!;
    public DashboardClassic? dashboard;
    public DeckController deckController = null!;
    public Difficulty difficulty;
    public int scoreTotal;
    public int comboCount;
    public List<int> sumletList = new();
    public int highScore;
    public bool newHighScore;
    public bool inGame;
    public DropState dropState = DropState.Default;
    public bool checkBooster, checkMagic, checkBomb;
    public bool lastChanceUsed;
    public bool offerRejected;
    public string? easyPath;
    public float delayAfterSumletClear = 0.1f;
    /// <summary>The totals-preview switch, on when above 0; saved with the game.</summary>
    public int showCheatValues = 1;
    /// <summary>This game has had its interstitial ad (saved with it): a game gets at most one.</summary>
    public bool interstitialShown;
    /// <summary>Names this game (saved with it): its start in ms, given when it is first saved.</summary>
    public long gameId;

    // scene assets
    public Transform? gamePanel;
    /// <summary>Where combo banners rise: the board's group, so they stay over the board when the canvas turns.</summary>
    public Transform? comboParent;
    public Template? comboViewTemplate;
    public Template? newAchievementTemplate;
    public Template? gameOverTemplate;
    public GameSaver? gameSaver;
    public OfferController? offerController;

    protected override void Awake()
    {
        gameSaver ??= GetComponent<GameSaver>();
        offerController ??= GetComponent<OfferController>();
    }

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return WaitForEndOfFrame.Instance;
        difficulty = GameDifficulty.instance?.difficulty ?? Difficulty.Normal;
        highScore = 0;
        newHighScore = false;
        sumletList = new List<int>();
        UpdateScoreFromDB();
        dropState = DropState.Default;
        LoadGameFromFile();
        gameBoard.CalculateTotals();
        GameContext.current.analytics.LogEvent(difficulty.ToString());
        GameContext.current.ads.ShowBanner();
    }

    public void UpdateScoreFromDB()
    {
        var login = LoginManager.instance;
        var best = 0;
        if (login != null)
        {
            var u = login.GetLocalUser();
            if (!u.highScore.TryGetValue(difficulty, out best)) { best = 0; u.highScore[difficulty] = 0; }
            Log.Info("UpdateScoreFromDB  " + best);
            login.SaveLocalUser();
        }
        highScore = best;
        dashboard?.InitScore(ScoreType.Best, highScore);
        RequestCloudBestScore();
    }

    /// <summary>Takes over a higher best score from the cloud (applied on the frame thread).</summary>
    partial void RequestCloudBestScore();

    private void LoadGameFromFile()
    {
        var saved = gameSaver?.LoadClassicGame();
        if (saved != null) { ProcessClassicGame(saved); return; }
        ProcessOldGame(gameSaver?.LoadLegacyGame() ?? new Modes.Game());
    }

    public void ProcessClassicGame(ClassicGame g)
    {
        // a game saved before games were recorded goes on unrecorded: its score has no proof
        if (g.game != null) GameRandom.ResumeGame(g.game);
        else if (g.pieces is { Count: > 0 } || g.sumletList is { Count: > 0 } || g.decks?.Values.Any(d => d?.pieces is { Count: > 0 }) == true)
            GameRandom.ResumeGame(null);
        else GameRandom.BeginGame();
        sumletList = g.sumletList ?? new List<int>();
        if (sumletList.Count > 0) SumletsToScore();
        gameBoard.SetPieces(g.pieces);
        deckController.ClearDecks();
        showCheatValues = g.showCheatValues;
        if (g.decks != null)
            foreach (var kv in g.decks)
            {
                var d = kv.Value;
                if (d?.pieces == null) continue;
                var slot = deckController.deck.FirstOrDefault(s => s.deckNumber == d.deckNumber);
                slot?.SetItems(d.deckType, d.pieces);
            }
        highScore = Math.Max(highScore, g.highScore);
        inGame = true;
        interstitialShown = g.interstitialShown;
        gameId = g.gameId;
        ShowGameInterstitial();
        UpdateScoreView();
        lastChanceUsed = g.bombUsed;
        if (g.bombCount > 0) offerController?.RestoreBombs(g.bombState);
        // a game left on a board where nothing fits gets its offer or its end now
        else if (deckController.filledDeckCount > 0) dropState = DropState.CheckGameOver;
        else SetCanDrag();
    }

    public void ProcessOldGame(Modes.Game g)
    {
        if (g.onBoardValues is { Count: > 0 } || g.sumlets is { Count: > 0 }) GameRandom.ResumeGame(null);
        else GameRandom.BeginGame();
        if (g.sumlets is { Count: > 0 }) { sumletList = new List<int>(g.sumlets); SumletsToScore(); }
        var decks = new[] { (g.deck0, g.deck0type), (g.deck1, g.deck1type), (g.deck2, g.deck2type) };
        for (var i = 0; i < 3 && i < deckController.deck.Count; i++)
            if (decks[i].Item1 is { Count: > 0 }) deckController.deck[i].CreateItems(decks[i].Item2, decks[i].Item1, GameMode.Classic);
        if (g.onBoardValues is { Count: > 0 })
            for (var y = 0; y < Parameters.baseSize; y++)
            for (var x = 0; x < Parameters.baseSize; x++)
            {
                var i = y * Parameters.baseSize + x;
                if (i < g.onBoardValues.Count && g.onBoardValues[i] > 0) gameBoard.SetOldClassicPiece(x, y, g.onBoardValues[i]);
            }
        highScore = Math.Max(highScore, g.highScore);
        inGame = true;
        UpdateScoreView();
        lastChanceUsed = g.bombUsed;
        if (g.bombCount <= 0) SetCanDrag();
        else offerController?.RestoreBombs(g.bombState);
        ShowGameInterstitial();
    }

    /// <summary>The game's one interstitial, when it has not had it and the ads allow one now.</summary>
    private void ShowGameInterstitial()
    {
        if (!interstitialShown) interstitialShown = GameContext.current.ads.ShowInterstitial();
    }

    protected override void Update()
    {
        if (!inGame) return;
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
            case DropState.Dropped:
                dropState = DropState.Default;
                ProcessDrop();
                break;
            case DropState.Magic12:
                dropState = DropState.Default;
                gameBoard.DoMagic();
                gameBoard.CalculateTotals();
                checkMagic = true;
                break;
            case DropState.CheckSumlets:
                dropState = DropState.Default;
                gameBoard.CalculateTotals();
                CheckSumlets();
                break;
            case DropState.Sumlets:
                dropState = DropState.Default;
                Invoke(WaitForSumletsToCheckMore, Parameters.retirementTripTime + delayAfterSumletClear);
                break;
            case DropState.NoSumlets:
                SumletsToScore();
                gameBoard.CalculateTotals();
                if (gameBoard.ColorAvailable(PieceColor.Bomb)) { dropState = DropState.Default; checkBomb = true; }
                else dropState = DropState.CheckGameOver;
                break;
            case DropState.CheckGameOver:
                if (deckController.filledDeckCount == 0) break; // the decks are being dealt
                if (!CheckGameOver()) SetCanDrag();
                else if (!lastChanceUsed) StartCoroutine(LastChance());
                else if (offerItemAvailable <= 0) { dropState = DropState.GameOver; GameOver(); }
                else SetCanDrag();
                break;
            case DropState.Boosting:
                dropState = DropState.Default;
                checkBooster = true;
                break;
            case DropState.CanDrag:
                if (saveWhenDealt && deckController.filledDeckCount > 0)
                {
                    saveWhenDealt = false;
                    gameSaver?.PrepareGameSaveNew();
                }
                break;
        }
    }

    public void ProcessDrop()
    {
        deckController.deckActiveEvent.Invoke(gameObject);
        // comboCount is not reset here: a second-chance piece may land while an earlier drop is still
        // settling, and that drop's Sumlets must still be scored; scoring resets it
        gameBoard.CalculateTotals();
        if (gameBoard.ColorAvailable(PieceColor.Magic12)) dropState = DropState.Magic12;
        else if (gameBoard.BoosterOnBoard()) dropState = DropState.Boosting;
        else dropState = DropState.CheckSumlets;
    }

    public void CheckSumlets()
    {
        var (rows, columns) = gameBoard.CheckSumlets();
        ProcessScore(rows.Count + columns.Count, rows, columns);
    }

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

    public void SumletsToScore()
    {
        sumletList.Add(comboCount);
        var score = SumletRules.Score(sumletList);
        if (comboCount > 1 && comboViewTemplate != null && (comboParent ?? gamePanel) is { } over)
            comboViewTemplate.Instantiate(over).GetComponent<ComboView>()?.SetCombo(comboCount);
        if (Parameters.achievements.Contains(comboCount) &&
            LoginManager.instance != null &&
            LoginManager.instance.localUser.IsNewAchivement(GameMode.Classic, difficulty, comboCount))
            NewAchivement(comboCount);
        // recorded once: a bomb or a late drop that continues the turn scores only what it clears
        comboCount = 0;
        scoreTotal = score;
        UpdateScoreView();
    }

    public void UpdateScoreView()
    {
        dashboard?.UpdateScore(ScoreType.Regular, scoreTotal);
        if (scoreTotal > highScore)
        {
            newHighScore = true;
            highScore = scoreTotal;
            dashboard?.UpdateScore(ScoreType.Best, highScore);
        }
        gameBoard.CalculateTotals();
    }

    public void NewAchivement(int newAchievement)
    {
        var canvas = GameObject.FindWithTag("Canvas");
        if (newAchievementTemplate == null || canvas == null) return;
        newAchievementTemplate.Instantiate(canvas.transform).GetComponent<NewAchievement>()?.ShowAchievement(GameMode.Classic, newAchievement);
    }

    public bool CheckGameOver() => gameBoard.CheckGameOver(deckController.deck);

    /// <summary>Filled slots of the second-chance panel, when one is shown.</summary>
    public int offerItemAvailable
    {
        get
        {
            var all = GameObject.FindGameObjectsWithTag("DeckController");
            if (all.Count < 2) return 0;
            foreach (var o in all)
            {
                var dc = o.GetComponent<DeckController>();
                if (dc != null && dc.deckPurpose == DeckPurpose.LastChance) return dc.filledDeckCount;
            }
            return 0;
        }
    }

    public void SetCanDrag()
    {
        dropState = DropState.CanDrag;
        saveWhenDealt = deckController.filledDeckCount == 0;
        deckController.deckActiveEvent.Invoke(null);
        gameSaver?.PrepareGameSaveNew();
    }

    public IEnumerator LastChance()
    {
        dropState = DropState.Default;
        yield return WaitForEndOfFrame.Instance;
        GameContext.current.ads.HideBanner();
        easyPath = SaveScreenshot();
        GameContext.current.ads.ShowBanner();
        Log.Info("starting offer.......................");
        dropState = DropState.Default;
        var offered = offerController != null && offerController.StartOffer();
        // no price list or no price: nobody can answer, so the game ends as if the offer were declined
        if (!offered) LastChance(false);
    }

    private string? SaveScreenshot() =>
        GameContext.current.platform?.SaveScreenshot(Parameters.ScreenshotName(difficulty) + highScore);

    public void LastChance(bool accepted)
    {
        lastChanceUsed = true;
        offerRejected = !accepted;
        if (accepted) SetCanDrag();
        else dropState = DropState.CheckGameOver;
    }

    public void WaitForSumletsToCheckMore() => dropState = DropState.CheckSumlets;

    public void GameOver()
    {
        if (!inGame) return;
        gameSaver?.SaveClassicGame(new ClassicGame());
        inGame = false;
        StartCoroutine(GameOverRoutine());
    }

    private IEnumerator GameOverRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        GameContext.current.ads.HideBanner();
        if (!offerRejected) easyPath = SaveScreenshot();
        GameContext.current.ads.ShowBanner();
        gameSaver?.SaveScore(scoreTotal, newHighScore);
        gameSaver?.CreditGame(scoreTotal);
        var canvas = GameObject.FindWithTag("Canvas");
        if (gameOverTemplate != null && canvas != null)
            gameOverTemplate.Instantiate(canvas.transform).GetComponent<GameOverManager>()?.SetUpPanel(scoreTotal, newHighScore, easyPath);
        ShowGameInterstitial();
    }

    public void RestartGame()
    {
        GameContext.current.analytics.LogEvent("RestartGame");
        if (inGame)
        {
            // the abandoned game's points are its own: its best score is booked as a game over would
            left = true;
            SettleNow();
            gameSaver?.SaveScore(scoreTotal, newHighScore);
            inGame = false;
        }
        gameSaver?.SaveClassicGame(new ClassicGame());
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    protected override void OnDestroy() => Tweens.KillAll();
}
