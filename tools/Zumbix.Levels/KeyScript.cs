using System.Globalization;
using Zumbix.Rules;

namespace Zumbix.Levels;

/// <summary>
/// A game's keyboard script for the game's --script runs: the rules play a classic Normal game (a
/// hurried casual player, so it ends soon) or a level (the strong player) from a seed, and each drop
/// becomes the keys that make it in the window started with the same --seed.
/// </summary>
public static class KeyScript
{
    public static (List<string> lines, LevelPlay play) For(int seed, LevelDefinition? level, int maxDrops)
    {
        var play = level != null ? LevelRun.Start(level, seed) : LevelRun.StartClassic(seed, Difficulty.Normal);
        IBot bot = level != null ? new StrongBot() : new CasualBot(new CasualBotOptions { attention = 2, noise = 0.3 });
        var random = new RandomSource(unchecked(seed * 31 + 7));
        // the keyboard's own state: the slot ringed and the cell the lifted group's top-left piece goes to
        int slot = 0, cx = 3, cy = 3;
        bool ringShown = false;
        var lines = new List<string>();
        for (int drops = 0; !play.finished && drops < maxDrops; drops++)
        {
            if (bot.Choose(play.View(), random) is not { } move) break;
            bool[] present = [.. Enumerable.Range(0, RuleParameters.deckCount).Select(s => play.SlotShape(s) >= 0)];
            if (!present[slot]) slot = Array.IndexOf(present, true);
            if (!ringShown) { lines.Add("key Down"); ringShown = true; }
            // Right steps to the next slot holding a group
            while (slot != move.slot)
            {
                for (int k = 1; k <= present.Length; k++)
                {
                    int i = (slot + k) % present.Length;
                    if (present[i]) { slot = i; break; }
                }
                lines.Add("key Right");
            }
            lines.Add("key Up");
            var top = Shapes.ItemOffsets(play.SlotShape(move.slot)).ToArray()
                .Select(o => (x: move.x + o.dx, y: move.y + o.dy)).OrderBy(c => c.y).ThenBy(c => c.x).First();
            for (; cx < top.x; cx++) lines.Add("key Right");
            for (; cx > top.x; cx--) lines.Add("key Left");
            for (; cy < top.y; cy++) lines.Add("key Down");
            for (; cy > top.y; cy--) lines.Add("key Up");
            lines.Add("key Enter");
            int before = play.board.score;
            play.Apply(move);
            // a clear plays its Sumlet and cascade before the next group may be lifted
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"wait {(play.board.score > before ? 3 : 1.2)}"));
        }
        return (lines, play);
    }
}
