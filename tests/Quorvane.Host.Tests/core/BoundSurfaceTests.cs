/*
 * Checks the C# API that scripts see by running Lua chunks against a freshly bound state. Each
 * test asks Bound for its own LuaState, runs one chunk whose asserts fail the DoString call, and
 * then compares the returned values in C#. The state is new each time, but TimeHelper and AppConst
 * keep their values in C# statics, so a test that writes to them has to put them back. Lua numbers
 * arrive in the result array as doubles, hence expectations such as 9.0.
 */
using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.Core;

/// <summary>The core's script-facing surface, seen from Lua through the generated bindings.</summary>
// Shares the time helpers' collection: one check changes the server zone for a moment.
[Collection(nameof(TimeHelperTests))]
public class BoundSurfaceTests
{
    /// <summary>
    /// Bind comes before Start, so the binding tables are registered by the time a chunk runs. The
    /// caller owns the state and disposes it with a using declaration.
    /// </summary>
    private static LuaState Bound()
    {
        var lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.Start();
        return lua;
    }

    [Fact]
    public void TimeHelperIsReachableWithItsExactNames()
    {
        using LuaState lua = Bound();
        // 1700000000000 ms is 2023-11-14 22:13:20 UTC; at zone 8 that becomes 06:13:20 on the
        // 15th. In reverse, 08:00 on 1970-01-01 in that zone is timestamp 0. The script sets the
        // zone back to 8 before it returns, because the value outlives this Lua state. The last
        // two names are expected to be nil in Lua.
        object[] r = lua.DoString(@"
            local t = TimeHelper.New()
            assert(t ~= nil)
            assert(TimeHelper.SeverTimeZone == 8)
            local d = TimeHelper.TimeStamp2ServerDateTime(1700000000000)
            assert(d.Year == 2023 and d.Month == 11 and d.Day == 15 and d.Hour == 6 and d.Minute == 13 and d.Second == 20)
            local z = TimeHelper.TimeStamp2LocalDateTime(0)
            assert(z.Year == 1970 and z.Hour == 0)
            assert(TimeHelper.GetServerZeroTime(1500) == 500)
            assert(TimeHelper.SeverDateTime2TimeStamp(1970, 1, 1, 8, 0, 0) == 0)
            assert(type(TimeHelper.GetLocalZeroTime(0)) == 'number')
            assert(TimeHelper.GetLocalTime() > 1600000000000)
            TimeHelper.SeverTimeZone = 9
            local nine = TimeHelper.SeverTimeZone
            TimeHelper.SeverTimeZone = 8
            return nine, TimeHelper._startTime, TimeHelper.EpochUtc");
        Assert.Equal(9.0, r[0]);
        Assert.Null(r[1]);
        Assert.Null(r[2]);
    }

    [Fact]
    public void AppConstOffersItsConstantsSettingsAndBuildPaths()
    {
        using LuaState lua = Bound();
        // The script overwrites these statics, so their values are read first and written back in
        // the finally block.
        bool updateMode = QV.Host.AppConst.UpdateMode;
        string platformDir = QV.Host.AppConst.BuildPlatformDir;
        try
        {
            // BuildLuaPath is expected to follow the new platform folder, giving the bundle path
            // plus "/PC/lua/". The port 7001.9 loses its fraction on the way into the C# member
            // and reads back as 7001.
            object[] r = lua.DoString(@"
                assert(AppConst.New() ~= nil)
                assert(AppConst.AppName == 'FrameWork' and AppConst.AppPrefix == 'FrameWork_')
                assert(AppConst.ExtName == '.orvex3d' and AppConst.LuaABRecordPath == 'lua/LuaABAsset.asset')
                assert(AppConst.DebugMode == nil and AppConst.GameFrameRate == nil and AppConst.designWidth == nil)
                AppConst.UpdateMode = false
                AppConst.BuildPlatformDir = '/PC/'
                AppConst.SocketPort = 7001.9
                local n = AppConst.notchOffsetMin
                return AppConst.UpdateMode, AppConst.BuildLuaPath, AppConst.SocketPort, n.x");
            Assert.Equal(false, r[0]);
            Assert.Equal(QV.Host.AppConst.BuildAssetBundlePath + "/PC/lua/", r[1]);
            Assert.Equal(7001.0, r[2]);
            Assert.Equal(0.0, r[3]);
            Assert.False(QV.Host.AppConst.UpdateMode);
        }
        finally
        {
            QV.Host.AppConst.UpdateMode = updateMode;
            QV.Host.AppConst.BuildPlatformDir = platformDir;
            QV.Host.AppConst.SocketPort = 0;
        }
    }

    [Fact]
    public void UtilToolboxIsReachableWithItsExactNames()
    {
        using LuaState lua = Bound();
        // Float rounds to two decimals, so '1.236' gives about 1.24, checked within a window.
        // Replace takes '.' literally, where a Lua pattern would match every character. The pcall
        // turns the C# exception into false plus its message, which the asserts below inspect.
        object[] r = lua.DoString(@"
            assert(Util.New() ~= nil)
            assert(Util.Float('1.236') > 1.2399 and Util.Float('1.236') < 1.2401)
            assert(Util.Int(7.9) == 8 or Util.Int(7.9) == 7)
            assert(Util.Long('12') == 12)
            assert(Util.Uid('a_b_c') == 'c')
            assert(Util.Replace('a.b.c', '.', '/') == 'a/b/c')
            assert(Util.md5('abc') == '900150983cd24fb0d6963f7d28e17f72')
            assert(Util.GetTime() > 1600000000000)
            assert(Util.CheckEnvironment() == true)
            assert(Util.CheckRuntimeFile() == 0)
            Util.Log('from lua')
            local ok, err = pcall(Util.md5file, '/nonexistent/qv-file')
            return ok, err, Util.luaPaths");
        Assert.Equal(false, r[0]);
        Assert.Contains("md5file() fail, error:", (string)r[1], StringComparison.Ordinal);
        Assert.Null(r[2]);
    }
}
