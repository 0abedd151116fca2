using System.Globalization;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Bench;

/// <summary>
/// Fills the Normal classic board of a game's cloud file with N entries for the window runs (names in
/// Latin, Cyrillic and Arabic letters, some scores tied), and, with an own name, gives every player of
/// that name an entry of the given score.
/// </summary>
internal static class BoardFile
{
    private static readonly string[] Names =
        ["Ann Lee", "Дмитрий Соколов", "محمد عبد الرحمن", "Zoë Martin", "Олена", "ليلى", "Jean-Baptiste Poquelin", "Mehmet Yılmaz", "Ørjan", "فاطمة الزهراء"];

    public static int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("Zumbix.Cloud.Bench --board-file CLOUD_FILE N [OWN_NAME OWN_SCORE]");
            return 2;
        }
        var file = args[1];
        var n = int.Parse(args[2], CultureInfo.InvariantCulture);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        using var cloud = EmbeddedCloud.Open(file, Path.Combine(Path.GetTempPath(), "zumbix-board-file-" + Environment.ProcessId), Quiet.Options(false));
        var rng = new Random(20181023);
        var start = new DateTime(2018, 10, 23, 18, 0, 0, DateTimeKind.Utc);
        cloud.DatabaseServer.BulkWrite(Enumerable.Range(0, n).Select(i =>
        {
            var id = "player" + i.ToString("D7", CultureInfo.InvariantCulture);
            // a few hundred distinct scores at the top of a small board: ties happen
            var score = n <= 1000 ? 40 * rng.Next(0, 300) : rng.Next(0, 5_000_000);
            return (TreePath.Parse("leaderBoard/" + id), (TreeNode?)Entry(id, Names[i % Names.Length], score, start.AddMinutes(i)));
        }), 20_000);
        var own = 0;
        if (args.Length >= 5)
        {
            var score = int.Parse(args[4], CultureInfo.InvariantCulture);
            var users = cloud.DatabaseServer.Read(Principal.Backend, "users");
            foreach (var (id, user) in users?.Children ?? [])
            {
                if (user.Child("displayName")?.StringValue != args[3]) continue;
                cloud.DatabaseServer.Write(Principal.Backend, "leaderBoard/" + id, Entry(id, args[3], score, DateTime.UtcNow));
                own++;
            }
        }
        Console.WriteLine($"{file}: {n:N0} entries on leaderBoard, {own} own");
        return 0;
    }

    private static TreeNode Entry(string id, string name, int score, DateTime at) => TreeNode.Branch(
    [
        new("userID", TreeNode.String(id)),
        new("scoreTime", TreeNode.String(at.ToString("G", CultureInfo.InvariantCulture))),
        new("displayName", TreeNode.String(name)),
        new("scoreValue", TreeNode.Integer(score)),
    ])!;
}
