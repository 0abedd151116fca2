/*
 * Counts how many wrong passwords get as far as the password check, against a cloud opened for the
 * purpose with one account in it. Guess loops in real time for the given seconds, for each mix of
 * throttle and parallelism, and GuessesInAnHour steps a simulated clock through one hour. Both
 * tell the outcome by the error code: WrongPassword means the guess was checked, TooManyAttempts
 * that it was refused. Any other exception ends the benchmark. Run prints the rates and returns
 * the limits that were exceeded.
 */
using System.Diagnostics;
using Zumbix.Cloud.Server;

namespace Zumbix.Cloud.Bench;

/// <summary>
/// Password guessing against one account through the game's client API: how many guesses reach
/// the password check per second, one after another and eight at a time, with the cloud's
/// throttle and without it. The hour figure steps a clock: the attacker waits exactly as long as
/// each refusal says.
/// </summary>
internal static class SignInBench
{
    private const string Victim = "victim@example.com";

    public static async Task<List<string>> Run(string dir, double seconds)
    {
        var failures = new List<string>();
        Console.WriteLine($"\n== Password guessing, {seconds:0.#} s per run, {new AuthSettings().PasswordIterations:N0} PBKDF2 iterations ==");
        // Keyed by (throttled, parallel), so that the check below can pick out the throttled run
        // with eight workers.
        var results = new Dictionary<(bool, int), double>();
        foreach (bool throttled in new[] { false, true })
        {
            foreach (int parallel in new[] { 1, 8 })
            {
                string d = Path.Combine(dir, $"{(throttled ? "throttled" : "open")}-{parallel}");
                double perSecond = await Guess(d, throttled, parallel, seconds);
                results[(throttled, parallel)] = perSecond;
                Console.WriteLine($"{(throttled ? "with the throttle" : "without a throttle"),-20} {parallel} at a time: {perSecond,8:0.0} guesses checked per second");
            }
        }
        long perHour = GuessesInAnHour(Path.Combine(dir, "hour"));
        Console.WriteLine($"with the throttle, an attacker who waits as told: {perHour} guesses checked in an hour");
        // Rate times run length gives back roughly the number of guesses checked: 1.5 per second
        // over 4 s is 6, within the limit of 8.
        if (results[(true, 8)] * seconds > 8) failures.Add($"the throttle let {results[(true, 8)] * seconds:0} parallel guesses through in {seconds} s");
        if (perHour > 40) failures.Add($"the throttle let {perHour} guesses through in an hour");
        return failures;
    }

    /// <summary>
    /// Without the throttle both sign-in limits are null, while the password iterations stay at
    /// their default, so the two kinds of run differ in the limits alone.
    /// </summary>
    private static EmbeddedCloudOptions Options(bool throttled, Func<long>? clock = null) => new()
    {
        CheckFileOnOpen = false,
        SyncEveryCommit = false,
        ClockMs = clock,
        Auth = throttled ? new AuthSettings() : new AuthSettings { SignInPerAccount = null, SignInPerClient = null },
    };

    /// <summary>
    /// The account must exist and be signed out before the clock starts, so that its creation is
    /// not part of the rate.
    /// </summary>
    private static async Task<double> Guess(string dir, bool throttled, int parallel, double seconds)
    {
        using var cloud = EmbeddedCloud.Open(Path.Combine(dir, "cloud.db"), Path.Combine(dir, "client"), Options(throttled));
        await cloud.Auth.CreateUserWithEmailAndPasswordAsync(Victim, "the real password");
        cloud.Auth.SignOut();
        long checkedGuesses = 0;
        // The deadline is tested before a guess, so one begun just in time ends after it. The rate
        // therefore divides by the time really elapsed, not by the seconds asked for.
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, parallel).Select(async worker =>
        {
            // A refused guess is followed at once by the next, without waiting as told. The
            // counter is shared by the workers, hence the interlocked increment.
            for (int i = 0; Stopwatch.GetTimestamp() < until; i++)
            {
                try { await cloud.Auth.SignInWithEmailAndPasswordAsync(Victim, $"guess {worker} {i}"); }
                catch (CloudException e) when (e.Code == CloudErrorCode.WrongPassword) { Interlocked.Increment(ref checkedGuesses); }
                catch (CloudException e) when (e.Code == CloudErrorCode.TooManyAttempts) { }
            }
        }));
        return checkedGuesses / sw.Elapsed.TotalSeconds;
    }

    private static long GuessesInAnHour(string dir)
    {
        // The cloud reads this variable as its clock, and it moves when a guess is refused, so
        // checked guesses take no simulated time. If every refusal asked for 30 s, now would step
        // by 30,000 and the hour would end after 120 refusals.
        long now = 1_700_000_000_000, end = now + 3_600_000;
        // The lowest iteration count keeps the loop quick. It does not alter the figure, which
        // hangs on the stepped clock and not on the cost of a check.
        using var cloud = EmbeddedCloud.Open(Path.Combine(dir, "cloud.db"), Path.Combine(dir, "client"),
            Options(true, () => Interlocked.Read(ref now)) with { Auth = new AuthSettings { PasswordIterations = PasswordHasher.MinimumIterations } });
        cloud.Auth.CreateUserWithEmailAndPasswordAsync(Victim, "the real password").GetAwaiter().GetResult();
        cloud.Auth.SignOut();
        long checkedGuesses = 0;
        for (int i = 0; now < end; i++)
        {
            try { cloud.Auth.SignInWithEmailAndPasswordAsync(Victim, "guess " + i).GetAwaiter().GetResult(); }
            catch (CloudException e) when (e.Code == CloudErrorCode.WrongPassword) { checkedGuesses++; }
            catch (CloudException e) when (e.Code == CloudErrorCode.TooManyAttempts) { Interlocked.Add(ref now, (long)e.RetryAfter!.Value.TotalMilliseconds); }
        }
        return checkedGuesses;
    }
}
