/*
 * Looks up the player's texts by key, either from the localization manager or, until that is
 * ready, from two English dictionaries: a fixed table and a second one that screens extend through
 * Install. Get makes that choice anew on each call, so a caller that asks again, as TextKey does
 * in LateUpdate, picks up the language once it is loaded. Format builds on Get and fills the
 * numbered places. The class is static, so the installed texts are shared by all games in the
 * process; Install therefore swaps in a whole new dictionary instead of changing the one being
 * read.
 */
using System.Globalization;
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// The texts the player reads, by key. Once the localization manager is ready the texts come from
/// the current language; before that (and in tools and tests without one) from the English table
/// below and the English that screens install for their own keys. Every key of both must be in
/// every language of the text resource.
/// </summary>
public static class Texts
{
    /// <summary>
    /// Filled once here and only read afterwards, which is why lookups need no lock: a Dictionary
    /// allows many readers as long as nobody writes. The indexer form of the initializer accepts a
    /// repeated key without an error and keeps the last text, so check that a new key is not
    /// already listed. Texts with places such as {0} have to go through Format; Get returns them
    /// with the braces still in. The places are matched by number, so achievementHow needs two
    /// values, the line count first and what {1} names second.
    /// </summary>
    private static readonly Dictionary<string, string> table = new()
    {
        // main menu and classic game
        ["easy"] = "Easy",
        ["normal"] = "Normal",
        ["hard"] = "Hard",
        ["classic"] = "Classic",
        ["chooseDifficulty"] = "Choose a difficulty",
        ["easyInfo"] = "Numbers 1 to 6",
        ["normalInfo"] = "Numbers 1 to 7",
        ["hardInfo"] = "Numbers 1 to 8",
        ["levels"] = "Levels",
        ["today"] = "Today",
        ["tagline"] = "Make rows and columns of 12",
        ["score"] = "SCORE",
        ["best"] = "BEST",
        ["gameOver"] = "Game Over",
        ["newHighScore"] = "New high score!",
        ["goldEarned"] = "Gold earned",
        ["playAgain"] = "Play again",
        ["menu"] = "Menu",
        ["share"] = "Share",
        ["secondChanceTitle"] = "Out of room!",
        ["secondChanceText"] = "Get a bomb, a magic piece and a shuffle to keep playing?",
        ["yes"] = "Yes",
        ["noThanks"] = "No, thanks",
        ["notEnoughGold"] = "Not enough gold",
        ["notEnoughGoldText"] = "You need more gold for this.",
        ["purchaseFailed"] = "Purchase failed",
        ["purchaseFailedText"] = "The payment was not accepted, so nothing was bought. Your gold is unchanged.",
        ["ok"] = "OK",
        ["newAchievement"] = "New achievement!",
        ["myAchievements"] = "My achievements",
        ["comboOf"] = "Combo of {0} in one drop",
        ["close"] = "Close",
        ["restart"] = "Restart",
        ["restartTitle"] = "Start a new game?",
        ["restartText"] = "The game in progress will be lost. Your best score stays.",
        ["keepPlaying"] = "No, keep playing",
        ["shareText"] = "I'm playing Zumbix",
        ["screenshotSaved"] = "Screenshot saved",
        ["play"] = "Play",

        // levels and the daily puzzle
        ["level"] = "Level",
        ["moves"] = "Moves",
        ["target"] = "Target",
        ["tasks"] = "Tasks",
        ["levelComplete"] = "Level complete!",
        ["nextLevel"] = "Next level",
        ["levelFailed"] = "Level failed",
        ["replay"] = "Replay",
        ["seeScreenshot"] = "Screenshot",
        ["experience"] = "Experience",
        ["outOfMoves"] = "Out of moves!",
        ["extraMovesText"] = "Get extra moves and keep playing?",
        ["hintThinking"] = "Thinking…",
        ["hintNoFit"] = "No group fits anywhere",
        ["bestPlayers"] = "Best players",
        ["noBestPlayersYet"] = "Nobody has a result here yet.",
        ["bestPlayersFailed"] = "The best players could not be loaded.",
        ["leaderboard"] = "Leaderboard",
        ["leaderboardSignIn"] = "Sign in to see the leaderboard.",
        ["leaderboardFailed"] = "The leaderboard could not be loaded.",
        ["leaderboardEmpty"] = "Nobody is on this leaderboard yet.",
        ["levelCannotOpen"] = "This level cannot be opened.",
        ["noTodayPuzzle"] = "There is no puzzle for this day.",
        ["todayLoadFailed"] = "The puzzle could not be loaded. Please try again later.",
        ["levelsUnavailable"] = "The levels could not be loaded.",
        ["weekdays"] = "Mon Tue Wed Thu Fri Sat Sun",
        // messages of the levels that bring in a task or a piece
        ["levelInfoBlue"] = "Collect the blue pieces: a line of 12 through a blue piece clears it and counts it for the task.",
        ["levelInfoCombo2"] = "Clear two lines with one drop to make a combo of 2. Make as many as the task asks.",
        ["levelInfoOrange"] = "An orange piece needs two clears: the first turns it red, the second takes it away. Each clear through it counts for the task.",
        ["levelInfoPurple"] = "A purple piece needs three clears: it turns orange, then red, then leaves. Each clear through it counts for the task.",
        ["levelInfoGreen"] = "A green piece never leaves: a clear only takes its number away. Plan around the cells it holds.",
        ["levelInfoEmpty"] = "Some cells are missing from this board. A line still clears when the pieces it has add up to 12.",
        ["levelInfoUnknown"] = "A piece showing ? hides its number until it lands. Keep room for any number.",
        ["levelInfoCombo3"] = "Clear three lines with one drop for a combo of 3: bring several lines close to 12 and finish them together.",
        ["levelInfoToggling"] = "A changing piece changes its number every second until you drop it. Drop it when it shows the number you need.",
        ["levelInfoShifter"] = "A piece that lands on a marked cell gets a new number at random. Count on it changing.",
        ["levelInfoBomb"] = "A bomb destroys the pieces on the eight cells around it. Use it to open up a crowded corner.",
        ["levelInfoMagic"] = "A magic piece gives the other pieces of its row and column numbers that add up to 12, so both lines clear.",
        ["legendNumber"] = "Number",
        ["legendBlue"] = "Blue",
        ["legendOrange"] = "Orange",
        ["legendGreen"] = "Green",
        ["legendPurple"] = "Purple",
        ["legendUnknown"] = "Hidden",
        ["legendToggling"] = "Changing",
        ["legendBomb"] = "Bomb",
        ["legendMagic"] = "Magic",
        ["legendShifter"] = "Shifter",

        // sign-in
        ["welcome"] = "Welcome!",
        ["anonymousNamePrompt"] = "Choose your player name",
        ["playerName"] = "Player name",
        ["playAsGuest"] = "Play as guest",
        ["useEmail"] = "Use e-mail",
        ["email"] = "E-mail",
        ["password"] = "Password",
        ["next"] = "Next",
        ["back"] = "Back",
        ["signIn"] = "Sign in",
        ["signUp"] = "Sign up",
        ["linkAccount"] = "Link account",
        ["linkAccountText"] = "Keep your progress safe with an e-mail and password.",
        ["forgotPassword"] = "Forgot password?",
        ["resetPassword"] = "Reset password",
        ["sendLink"] = "Send e-mail",
        ["reset_link_sent"] = "We sent you an e-mail to reset your password.",
        ["verifyEmailSent"] = "We sent you an e-mail to confirm your address.",
        ["passwordTooShort"] = "The password needs at least {0} characters.",
        ["nameTooShort"] = "The name needs at least {0} characters.",
        ["invalidEmail"] = "This e-mail address is not valid.",
        ["signInFailed"] = "Sign-in failed. Please try again.",
        ["signUpFailed"] = "The account could not be created.",
        ["linkFailed"] = "The account could not be linked.",
        ["resetFailed"] = "The reset e-mail could not be sent.",
        ["checkFailed"] = "The address could not be checked.",
        ["noConnection"] = "No connection. Please try again later.",
        ["errTooManyTries"] = "Too many tries. Please try again in {0} s.",
        ["offline"] = "Offline",
        ["loading"] = "Loading…",
        ["retry"] = "Try again",
        ["cloudUnavailable"] = "The game's services are not available. Please try again.",

        // consent and rating
        ["consentTitle"] = "Your privacy",
        ["yesText"] = "You chose ads picked for your interests.",
        ["noText"] = "You chose general ads. You will still see ads, but they will not be picked for you.",
        ["rateUs"] = "Rate us",
        ["rateNow"] = "Rate now",
        ["later"] = "Later",
        ["never"] = "Never",

        // settings and profile
        ["settings"] = "Settings",
        ["music"] = "Music",
        ["sound"] = "Sound effects",
        ["language"] = "Language",
        ["profile"] = "Profile",
        ["highScores"] = "High scores",
        ["highestLevel"] = "Highest level",
        ["personalisedAds"] = "Personalised ads",

        // info page, sharing and invitations
        ["info"] = "Info",
        ["tellFriends"] = "Tell your friends",
        ["feedback"] = "Feedback",
        ["privacyPolicy"] = "Privacy policy",
        ["howToPlay"] = "How to play",
        ["howToKeys"] = "Keyboard: the arrow keys pick a piece and then a cell, Space turns it, Enter drops it and Esc puts it back. Tab moves between buttons and Enter presses one.",
        ["moreGames"] = "More games",
        ["inviteFriends"] = "Invite friends",
        ["share_title"] = "Play Zumbix with me",
        ["share_text"] = "Play Zumbix with me! Get it here:",
        ["friendJoined"] = "{0} joined through your link!",
        ["inviteExplain"] = "Send friends your own link. When a friend starts playing through it, you earn a gold bonus.",
        ["inviteMaking"] = "Making your link…",
        ["inviteLinkFailed"] = "Your link could not be made right now. Please try again later.",
        ["inviteSend"] = "Share my invitation",
        ["shareGameLink"] = "Share the game",
        ["copyLink"] = "Copy",
        ["linkCopied"] = "Copied to the clipboard",
        ["friendJoinedTitle"] = "A friend joined!",
        ["friendJoinedSomeone"] = "Your friend",
        ["friendJoinedBonus"] = "started playing Zumbix through your invitation. Thank you! A gold bonus has been added to your balance.",
        ["invitationTitle"] = "Invitation",
        ["invitationNotOurs"] = "This link is not a Zumbix invitation.",
        ["invitationDamaged"] = "This invitation link is damaged or incomplete. Ask your friend to send it again.",
        ["invitationNotFound"] = "This invitation link was not found. Ask your friend to send it again.",
        ["inviterUnknown"] = "The player who sent this invitation is not playing any more, so the link cannot be used.",
        ["invitationOwn"] = "This is your own invitation link. Send it to a friend!",
        ["invitationPaste"] = "Paste an invitation link",
        ["invitationOpen"] = "Open",

        // badges, house ads, accounts in the profile, and the recommendation texts
        ["achievementHow"] = "Clear {0} lines with one drop on {1}; the lines of its cascade count too.",
        ["achievementEarnedOn"] = "Earned on {0}",
        ["achievementEarned"] = "Earned",
        ["achievementNotYet"] = "Not earned yet",
        ["adOpening"] = "Opening…",
        ["adOpened"] = "Opened",
        ["profileVerified"] = "Confirmed",
        ["profileVerifyCode"] = "Enter the code from our e-mail to confirm this address.",
        ["profileConfirm"] = "Confirm",
        ["signOut"] = "Sign out",
        ["switchAccount"] = "Switch account",
        ["sessionEndedTitle"] = "You were signed out",
        ["sessionEndedText"] = "Your account's password was changed on another device, or your sign-in here ran out, so this device was signed out. Sign in again with your current password.",
        ["shareCaption"] = "A very addictive game",
        ["sharePostText"] = "I'm playing Zumbix. A very addictive game. {0}",
        ["shareAbout1"] = "Zumbix is a number puzzle.",
        ["shareAbout2"] = "Drag numbered pieces onto the board.",
        ["shareAbout3"] = "Every row and column that adds up to exactly 12 clears.",
        ["shareAbout4"] = "Clear several lines at once for big combos and beat your best score.",
        ["shareEmail1"] = "Hi,",
        ["shareEmail2"] = "I'm playing Zumbix.",
        ["shareEmail3"] = "It's a fun game and you should play as well.",
        ["shareEmail4"] = "You can download it here {0}",
        ["shareEmailSubject"] = "Play Zumbix",

        // version check
        ["updateAvailable"] = "Update available",
        ["updateText"] = "A new version of Zumbix is out.",
        ["update"] = "Update",
    };

    // English texts that screens add for their own keys (used until the manager is ready)
    private static volatile Dictionary<string, string> installed = new();
    /// <summary>
    /// Serialises writers only. Install reads the current dictionary, copies it and stores the
    /// copy; without the lock two threads could copy the same starting dictionary, and the later
    /// store would drop the keys the earlier one had added. Readers don't take it, because the
    /// volatile field gives them a fully built dictionary.
    /// </summary>
    private static readonly object installLock = new();

    /// <summary>The built-in English texts by key (this table only, not what screens installed).</summary>
    public static IReadOnlyDictionary<string, string> BuiltIn => table;

    /// <summary>Every English text known before the resource is read: the table and what screens installed.</summary>
    public static IReadOnlyDictionary<string, string> English
    {
        // Builds a new dictionary on each read, so code that needs several texts should keep the
        // result in a local. Get does not go through here; it looks in the two sources directly.
        get
        {
            // The field is read once, so the result reflects one moment: an Install that finishes
            // later does not show up in a dictionary already handed out.
            var all = new Dictionary<string, string>(installed);
            // The table is laid over the installed texts, so it wins where both have a key. Get
            // prefers the table too, and the two orders must stay the same: if a screen installs
            // "play" as "Go", both still give "Play".
            foreach (var kv in table) all[kv.Key] = kv.Value;
            // The caller receives its own copy, and changing it affects neither the table nor the
            // installed texts.
            return all;
        }
    }

    /// <summary>
    /// The text of the key in the current language once the localization manager is ready (a key
    /// the language lacks gives its "not found" text); before that the English text, or the key.
    /// </summary>
    public static string Get(string key)
    {
        // Held in a local so that the null test, the readiness test and the call below all work on
        // the same object, even if the static instance changes in between.
        var manager = LocalizationManager.instance;
        // From here on the English dictionaries are out of play: a key missing from the language
        // is answered by the manager and does not fall back to English. A null key is passed to
        // the manager as well, since the null test comes only afterwards.
        if (manager != null && manager.isReady) return manager.GetLocalizedValue(key);
        // Needed before the lookup, because Dictionary.TryGetValue throws on a null key.
        if (key == null) return "";
        // The table is tried first and the installed texts only when it misses; both calls write
        // to the same s, so it holds the text of whichever one succeeded. With both missing, the
        // key itself is returned, which makes a forgotten text visible on screen. For example
        // "easy" gives "Easy", while a key that neither knows, say "abc", gives "abc".
        return table.TryGetValue(key, out var s) || installed.TryGetValue(key, out s) ? s : key;
    }

    /// <summary>Adds English texts for keys the table lacks; they show until the language resource is loaded.</summary>
    public static void Install(IReadOnlyDictionary<string, string> texts)
    {
        // copy on write under a lock: games on other threads read the old table meanwhile
        lock (installLock)
        {
            // Starts from what is already installed, so one screen's texts stay when another adds
            // its own. Cost grows with the number of installed keys, so install a screen's texts
            // in one call rather than key by key.
            var merged = new Dictionary<string, string>(installed);
            // Among installed texts the latest caller wins: a second Install with the same key
            // replaces the first text. A key that the table also has is stored here, but Get keeps
            // returning the table's text.
            foreach (var kv in texts) merged[kv.Key] = kv.Value;
            // Publishing comes last, once the copy is complete, and the dictionary must not be
            // changed after this point because other threads may be reading it. If the loop above
            // throws, this line is not reached and the earlier texts stay in force.
            installed = merged;
        }
    }

    /// <summary>The text of the key with its {0}-style places filled; a translation with broken places shows unfilled.</summary>
    public static string Format(string key, params object[] args)
    {
        // The template follows the rules of Get, so an unknown key comes back as its own name and
        // is then formatted like any other text.
        var text = Get(key);
        // Numbers and dates follow the current culture, so 1.5 may appear as 1,5.
        // Format("comboOf", 3) gives "Combo of 3 in one drop". A null args becomes an empty array,
        // because string.Format would throw ArgumentNullException for it, which the catch below
        // does not handle. Too few values for the places throw FormatException; surplus values are
        // ignored without a warning. Literal braces in a text must be doubled, even when no values
        // are passed.
        try { return string.Format(CultureInfo.CurrentCulture, text, args ?? Array.Empty<object>()); }
        catch (FormatException)
        {
            // Logged on each failing call. A TextKey label does not repeat it every frame, since
            // it reuses its last result until the template or a value changes.
            Log.Warning($"Text '{key}' has places that do not match its {args?.Length ?? 0} values");
            // Returns the raw template, so the player sees "Combo of {0} in one drop" rather than
            // the screen failing on an exception.
            return text;
        }
    }
}
