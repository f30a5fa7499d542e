/*
 * Writes mutated or hand-picked bad settings, loads them through the program's own readers and
 * checks what is left. Host settings and stored settings go through real files in a scratch
 * folder, while device profiles are parsed straight from text. The stored settings tests run two
 * engines in turn on one root: the first loads the bad file and saves, and the second shows that
 * the saved file can be read back. The engines must not overlap, since the second has to start
 * from what the first wrote.
 */
using System.Collections;
using System.Text;
using QV.Core;
using Quorvane.Engine;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>
/// The three settings files from outside the program: the installation's host_settings.json, the player's
/// settings.json and a device profile. A bad file or value is a reported problem or a logged skip; the
/// settings that did load can always be saved again.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SettingsFuzzTests
{
    /// <summary>
    /// The first seed carries a line comment, a trailing comma and a number written as a string, so
    /// mutations start from loose JSON as well as strict.
    /// </summary>
    private static readonly byte[][] HostSeeds =
    {
        Encoding.UTF8.GetBytes("{\"DevServicePort\": 8443, \"UpdateMode\": true, \"ApiHostMain\": \"127.0.0.1:9000\", // a comment\n \"ScreenBrightness\": \"0.5\",}"),
        Encoding.UTF8.GetBytes("{\"VersionCode\": 12, \"PlatformId\": \"9001\", \"ReviewMode\": false, \"DefaultCdnBase\": \"https://127.0.0.1:8443/android/\"}"),
    };

    private static readonly byte[][] StoredSeeds =
    {
        Encoding.UTF8.GetBytes("{\"volume\":{\"type\":\"float\",\"value\":0.75},\"lang\":{\"type\":\"string\",\"value\":\"zh\"},\"level\":{\"type\":\"int\",\"value\":3}}"),
    };

    private static readonly byte[][] ProfileSeeds =
    {
        Encoding.UTF8.GetBytes("{\"screenSize\":[1280,720],\"safeArea\":[0,0,1280,700],\"processorCount\":8,\"processorFrequency\":2400,\"deviceModel\":\"Desk\",\"deviceType\":\"Desktop\",\"systemMemorySize\":16000}"),
    };

    [Fact]
    public void MutatedHostSettingsLoadWithProblemsReported()
    {
        using var dir = new Startup.ScratchFolder();
        string path = dir["host_settings.json"];
        FuzzRun.Json("host settings", HostSeeds, text =>
        {
            File.WriteAllBytes(path, text);
            // A new Hashtable each round keeps entries of one round out of the next.
            HostSettings settings = HostSettings.Load(path, new Hashtable());
            // Every value read back parses: a refused value keeps its default.
            Assert.InRange(settings.DevServicePort, 0, 65535);
            _ = settings.VersionCode;
            _ = settings.ScreenBrightness;
            _ = settings.DefaultCdnBase;
        }, rounds: 1500);
    }

    [Theory]
    [InlineData("{\"\\ud800\":1}")]
    [InlineData("{\"ApiHostMain\":\"\\udc00\"}")]
    [InlineData("{\"DevServicePort\":\"8443\"}")]
    public void OddHostSettingsAreProblemsNotExceptions(string json)
    {
        using var dir = new Startup.ScratchFolder();
        string path = dir["host_settings.json"];
        File.WriteAllText(path, json);
        HostSettings settings = HostSettings.Load(path, new Hashtable());
        // The first two cases do not set the port, so 8443 is its default there; the third gives
        // the same number as a string.
        Assert.Equal(8443, settings.DevServicePort);
        // The second case stores a lone low surrogate as the host, and it must not survive into
        // the setting.
        Assert.DoesNotContain(settings.ApiHostMain, c => char.IsSurrogate(c));
    }

    [Fact]
    public void MutatedStoredSettingsLoadAndSaveAgain()
    {
        using var dir = new Startup.ScratchFolder();
        string root = dir["root"];
        // File.WriteAllBytes does not create folders, so this one has to exist before the first
        // round.
        Directory.CreateDirectory(root + "/persistent");
        FuzzRun.Json("settings.json", StoredSeeds, text =>
        {
            File.WriteAllBytes(root + "/persistent/settings.json", text);
            using (var engine = new QuietEngine(root))
            {
                // A known value set after loading the mutated file: finding it in the second
                // engine shows that the save went through whatever the file held.
                StoredSettings.SetInt("touched", 1);
                StoredSettings.Save();
            }
            // What was saved is a settings file that loads whole.
            using (var again = new QuietEngine(root))
            {
                Assert.Equal(1, StoredSettings.GetInt("touched"));
                Assert.DoesNotContain(again.Log.Entries, e => e.Message.Contains("is damaged", StringComparison.Ordinal));
            }
        }, rounds: 300);
    }

    [Theory]
    [InlineData("1e39")]
    [InlineData("-1e39")]
    [InlineData("1e400")]
    public void AFloatBeyondItsRangeIsLeftOutAndTheRestSaves(string number)
    {
        using var dir = new Startup.ScratchFolder();
        string root = dir["root"];
        Directory.CreateDirectory(root + "/persistent");
        // 1e39 is past the largest float, about 3.4e38, and 1e400 is past double too. The valid
        // "lang" entry beside it shows that one bad value does not cost the others.
        File.WriteAllText(root + "/persistent/settings.json",
            "{\"big\":{\"type\":\"float\",\"value\":" + number + "},\"lang\":{\"type\":\"string\",\"value\":\"zh\"}}");
        using (var engine = new QuietEngine(root))
        {
            Assert.False(StoredSettings.HasKey("big"));
            // JSON has no literal for NaN, so this value must be gone after the reload without
            // spoiling the save.
            StoredSettings.SetFloat("nan", float.NaN);
            StoredSettings.Save();
        }
        using (var again = new QuietEngine(root))
        {
            Assert.Equal("zh", StoredSettings.GetString("lang"));
            Assert.False(StoredSettings.HasKey("nan"));
        }
    }

    [Fact]
    public void MutatedDeviceProfilesGiveAProfileOrNull()
    {
        using var engine = new QuietEngine();
        // The result is dropped, so a profile and null both pass and only an exception counts. One
        // engine serves all the rounds.
        FuzzRun.Json("device profile", ProfileSeeds, text => DeviceProfile.FromJson(Encoding.UTF8.GetString(text)), rounds: 1500);
    }
}
