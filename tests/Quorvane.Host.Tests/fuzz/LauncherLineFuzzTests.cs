using System.Text;
using System.Text.RegularExpressions;
using QV.Core;
using QV.Host;
using Quorvane.Host.Tests.PcAgent;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>
/// Launcher command lines, which a channel's launcher writes: any line is cut into arguments and every
/// channel's record is read from them without an exception, and no secret value reaches the log.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LauncherLineFuzzTests
{
    private const string Secret = "s3cr3tT0ken";

    private static readonly byte[][] Seeds = new[]
    {
        "userId=10001 authKey=" + Secret + " ext=pc xlData=sample extinfo=none",
        "--token=" + Secret + " --source=hall --fcext={\\\"token\\\":\\\"" + Secret + "\\\",\\\"n\\\":1}",
        "uid=7&sign=" + Secret + "&time=9&back_url=x",
        "user_id=u&game_id=12&agent=a&server_id=3&sign=" + Secret,
        "id=5 key=" + Secret + " pfkey=" + Secret + " port=8",
        "--access_token=" + Secret + " --user_id=42 --game_id=207 --mcgame=g \"--parameters=p=1 q\"",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    private static readonly byte[][] Tokens = new[] { "=", "&", "\"", "\\", "--", " ", "==", "\\\"", "\u0000", "token=", "--token=", "sign=" }
        .Select(Encoding.UTF8.GetBytes).Concat(new[] { new byte[] { 0xFF }, new byte[] { 0xED, 0xA0, 0x80 } }).ToArray();

    private static readonly Regex Leak = new Regex(
        "(?<![A-Za-z0-9_])(authKey|token|key|pfkey|access_token|sign)=" + Secret + "|\"token\\\\?\"\\s*:\\s*\\\\?\"" + Secret,
        RegexOptions.IgnoreCase);

    [Fact]
    public void MutatedLauncherLinesFillEveryRecordWithoutAnExceptionOrALoggedSecret()
    {
        FuzzRun.Run("launcher command line", Seeds, bytes =>
        {
            string line = Encoding.UTF8.GetString(bytes);
            List<string> cut = LauncherCommandLine.Split(line);
            using var scope = new AgentScope(new[] { "/opt/game/client.exe" }.Concat(cut).ToArray());
            NativeSDKAgent agent = scope.Agent;
            foreach (var property in typeof(NativeSDKAgent).GetProperties().Where(p => p.Name.StartsWith("userInfo", StringComparison.Ordinal)))
            {
                Assert.NotNull(property.GetValue(agent));
            }
            // A credential key's value never shows; a mutation may cut a key or the secret, so only whole ones count.
            Assert.DoesNotContain(scope.Lines, l => Leak.IsMatch(l.Text));
        }, Tokens, rounds: 800, maxLength: 4096);
    }
}
