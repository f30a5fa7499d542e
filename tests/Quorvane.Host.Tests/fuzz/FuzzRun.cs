using Xunit.Sdk;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>
/// Drives one parser with mutations of its valid inputs for a fixed number of rounds. The target must
/// answer every input the way the parser documents (false, null or its error) and may check its own
/// invariants; anything escaping it fails the run, naming the round and the input.
/// </summary>
internal static class FuzzRun
{
    /// <summary>Rounds per target: a second or two for the slowest parser.</summary>
    public const int DefaultRounds = 1500;

    /// <summary>The seed of every run; QV_FUZZ_SEED picks another for a longer hunt by hand.</summary>
    public static readonly int DefaultSeed = int.TryParse(Environment.GetEnvironmentVariable("QV_FUZZ_SEED"), out int s) ? s : 12;

    /// <summary>QV_FUZZ_SCALE multiplies every target's rounds for a longer hunt by hand.</summary>
    private static readonly int Scale = int.TryParse(Environment.GetEnvironmentVariable("QV_FUZZ_SCALE"), out int f) && f > 0 ? f : 1;

    /// <summary>Byte-level mutations, with <paramref name="tokens"/> spliced in.</summary>
    public static void Run(string name, IReadOnlyList<byte[]> seeds, Action<byte[]> target, byte[][] tokens = null,
        int rounds = DefaultRounds, int seed = -1, int maxLength = 1 << 20)
    {
        seed = seed < 0 ? DefaultSeed : seed;
        var mutator = new Mutator(seed, tokens, maxLength);
        Drive(name, seeds, target, mutator.Mutate, mutator.Random, rounds, seed);
    }

    /// <summary>Mutations of JSON texts that mostly stay well-formed (see <see cref="JsonMutator"/>).</summary>
    public static void Json(string name, IReadOnlyList<byte[]> seeds, Action<byte[]> target, int rounds = DefaultRounds, int seed = -1)
    {
        seed = seed < 0 ? DefaultSeed : seed;
        var mutator = new JsonMutator(seed);
        Drive(name, seeds, target, mutator.Mutate, mutator.Random, rounds, seed);
    }

    private static void Drive(string name, IReadOnlyList<byte[]> seeds, Action<byte[]> target, Func<byte[], byte[]> mutate, Random pick,
        int rounds, int seed)
    {
        if (seeds.Count == 0)
        {
            throw new ArgumentException("a fuzz target needs at least one valid input", nameof(seeds));
        }
        foreach (byte[] valid in seeds)
        {
            Attempt(name, "a valid input", valid, target);
        }
        for (int round = 0; round < rounds * Scale; round++)
        {
            byte[] input = mutate(seeds[pick.Next(seeds.Count)]);
            Attempt(name, "round " + round + " (seed " + seed + ")", input, target);
        }
    }

    private static void Attempt(string name, string which, byte[] input, Action<byte[]> target)
    {
        try
        {
            target(input);
        }
        catch (Exception e)
        {
            throw new XunitException(name + ": " + which + " escaped with " + e.GetType().Name + ": " + e.Message +
                "\ninput (base64): " + Convert.ToBase64String(input.Length > 4096 ? input[..4096] : input) + "\n" + e);
        }
    }
}
