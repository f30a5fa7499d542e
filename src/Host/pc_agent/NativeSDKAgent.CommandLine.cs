using QV.Core;

namespace QV.Host;

public partial class NativeSDKAgent
{
    private const string ArgumentLine = "启动器返回命令行参数:{0}：{1}";

    // Which arguments a record looks at and how an argument is cut into key and value.
    private enum Cut
    {
        // Every argument, cut at the first "=".
        First,
        // Arguments that begin with "--", without the dashes, cut at the first "=".
        DashedFirst,
        // Every argument split into "&" pieces, each cut at every "=" (the value ends at the second "=").
        PiecesEvery,
    }

    public UserInfoXL userInfoXL => Read(ref _userInfoXL, Cut.First, (r, key, value) =>
    {
        switch (key)
        {
            case "authKey": r.authKey = value; return true;
            case "userId": r.userId = value; return true;
            case "ext": r.ext = value; return true;
            case "xlData": r.xlData = value; return true;
            case "extinfo": r.extinfo = value; return true;
            default: return false;
        }
    });

    public UserInfoSW userInfoSW => Read(ref _userInfoSW, (record, argument) =>
    {
        // No key test: any argument with exactly one "=" is the code and the tag; the last one wins.
        int equals = argument.IndexOf('=');
        if (equals >= 0 && argument.IndexOf('=', equals + 1) < 0)
        {
            record.sw_code = argument.Substring(0, equals);
            record.sw_tag = argument.Substring(equals + 1);
        }
    });

    public UserInfoCom userInfoCom => Read(ref _userInfoCom, Cut.PiecesEvery, (r, key, value) =>
    {
        switch (key)
        {
            case "uid": r.uid = value; return true;
            case "platform": r.platform = value; return true;
            case "gkey": r.gkey = value; return true;
            case "skey": r.skey = value; return true;
            case "time": r.time = value; return true;
            case "is_adult": r.is_adult = value; return true;
            case "back_url": r.back_url = value; return true;
            case "type": r.type = value; return true;
            case "sign": r.sign = value; return true;
            default: return false;
        }
    });

    public UserInfo userInfo => Read(ref _userInfo, Cut.DashedFirst, (r, key, value) =>
    {
        switch (key)
        {
            case "token": r.token = value; return true;
            case "source": r.source = value; return true;
            case "fcext": r.fcext = value; return true;
            default: return false;
        }
    });

    public UserInfoQQ userInfoQQ => Read(ref _userInfoQQ, Cut.First, (r, key, value) =>
    {
        switch (key)
        {
            case "id": r.id = value; return true;
            case "key": r.key = value; return true;
            case "pfkey": r.pfkey = value; return true;
            case "port": r.port = value; return true;
            default: return false;
        }
    });

    // The whole argument is the address: with no launcher arguments that is the program's own path.
    public UserInfoYY userInfoYY => Read(ref _userInfoYY, (record, argument) => record.url = argument);

    public UserInfoLB userInfoLB => Read(ref _userInfoLB, Cut.DashedFirst, (r, key, value) =>
    {
        switch (key)
        {
            case "mcgame": r.mcgame = value; return true;
            case "mcmate": r.mcmate = value; return true;
            case "mcextra": r.mcextra = value; return true;
            default: return false;
        }
    });

    public UserInfo4366 userInfo4366 => Read(ref _userInfo4366, Cut.DashedFirst, (r, key, value) =>
    {
        switch (key)
        {
            case "access_token": r.access_token = value; return true;
            case "port": r.port = value; return true;
            case "game_id": r.game_id = value; return true;
            case "server_id": r.server_id = value; return true;
            case "user_id": r.user_id = value; return true;
            case "client": r.client = value; return true;
            case "ext": r.ext = value; return true;
            default: return false;
        }
    });

    public UserInfoFH userInfoFH => Read(ref _userInfoFH, Cut.DashedFirst, (r, key, value) =>
    {
        if (key != "parameters")
        {
            return false;
        }
        r.parameters = value;
        return true;
    });

    public UserInfoAQY userInfoAQY => Read(ref _userInfoAQY, Cut.PiecesEvery, (r, key, value) =>
    {
        switch (key)
        {
            case "user_id": r.user_id = value; return true;
            case "agent": r.agent = value; return true;
            case "time": r.time = value; return true;
            case "game_id": r.game_id = value; return true;
            case "server_id": r.server_id = value; return true;
            case "sign": r.sign = value; return true;
            default: return false;
        }
    });

    /// <summary>The 360 record of the last game-parameter read; null before one. Never parses the command line.</summary>
    public UserInfo360BD user360BD => _user360BD;

    // The record is cached before parsing, so a read inside parsing cannot parse twice.
    private static T Read<T>(ref T cache, Action<T, string> apply) where T : class, new()
    {
        if (cache != null)
        {
            return cache;
        }
        T record = new T();
        cache = record;
        string[] arguments = LauncherCommandLine.Arguments();
        for (int i = 0; i < arguments.Length; i++)
        {
            string argument = arguments[i] ?? string.Empty;
            CustomDebug.Log(string.Format(ArgumentLine, i, CredentialMask.ApplyToArgument(argument)));
            apply(record, argument);
        }
        return record;
    }

    private static T Read<T>(ref T cache, Cut cut, Func<T, string, string, bool> set) where T : class, new() =>
        Read(ref cache, (T record, string argument) =>
        {
            if (cut == Cut.PiecesEvery)
            {
                foreach (string piece in argument.Split('&'))
                {
                    Apply(record, piece, true, set);
                }
            }
            else if (cut == Cut.First)
            {
                Apply(record, argument, false, set);
            }
            else if (argument.StartsWith("--", StringComparison.Ordinal))
            {
                Apply(record, argument.Substring(2), false, set);
            }
        });

    // Sets the field the key names. A known key given without a value, or with a value the cut shortens,
    // is named in the log (never its value), so a broken launcher line can be told from a missing one.
    private static void Apply<T>(T record, string text, bool cutEvery, Func<T, string, string, bool> set) where T : new()
    {
        int equals = text.IndexOf('=');
        if (equals < 0)
        {
            // Only asks whether the text is a key: the scratch record is dropped, the real one stays as it was.
            if (set(new T(), text, null))
            {
                CustomDebug.LogWarning("启动器命令行参数 " + text + " 没有值");
            }
            return;
        }
        string key = text.Substring(0, equals);
        string value = text.Substring(equals + 1);
        bool shortened = false;
        if (cutEvery)
        {
            int next = value.IndexOf('=');
            if (next >= 0)
            {
                value = value.Substring(0, next);
                shortened = true;
            }
        }
        if (!set(record, key, value))
        {
            return;
        }
        if (value.Length == 0)
        {
            CustomDebug.LogWarning("启动器命令行参数 " + key + " 没有值");
        }
        else if (shortened)
        {
            CustomDebug.LogWarning("启动器命令行参数 " + key + " 的值含多余的 \"=\"，只取到第一个 \"=\" 之前");
        }
    }
}
