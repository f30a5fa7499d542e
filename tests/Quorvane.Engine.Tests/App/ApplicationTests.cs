/*
 * Checks the services that an EngineHost sets up for an application: folders, frame rate, screen
 * and device values, stored settings and the clipboard. Each test creates a host on its own
 * temporary root, reads the static classes it fills, and disposes it before another host is made.
 * The log sink is swapped for one in memory, so expected errors and warnings can be looked up.
 * Other tests cover DeviceProfile merging and MachineProfile parsing directly, without a host.
 */
using Quorvane.Engine.Backends.Headless;

namespace Quorvane.Engine.Tests;

/// <summary>
/// The host and Debug.Sink are static state shared by the whole process. xUnit does not run tests
/// of one collection in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ApplicationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the new Guid gives every case its own
    /// folder.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "qv-app-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink that was in place
    /// before the swap.
    /// </summary>
    private readonly ILogSink m_previous = Debug.Sink;
    private readonly Testing.MemoryLogSink m_log = new();

    public ApplicationTests() => Debug.Sink = m_log;

    public void Dispose()
    {
        // The sink is put back first, so it is restored even if deleting the folder throws. The
        // folder may not exist, as some tests create no host.
        Debug.Sink = m_previous;
        if (Directory.Exists(m_root)) Directory.Delete(m_root, true);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "jar:file://{root}/pkg!/assets", 30)]
    [InlineData(RuntimePlatform.LinuxPlayer, "{root}/pkg/StreamingAssets", 60)]
    public void FoldersAndDefaultsFollowThePlatform(RuntimePlatform platform, string streaming, int defaultFps)
    {
        // The root is given with a trailing slash, and the paths below must not contain it twice.
        using (EngineHost host = EngineHost.Create(new EngineOptions { Root = m_root + "/", Platform = platform }))
        {
            Assert.Equal(m_root + "/pkg", Application.dataPath);
            Assert.Equal(m_root + "/persistent", Application.persistentDataPath);
            Assert.Equal(streaming.Replace("{root}", m_root), Application.streamingAssetsPath);
            // Both asset folders are created whichever platform is chosen; the platform only
            // decides which one streamingAssetsPath names.
            Assert.True(Directory.Exists(m_root + "/pkg!/assets"));
            Assert.True(Directory.Exists(m_root + "/pkg/StreamingAssets"));
            Assert.Equal(platform, Application.platform);
            var backend = (HeadlessBackend)host.Backend;
            Assert.Equal(defaultFps, backend.TargetFrameRate);
            Application.targetFrameRate = 60;
            Assert.Equal(60, backend.TargetFrameRate);
            // -1 asks for the platform's own rate, so the backend goes back to 30 or 60 rather
            // than receiving -1.
            Application.targetFrameRate = -1;
            Assert.Equal(defaultFps, backend.TargetFrameRate);
        }
        // Disposing the host clears the paths it had set.
        Assert.Equal("", Application.dataPath);
    }

    [Fact]
    public void ProfileSetsScreenAndDeviceValuesAndChangesApplyAtTheNextFrame()
    {
        var profile = new DeviceProfile
        {
            ScreenWidth = 2340,
            ScreenHeight = 1080,
            SafeArea = new Rect(80, 0, 2180, 1080),
            ProcessorFrequency = 2400,
            ProcessorCount = 8,
            SystemMemorySize = 6000,
            DeviceModel = "Test Phone",
            Reachability = NetworkReachability.ViaCarrier,
        };
        using EngineHost host = EngineHost.Create(new EngineOptions { Root = m_root, DeviceProfile = profile });
        Assert.Equal(2340, Screen.width);
        Assert.Equal(1080, Screen.height);
        Assert.Equal(new Rect(80, 0, 2180, 1080), Screen.safeArea);
        // The profile gives no orientation, so it follows from the size: wider than high is
        // landscape.
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.Equal(2400, DeviceInfo.processorFrequency);
        Assert.Equal(8, DeviceInfo.processorCount);
        Assert.Equal("Test Phone", DeviceInfo.deviceModel);
        Assert.Equal("Null Device", DeviceInfo.graphicsDeviceName);
        Assert.Equal(NetworkReachability.ViaCarrier, Application.internetReachability);
        Assert.Equal(32, DeviceInfo.deviceUniqueIdentifier.Length);

        host.SetDeviceProfile(new DeviceProfile { ScreenWidth = 720, ScreenHeight = 1280 });
        // A new profile waits for the next Step, so values do not change in the middle of a frame.
        Assert.Equal(2340, Screen.width);
        host.Step();
        Assert.Equal(720, Screen.width);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        // The new profile has no safe area, and the old one is not carried over: the whole new
        // screen is used.
        Assert.Equal(new Rect(0, 0, 720, 1280), Screen.safeArea);
    }

    [Fact]
    public void ProfileJsonIsReadFromTheEnvironmentAndBadValuesAreSkipped()
    {
        Directory.CreateDirectory(m_root);
        string file = Path.Combine(m_root, "profile.json");
        // Holds good values next to one of the wrong type (deviceModel) and one unknown key
        // (nonsense). Those two are logged and skipped while the rest still applies.
        File.WriteAllText(file, "{ \"processorFrequency\": 1800, \"screenSize\": [1920, 1080], \"orientation\": \"Portrait\", " +
                                "\"deviceModel\": 5, \"safeArea\": [10, 20, 100, 200], \"nonsense\": true }");
        Environment.SetEnvironmentVariable(DeviceProfile.EnvironmentVariable, file);
        try
        {
            using EngineHost host = EngineHost.Create(new EngineOptions { Root = m_root, DeviceProfile = new DeviceProfile { ProcessorFrequency = 3000 } });
            // The profile given in the options goes over the file, so 3000 wins against 1800, and
            // the values it leaves unset come from the file.
            Assert.Equal(3000, DeviceInfo.processorFrequency);
            Assert.Equal(1920, Screen.width);
            // A stated orientation wins over the one that 1920 by 1080 would suggest.
            Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
            Assert.Equal(new Rect(10, 20, 100, 200), Screen.safeArea);
            Assert.True(m_log.Contains(LogType.Error, "deviceModel"));
            Assert.True(m_log.Contains(LogType.Warning, "nonsense"));
        }
        finally
        {
            // The variable belongs to the process, so it is cleared even after a failed assertion;
            // otherwise later hosts would read this profile.
            Environment.SetEnvironmentVariable(DeviceProfile.EnvironmentVariable, null);
        }
        // Text that does not parse and a root that is not an object both give null instead of an
        // exception.
        Assert.Null(DeviceProfile.FromJson("{ broken"));
        Assert.Null(DeviceProfile.FromJson("[1, 2]"));
    }

    // Each value as a distinct one of its type, by its position among the properties.
    private static object SampleValue(System.Reflection.PropertyInfo p, int i)
    {
        // The properties are nullable so that unset can be told from zero; the switch below needs
        // the type underneath.
        Type t = Nullable.GetUnderlyingType(p.PropertyType) ?? p.PropertyType;
        if (t == typeof(string)) return p.Name + i;
        if (t == typeof(int)) return 1000 + i;
        if (t == typeof(float)) return 0.5f + i;
        // Neighbouring positions give different values for booleans, and for enums with more than
        // one member. The merge test relies on this when it uses i + 1 as the rival value.
        if (t == typeof(bool)) return i % 2 == 0;
        if (t == typeof(Rect)) return new Rect(i, i + 1, i + 2, i + 3);
        if (t.IsEnum) return Enum.GetValues(t).GetValue(i % Enum.GetValues(t).Length);
        // A property of a new type fails here until it gets a sample, so it cannot slip past the
        // merge test.
        throw new InvalidOperationException("no sample for " + t);
    }

    /// <summary>
    /// Goes through the properties by reflection, so one that is added to DeviceProfile but
    /// forgotten in Over makes the test fail.
    /// </summary>
    [Fact]
    public void AProfileOverAnotherTakesEachOfItsValuesAndTheRestFromBelow()
    {
        System.Reflection.PropertyInfo[] properties = typeof(DeviceProfile).GetProperties();
        // Guards against a reflection call that finds few or no properties, which would let the
        // loop pass without checking much.
        Assert.True(properties.Length > 20);
        for (int i = 0; i < properties.Length; i++)
        {
            // This property set above only, below only, and in both; the others set below only.
            System.Reflection.PropertyInfo p = properties[i];
            var upper = new DeviceProfile();
            var lower = new DeviceProfile();
            for (int j = 0; j < properties.Length; j++)
            {
                if (j != i) properties[j].SetValue(lower, SampleValue(properties[j], j));
            }
            p.SetValue(upper, SampleValue(p, i));
            DeviceProfile merged = upper.Over(lower);
            for (int j = 0; j < properties.Length; j++)
                Assert.Equal(SampleValue(properties[j], j), properties[j].GetValue(merged));
            // The roles are swapped: the profile now on top lacks this value and has to take it
            // from the one below.
            Assert.Equal(SampleValue(p, i), p.GetValue(lower.Over(upper)));
            // Now both profiles hold the property, with different values, so the result shows
            // which side wins.
            p.SetValue(lower, SampleValue(p, i + 1));
            Assert.Equal(SampleValue(p, i), p.GetValue(upper.Over(lower)));
            Assert.Equal(SampleValue(p, i + 1), p.GetValue(lower.Over(upper)));
            Assert.Equal(SampleValue(p, i), p.GetValue(upper.Over(null)));
            // A value set on neither side stays null, and a null lower profile is allowed.
            Assert.Null(p.GetValue(new DeviceProfile().Over(null)));
        }
    }

    /// <summary>
    /// The first text is in kHz and wins when it is a number: 3600000 / 1000 = 3600. If it is
    /// missing or unreadable, the "cpu MHz" field is used as a whole number, 2200.456 giving 2200.
    /// With neither, the result is 0.
    /// </summary>
    [Theory]
    [InlineData("3600000\n", "cpu MHz\t\t: 2200.000\n", 3600)]
    [InlineData(null, "processor\t: 0\ncpu MHz\t\t: 2200.456\n", 2200)]
    [InlineData("garbage", "model name\t: X\n", 0)]
    [InlineData(null, null, 0)]
    public void ProcessorClockComesFromSysfsThenCpuinfo(string maxFreq, string cpuinfo, int mhz) =>
        Assert.Equal(mhz, MachineProfile.ProcessorMHz(maxFreq, cpuinfo));

    [Fact]
    public void MeminfoAndCpuinfoFieldsAreParsed()
    {
        // The field is in kB, so 16384000 / 1024 = 16000.
        Assert.Equal(16000, MachineProfile.MemoryMB("MemTotal:       16384000 kB\nMemFree: 1 kB\n"));
        Assert.Equal(0, MachineProfile.MemoryMB("nothing"));
        // The whole field name has to match: looking for "model name" must pass over the "model"
        // line that comes first.
        Assert.Equal("Fast CPU", MachineProfile.FieldOf("model\t\t: 1\nmodel name\t: Fast CPU\n", "model name"));
        Assert.Equal("1", MachineProfile.FieldOf("model\t\t: 1\nmodel name\t: Fast CPU\n", "model"));
    }

    [Fact]
    public void StoredSettingsRoundTripAndADamagedFileIsKeptAside()
    {
        using (EngineHost host = EngineHost.Create(new EngineOptions { Root = m_root }))
        {
            StoredSettings.SetInt("lvl", 3);
            StoredSettings.SetFloat("vol", 0.25f);
            StoredSettings.SetString("who", "名字");
            StoredSettings.SetString("gone", "x");
            StoredSettings.DeleteKey("gone");
            host.Quit();
        }
        // A second host on the same root has to read back from disk what the first one left there.
        using (EngineHost.Create(new EngineOptions { Root = m_root }))
        {
            Assert.Equal(3, StoredSettings.GetInt("lvl"));
            Assert.Equal(0.25f, StoredSettings.GetFloat("vol"));
            Assert.Equal("名字", StoredSettings.GetString("who"));
            Assert.False(StoredSettings.HasKey("gone"));
            // The key exists but holds a string, so the integer getter returns the fallback of 7.
            Assert.Equal(7, StoredSettings.GetInt("who", 7));
        }
        string file = m_root + "/persistent/settings.json";
        File.WriteAllText(file, "{ not json");
        using (EngineHost.Create(new EngineOptions { Root = m_root }))
        {
            Assert.False(StoredSettings.HasKey("lvl"));
            Assert.True(m_log.Contains(LogType.Error, "damaged"));
            // Settings start empty after a damaged file, and its text is kept under a new name, so
            // nothing the user had is lost.
            Assert.Equal("{ not json", File.ReadAllText(file + ".bad"));
        }
    }

    [Fact]
    public void ClipboardIsInMemoryWithoutAWindow()
    {
        using EngineHost host = EngineHost.Create(new EngineOptions { Root = m_root });
        SystemClipboard.Text = "copied";
        Assert.Equal("copied", SystemClipboard.Text);
        // Setting null empties the clipboard, and readers get an empty string rather than null.
        SystemClipboard.Text = null;
        Assert.Equal("", SystemClipboard.Text);
    }
}
