/*
 * Gathers resource paths in memory and turns them into text records that a later run can load
 * again. Init has to come first: it builds the lookup tables and then reads the old files into
 * them, and the recording and writing methods throw until it has begun. A reported path passes the
 * skip list, gets a kind from the pattern table and a level, and ends in Record, which keeps a
 * per-kind list and a path dictionary in step. Destroy sorts the lists and writes them out;
 * nothing reaches the disk between Init's reading and that call unless a Print method is called
 * directly.
 */
using System.Globalization;
using System.Text;
using QV.Host;
using Quorvane.Engine;

namespace QV.Core;

/// <summary>
/// A development aid the scripts drive while a tester plays: it records which resource files are loaded at which
/// player level (Lua files: at which start-up stage of the scripts), sorts them into kinds by their paths and
/// writes four text files into a folder beside the application data folder. Records of earlier runs are read
/// back at <see cref="Init"/>, so the files accumulate over runs. Nothing in the host calls it. Main thread.
/// </summary>
public class ResLevelAnalyzeManager
{
    public const string RecordsFileName = "ResLevelAnalyze_Runtime.txt";
    public const string LuaFileName = "LuaAnalyze_Runtime.txt";
    public const string BundleFileName = "ResLevelAssetBundleAnalyze_Runtime.txt";
    public const string ImgPathFileName = "ImgPath_Runtime.txt";

    /// <summary>
    /// Each of these lines must begin with "//", because ReadRecords uses that prefix to skip them
    /// when it loads the Lua file again.
    /// </summary>
    private static readonly string[] LuaHeader = { "//运行时收集Lua记录文件", "//不在记录里面的lua文件都会打到ab_5_lua中", "//已按阶段和字母排序" };

    /// <summary>
    /// One list per kind, indexed by the enum's number. It also serves as the sign that Init has
    /// run: CheckStarted tests it for null.
    /// </summary>
    public List<ResLevelRefFileInfo>[] ResLevelRefFileInfoListArray;
    /// <summary>
    /// Maps a path to its record across all kinds, so a path is held once whatever its kind. The
    /// record is a struct, so this is a separate copy from the one in the kind's list, and a change
    /// of level must be written to both.
    /// </summary>
    public Dictionary<string, ResLevelRefFileInfo> AddLogDict;
    /// <summary>
    /// A list of pairs, not a dictionary, because KindOf takes the first pattern that fits and so
    /// depends on the order.
    /// </summary>
    public List<KeyValuePair<string, ResLevelRefType>> ResLevelRefTypeDict;
    public List<string> SkipRefList;
    public Dictionary<ResLevelRefType, string> TypeNameDict;
    /// <summary>
    /// Bundle records by name. In this class they come only from the bundle file, since
    /// AddLoadAbLog does nothing; PrintResAssetBundleAnalyz writes them back sorted.
    /// </summary>
    public Dictionary<string, ResLevelRefFileInfo> CollectAssetBundlesDic;
    private int _luaProgress;
    private StringBuilder imgPathBuilder;

    public ResLevelAnalyzeManager()
    {
        // Stage 1 is the one in which AddLoadLuaLog records, so recording of Lua files is open
        // from the start. Init leaves the stage as it is.
        _luaProgress = 1;
    }

    /// <summary>The instance created when the class is first used.</summary>
    public static ResLevelAnalyzeManager Instance { get; } = new ResLevelAnalyzeManager();

    /// <summary>The folder of the four files: the application data folder + "/../运行时收集记录/".</summary>
    public static string RecordFolder => Application.dataPath + "/../运行时收集记录/";

    /// <summary>The scripts' start-up stage; it only rises (a value not above the current one is ignored).</summary>
    public int luaProgress
    {
        get => _luaProgress;
        set
        {
            if (value <= _luaProgress)
            {
                return;
            }
            CustomDebug.Log(string.Format(CultureInfo.InvariantCulture, "<color=orange>运行时Lua收集阶段:{0}=>{1}</color>", _luaProgress, value));
            _luaProgress = value;
        }
    }

    /// <summary>Starts a collection run: builds the tables and reads the records of earlier runs back.</summary>
    public void Init()
    {
        CustomDebug.Log("<color=orange>运行时资源收集已开启</color>");
        // This check only logs an error when the folder is found; the collection goes on all the
        // same.
        if (Directory.Exists(Application.dataPath + "/../ArtRes/UI工程用到的表[不需要同步]"))
        {
            CustomDebug.LogError("请使用分支资源来收集数据");
        }
        // Does nothing when the folder already exists. The writers need it, because
        // File.WriteAllText does not create folders.
        Directory.CreateDirectory(RecordFolder);
        imgPathBuilder = new StringBuilder();
        // Used in both directions: the writer turns a kind into its label and ReadRecords looks
        // the label up to get the kind. Labels must therefore stay distinct, and a kind from None
        // to ExlFiles without an entry would make the writer throw.
        TypeNameDict = new Dictionary<ResLevelRefType, string>
        {
            [ResLevelRefType.None] = "none",
            [ResLevelRefType.EntityID] = "entityid",
            [ResLevelRefType.ActorMeshandtex] = "actormeshandtex",
            [ResLevelRefType.ActorBone] = "actorbone",
            [ResLevelRefType.ActorProp] = "actorprop",
            [ResLevelRefType.ActorPart] = "actorpart",
            // These two labels have always been crossed in the files; the reader crosses them back.
            [ResLevelRefType.DupConfigInfo] = "navinfo",
            [ResLevelRefType.NavInfo] = "dupconfiginfo",
            [ResLevelRefType.SceneInfo] = "sceneinfo",
            [ResLevelRefType.ScenePrefab] = "sceneprefab",
            [ResLevelRefType.SceneMesh] = "scenemesh",
            [ResLevelRefType.SceneMat] = "scenemat",
            [ResLevelRefType.SceneShader] = "sceneshader",
            [ResLevelRefType.SceneTexture] = "scenetexture",
            [ResLevelRefType.FxName] = "fxname",
            [ResLevelRefType.FxMesh] = "fxmesh",
            [ResLevelRefType.FxMat] = "fxmat",
            [ResLevelRefType.FxShader] = "fxshader",
            [ResLevelRefType.FxTexture] = "fxtexture",
            [ResLevelRefType.Audio] = "audio",
            [ResLevelRefType.Story] = "story",
            [ResLevelRefType.UIPanel] = "uipanel",
            [ResLevelRefType.UITex] = "uitex",
            [ResLevelRefType.ExlFiles] = "exlfile",
            [ResLevelRefType.LuaFiles] = "lua",
        };
        // Tried from top to bottom, each key as a piece of text found anywhere in the path.
        // "ui/texture/story/a.png" therefore becomes Story, because "story/" stands before
        // "ui/texture/". A new, narrower pattern has to go above the broader ones it overlaps.
        ResLevelRefTypeDict = new List<KeyValuePair<string, ResLevelRefType>>
        {
            new("exlfile/", ResLevelRefType.ExlFiles),
            new("actor/config/entity", ResLevelRefType.EntityID),
            new("actor/mesh/mesh_", ResLevelRefType.ActorMeshandtex),
            new("actor/tex/tex_", ResLevelRefType.ActorMeshandtex),
            new("actor/ani/", ResLevelRefType.ActorBone),
            new("scene/nav/", ResLevelRefType.NavInfo),
            new("dup/info/", ResLevelRefType.DupConfigInfo),
            new("scene/info/", ResLevelRefType.SceneInfo),
            new("scene/mesh/", ResLevelRefType.SceneMesh),
            new("scene/tex/", ResLevelRefType.SceneTexture),
            new("fx/mesh/", ResLevelRefType.FxMesh),
            new("fx/tex/", ResLevelRefType.FxTexture),
            new("fx/go/", ResLevelRefType.FxName),
            new("story/", ResLevelRefType.Story),
            new("audio/", ResLevelRefType.Audio),
            new("ui/groupconfig/", ResLevelRefType.UIPanel),
            new("ui/texture/", ResLevelRefType.UITex),
            new("lua/", ResLevelRefType.LuaFiles),
        };
        AddLogDict = new Dictionary<string, ResLevelRefFileInfo>(1024, StringComparer.Ordinal);
        // Paths containing one of these pieces are dropped before a kind is sought. A pattern in
        // the table above has no effect on paths that also match here.
        SkipRefList = new List<string>
        {
            "actor/go/bone", "actor/animator", "actor/animatorref", "actor/mat", "actor/matref", "actor/shader", "actor/part/part_",
            "actor/go/prop", "actor/goref", "scene/go/", "scene/mat/", "scene/shader/", "fx/info/", "fx/mat/", "fx/shader/",
        };
        // Max is 25, one above the last kind, so the array has slots 0 to 24 and a kind's number
        // is a valid index. Max has to stay last when a kind is added.
        ResLevelRefFileInfoListArray = new List<ResLevelRefFileInfo>[(int)ResLevelRefType.Max];
        for (int i = 0; i < ResLevelRefFileInfoListArray.Length; i++)
        {
            ResLevelRefFileInfoListArray[i] = new List<ResLevelRefFileInfo>();
        }
        CollectAssetBundlesDic = new Dictionary<string, ResLevelRefFileInfo>(1024, StringComparer.Ordinal);
        // Both readers come last because they fill the lists and dictionaries made above. A
        // malformed line makes them throw, and the exception leaves Init.
        ReadRecords();
        ReadBundleRecords();
    }

    /// <summary>Records a loaded resource at the player's level (Lua files: at the scripts' stage).</summary>
    public void AddLoadResLog(string path)
    {
        CheckStarted();
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        foreach (string skip in SkipRefList)
        {
            if (path.Contains(skip, StringComparison.Ordinal))
            {
                return;
            }
        }
        ResLevelRefType kind = KindOf(path);
        // The scripts are asked for the player's level only when the path is not a Lua file; a Lua
        // file takes the stage already held here.
        int level = kind == ResLevelRefType.LuaFiles ? _luaProgress : PlayerLevel();
        Record(path, kind, level);
    }

    /// <summary>Records a loaded Lua file while the scripts' stage is 1.</summary>
    public void AddLoadLuaLog(string path)
    {
        CheckStarted();
        // Once the stage has risen above 1 this entry point records nothing more; a path
        // containing "lua/" can still come in through AddLoadResLog at a later stage.
        if (_luaProgress > 1 || string.IsNullOrEmpty(path))
        {
            return;
        }
        Record(path, ResLevelRefType.LuaFiles, _luaProgress);
    }

    public void AddLoadAbLog(string path)
    {
    }

    public void AddExlLuaNameLog(string luaName)
    {
    }

    /// <summary>Appends a picture path and a line break to the picture record.</summary>
    public void RecordImgPath(string imgPath)
    {
        CheckStarted();
        // Repeated paths are kept, and a null path adds just the line break.
        imgPathBuilder.Append(imgPath).Append(Environment.NewLine);
    }

    /// <summary>Writes the four files.</summary>
    public void Destroy()
    {
        // This first call throws when Init has not run, so none of the files is touched then. The
        // records stay in memory afterwards, so a later call writes them again.
        PrintResLevelAnalyzeLog();
        PrintResAssetBundleAnalyz();
        PrintLuaAnalyzeLog();
        PrintImgPathLog();
    }

    /// <summary>One line per kind from None to ExlFiles, each kind's records sorted.</summary>
    public void PrintResLevelAnalyzeLog()
    {
        CheckStarted();
        var text = new StringBuilder();
        // Stops before LuaFiles, which has its own file. A kind without records still gets its
        // line, such as "##audio:", which the reader passes over; a filled one looks like
        // "##audio:audio/a.ogg|3|12.5,audio/b.ogg|4|0".
        for (int kind = (int)ResLevelRefType.None; kind <= (int)ResLevelRefType.ExlFiles; kind++)
        {
            List<ResLevelRefFileInfo> list = ResLevelRefFileInfoListArray[kind];
            list.Sort(Compare);
            text.Append("##").Append(TypeNameDict[(ResLevelRefType)kind]).Append(':');
            text.AppendJoin(",", list.Select(record => record.ToString()));
            text.Append(Environment.NewLine);
        }
        File.WriteAllText(RecordFolder + RecordsFileName, text.ToString());
    }

    /// <summary>The bundle records, sorted, one a line.</summary>
    public void PrintResAssetBundleAnalyz()
    {
        CheckStarted();
        List<ResLevelRefFileInfo> records = CollectAssetBundlesDic.Values.ToList();
        records.Sort(Compare);
        var text = new StringBuilder();
        foreach (ResLevelRefFileInfo record in records)
        {
            text.Append(record.ToString()).Append(Environment.NewLine);
        }
        File.WriteAllText(RecordFolder + BundleFileName, text.ToString());
    }

    /// <summary>The three comment lines, then the Lua records sorted, one a line.</summary>
    public void PrintLuaAnalyzeLog()
    {
        CheckStarted();
        List<ResLevelRefFileInfo> list = ResLevelRefFileInfoListArray[(int)ResLevelRefType.LuaFiles];
        list.Sort(Compare);
        var text = new StringBuilder();
        foreach (string line in LuaHeader)
        {
            text.Append(line).Append(Environment.NewLine);
        }
        foreach (ResLevelRefFileInfo record in list)
        {
            text.Append(record.ToString()).Append(Environment.NewLine);
        }
        File.WriteAllText(RecordFolder + LuaFileName, text.ToString());
    }

    /// <summary>The recorded picture paths, in recording order.</summary>
    public void PrintImgPathLog()
    {
        CheckStarted();
        string path = RecordFolder + ImgPathFileName;
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        // Init does not read this file back, so unlike the other three it holds only the paths
        // recorded since the last Init.
        File.WriteAllText(path, imgPathBuilder.ToString());
    }

    // Level first, then the name in the culture's text order.
    private static int Compare(ResLevelRefFileInfo a, ResLevelRefFileInfo b)
    {
        // Levels compare as numbers, so 2 comes before 10. Names within a level follow the current
        // culture, so the order can differ between machines.
        int byLevel = a.Level.CompareTo(b.Level);
        return byLevel != 0 ? byLevel : string.Compare(a.FileName, b.FileName, StringComparison.CurrentCulture);
    }

    private void CheckStarted()
    {
        if (ResLevelRefFileInfoListArray == null)
        {
            throw new InvalidOperationException("ResLevelAnalyzeManager.Init must run first");
        }
    }

    private ResLevelRefType KindOf(string path)
    {
        foreach (KeyValuePair<string, ResLevelRefType> pattern in ResLevelRefTypeDict)
        {
            // A key may hold several pieces joined by "&", all of which must occur in the path, in
            // any order. The present keys have no "&", so each is a single test.
            if (pattern.Key.Split('&').All(part => path.Contains(part, StringComparison.Ordinal)))
            {
                return pattern.Value;
            }
        }
        return ResLevelRefType.None;
    }

    private static int PlayerLevel()
    {
        object answer = Util.CallMethod("PlayerAttrs.GetLevel");
        string text = answer == null ? null : Convert.ToString(answer, CultureInfo.InvariantCulture);
        // No answer, or one that is not a whole number, gives level 0: "12" gives 12, "12.5" gives
        // 0.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) ? level : 0;
    }

    private void Record(string path, ResLevelRefType kind, int level)
    {
        List<ResLevelRefFileInfo> list = ResLevelRefFileInfoListArray[(int)kind];
        // For a known path the latest level replaces the old one, whether higher or lower; the
        // size stays as first recorded.
        if (AddLogDict.TryGetValue(path, out ResLevelRefFileInfo held))
        {
            if (held.Level == level)
            {
                return;
            }
            int index = list.FindIndex(record => string.Equals(record.FileName, path, StringComparison.Ordinal));
            // The path is held under another kind, for example recorded first through
            // AddLoadLuaLog and now matched by a different pattern. It keeps its first kind and
            // level.
            if (index < 0)
            {
                return;
            }
            // Indexing a list of structs yields a copy, so the changed copy has to be stored back;
            // the same goes for the dictionary's copy below.
            ResLevelRefFileInfo changed = list[index];
            changed.SetLevel(level);
            list[index] = changed;
            held.SetLevel(level);
            AddLogDict[path] = held;
            return;
        }
        string file = PathManager.DataPath + path;
        // Size in KiB, so 1536 bytes give 1.5; a path with no file below the data path is recorded
        // with 0.
        double size = File.Exists(file) ? new FileInfo(file).Length / 1024.0 : 0;
        var added = new ResLevelRefFileInfo(path, level, size);
        AddLogDict.Add(path, added);
        list.Add(added);
    }

    private void ReadRecords()
    {
        string path = RecordFolder + RecordsFileName;
        if (File.Exists(path))
        {
            foreach (string line in File.ReadAllLines(path))
            {
                if (line.Length == 0)
                {
                    continue;
                }
                string[] parts = line.Split(':');
                if (parts.Length < 2)
                {
                    continue;
                }
                // Drops the leading "##", so "##uipanel" becomes "uipanel". A label missing from
                // the table yields the enum's default, None, and its records land in that list.
                string section = parts[0].Length >= 2 ? parts[0].Substring(2) : string.Empty;
                ResLevelRefType kind = TypeNameDict.FirstOrDefault(pair => pair.Value == section).Key;
                if (kind == ResLevelRefType.LuaFiles || parts[1].Length == 0)
                {
                    continue;
                }
                foreach (string item in parts[1].Split(','))
                {
                    string[] fields = item.Split('|');
                    // An item without a level makes int.Parse throw. The size field is not read,
                    // so the record starts with 0.
                    var record = new ResLevelRefFileInfo(fields[0], int.Parse(fields.Length > 1 ? fields[1] : string.Empty, NumberStyles.Integer, CultureInfo.InvariantCulture), 0);
                    ResLevelRefFileInfoListArray[(int)kind].Add(record);
                    // Add throws on a path already held, so a path may occur only once in the
                    // whole file, across its sections.
                    AddLogDict.Add(record.FileName, record);
                }
            }
        }
        string lua = RecordFolder + LuaFileName;
        if (!File.Exists(lua))
        {
            return;
        }
        foreach (string line in File.ReadAllLines(lua))
        {
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }
            string[] fields = line.Split('|');
            string name = fields[0];
            int level = int.Parse(fields.Length > 1 ? fields[1] : string.Empty, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (AddLogDict.TryGetValue(name, out ResLevelRefFileInfo held))
            {
                if (level < held.Level)
                {
                    AddLogDict[name] = new ResLevelRefFileInfo(name, level, 0);
                }
            }
            else
            {
                var record = new ResLevelRefFileInfo(name, level, 0);
                ResLevelRefFileInfoListArray[(int)ResLevelRefType.LuaFiles].Add(record);
                AddLogDict.Add(name, record);
            }
        }
    }

    private void ReadBundleRecords()
    {
        string path = RecordFolder + BundleFileName;
        if (!File.Exists(path))
        {
            File.WriteAllText(path, string.Empty);
            return;
        }
        foreach (string line in File.ReadAllLines(path))
        {
            if (line.Length == 0)
            {
                continue;
            }
            string[] fields = line.Split('|');
            // All three fields are needed here, because the size is kept for bundles, unlike in
            // the other two readers.
            if (fields.Length < 3)
            {
                throw new FormatException("bundle record line without level and size: " + line);
            }
            var record = new ResLevelRefFileInfo(fields[0], int.Parse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture),
                double.Parse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture));
            CollectAssetBundlesDic.Add(record.FileName, record);
        }
    }
}
