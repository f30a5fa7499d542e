using System.Globalization;
using System.Text;
using Quorvane.Engine;

/// <summary>
/// A designer tool on a level's root object: the level's spawn groups (children with a
/// <see cref="LevelGroup"/>) and their placed actors, and the two exports of the level, a Lua table
/// text "&lt;id&gt;.stage" and a little-endian record file "&lt;id&gt;MapLevel.txt". Nothing in the client
/// reads either. Numbers in the text are written with the invariant culture, so the table reads the
/// same on every machine. Main thread.
/// </summary>
public class Level : ScriptBehaviour
{
    /// <summary>Position scale of the ".stage" file.</summary>
    public static int ponValue = 100;
    /// <summary>Direction scale of the ".stage" file.</summary>
    public static int mValue = 1000000;

    private static readonly string NewLine = Environment.NewLine;
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The spawn groups in export order.</summary>
    public List<SceneObject> LvGroupList = new();
    public int LevelId;
    public Vector3 pos;
    public MapLevelInfo mapLevelInfo = new();
    /// <summary>The export folder.</summary>
    public string dataPath = "";
    /// <summary>The ".stage" file last written.</summary>
    public string exportPath = "";
    /// <summary>The "MapLevel.txt" file last written.</summary>
    public string ExportPath = "";

    /// <summary>Makes a spawn group named by its id under the level, at the origin, with the level's position.</summary>
    public void CreateLevelGroup(int LevelGroupId)
    {
        mapLevelInfo.LevelGroupId = LevelGroupId;
        var group = new SceneObject(LevelGroupId.ToString(CultureInfo.InvariantCulture));
        group.transform.position = Vector3.zero;
        group.transform.localScale = Vector3.one;
        group.transform.SetParent(transform, true);
        group.AddComponent<LevelGroup>().pos = pos;
        LvGroupList.Add(group);
    }

    public void ReamoveLevelGroup(SceneObject obj)
    {
        if (obj == null || !LvGroupList.Contains(obj))
        {
            return;
        }
        obj.GetComponent<LevelGroup>()?.levelobjDic.Clear();
        DestroyNow(obj);
        LvGroupList.Remove(obj);
        Debug.Log("删除对象");
    }

    /// <summary>Copies a group (with its actors) under the level, named by the group count plus one.</summary>
    public void CopyLevelObj(SceneObject obj)
    {
        if (obj == null)
        {
            return;
        }
        LvGroupList.Add(CopyUnder(obj, transform, string.Format(CultureInfo.InvariantCulture, "{0}", LvGroupList.Count + 1)));
    }

    /// <summary>Writes the ".stage" table, then the record file.</summary>
    public void DerivedTable()
    {
        string folder = dataPath + "/";
        Directory.CreateDirectory(folder);
        exportPath = folder + LevelId.ToString(CultureInfo.InvariantCulture) + ".stage";
        DeleteFile(exportPath);
        CreateTextFile(exportPath, StageText());
        Export();
    }

    /// <summary>Writes the record file of every group, empty ones included.</summary>
    public void Export()
    {
        // The folder separator of the machine (the editor this came from used a backslash, which is a name character elsewhere).
        string folder = dataPath + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(folder);
        ExportPath = folder + LevelId.ToString(CultureInfo.InvariantCulture) + "MapLevel.txt";
        Debug.Log("ExportPath ---------- =" + ExportPath);
        DeleteFile(ExportPath);
        using var stream = new FileStream(ExportPath, FileMode.CreateNew, FileAccess.Write);
        using var writer = new BinaryWriter(stream, Utf8);
        writer.Write(LevelId);
        writer.Write(LvGroupList.Count);
        for (int i = 0; i < LvGroupList.Count; i++)
        {
            SceneObject groupObject = LvGroupList[i];
            LevelGroup group = groupObject != null ? groupObject.GetComponent<LevelGroup>() : null;
            LevelGroupData d = group?.levelGroupData ?? new LevelGroupData();
            writer.Write(groupObject != null ? groupObject.name : "");
            writer.Write(i + 1);
            writer.Write(d.CanRelive);
            writer.Write(d.minRelive);
            writer.Write(d.MaxRelive);
            writer.Write(d.wanderRadius);
            writer.Write(d.patrolIndex);
            writer.Write(d.count);
            Write(writer, d.bornPos * 100f);
            Write(writer, d.bornDir * 100f);
            writer.Write(d.bornRange);
            List<ActorListData> actors = group?.actorListDic ?? new List<ActorListData>();
            writer.Write(actors.Count);
            foreach (ActorListData a in actors)
            {
                writer.Write(a.actorType);
                writer.Write(a.actorId);
            }
            List<SceneObject> objects = group?.levelobjDic ?? new List<SceneObject>();
            writer.Write(objects.Count);
            for (int k = 0; k < objects.Count; k++)
            {
                SceneObject o = objects[k];
                LevelObjData od = (o != null ? o.GetComponent<LevelObj>()?.levelObjData : null) ?? new LevelObjData();
                writer.Write(o != null ? o.name : "");
                writer.Write(k + 1);
                writer.Write(od.objPath ?? "");
                writer.Write(od.objName ?? "");
                writer.Write(od.actorType);
                writer.Write(od.actorId);
                Write(writer, od.bornPos * 100f);
                Write(writer, od.bornDir * 100f);
            }
        }
        writer.Flush();
    }

    /// <summary>A copy of <paramref name="obj"/> under <paramref name="parent"/> where it stands, with its local turn, scale 1 and the name given; logged.</summary>
    internal static SceneObject CopyUnder(SceneObject obj, Transform parent, string name)
    {
        SceneObject clone = Instantiate(obj);
        clone.transform.SetParent(parent, true);
        clone.transform.position = obj.transform.position;
        clone.transform.localEulerAngles = obj.transform.localEulerAngles;
        clone.transform.localScale = Vector3.one;
        clone.name = name;
        Debug.Log("拷贝对象");
        return clone;
    }

    public void DeleteFile(string filePath)
    {
        if (File.Exists(filePath))
        {
            File.Delete(filePath);
        }
    }

    /// <summary>Replaces the file with <paramref name="content"/> in UTF-8 without a byte-order mark.</summary>
    public void CreateTextFile(string filePath, string content)
    {
        DeleteFile(filePath);
        File.WriteAllText(filePath, content, Utf8);
    }

    /// <summary>A yaw in degrees as the ".stage" file's direction pair: cosine and sine times <see cref="mValue"/>, rounded down.</summary>
    public Vector2 Angle2Point2(float angle)
    {
        float r = 6.2831855f - angle * 0.017453292f;
        float x = MathF.Cos(r);
        float y = -MathF.Sin(r);
        float length = MathF.Sqrt(x * x + y * y);
        if (length > 1e-5f)
        {
            x /= length;
            y /= length;
        }
        else
        {
            x = y = 0f;
        }
        float m = mValue;
        return new Vector2(MathF.Floor(x * m), MathF.Floor(y * m));
    }

    public float Ang2Rad(float angle) => angle * 0.017453292f;

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.x);
        w.Write(v.y);
        w.Write(v.z);
    }

    private string StageText()
    {
        var t = new StringBuilder();
        Line(t, "return {");
        Line(t, "");
        Line(t, "    spawnList = {");
        for (int i = 0; i < LvGroupList.Count; i++)
        {
            SceneObject groupObject = LvGroupList[i];
            LevelGroup group = groupObject != null ? groupObject.GetComponent<LevelGroup>() : null;
            if (group == null || (group.levelobjDic.Count == 0 && group.levelGroupData.count <= 0))
            {
                continue;
            }
            GroupBlock(t, i + 1, groupObject.name, group);
        }
        Line(t, "");
        Line(t, "    },");
        Line(t, "");
        Line(t, "}");
        return t.ToString();
    }

    private void GroupBlock(StringBuilder t, int index, string spawnId, LevelGroup group)
    {
        LevelGroupData d = group.levelGroupData;
        Vector2 dir = Angle2Point2(d.bornDir.y);
        Line(t, F("        [{0}] = ", index) + "{");
        Line(t, "            -- 刷新ID");
        Line(t, F("            spawnId = {0},", spawnId));
        Line(t, "");
        Line(t, "            -- 是否可以重生");
        Line(t, F("            canRelive = {0},", d.CanRelive ? "true" : "false"));
        Line(t, "");
        Line(t, "            -- 刷新延时");
        Line(t, F("            reliveSeconds = {{{0},{1}}},", d.minRelive, d.MaxRelive));
        Line(t, "");
        Line(t, "            -- 游荡半径(0表示不可游荡)");
        Line(t, F("            wanderRadius = {0},", d.wanderRadius));
        Line(t, "");
        Line(t, "            -- 巡逻路径组编号(0表示不可巡逻)");
        Line(t, F("            patrolIndex = {0},", d.patrolIndex));
        Line(t, "");
        Line(t, "            -- 从 actorList 列表里随机刷出count个对象");
        Line(t, "            randomSpawn = " + "{");
        Line(t, "");
        Line(t, "                -- 数量");
        Line(t, F("                count = {0},", d.count));
        Line(t, "");
        Spot(t, "                ", "刷新对象朝向", d.bornPos, dir);
        Line(t, "                -- 刷新范围");
        Line(t, F("                bornRange = {0},", d.bornRange));
        Line(t, "");
        Line(t, "                -- actorList列表");
        Line(t, "                actorList = " + "{");
        Line(t, "");
        for (int k = 0; k < group.actorListDic.Count; k++)
        {
            ActorListData a = group.actorListDic[k];
            Line(t, F("                      [{0}] = ", k + 1) + "{");
            Kind(t, "                         ", a.actorType, a.actorId);
            Line(t, "                       },");
            Line(t, "");
        }
        Line(t, "                },");
        Line(t, "");
        Line(t, "            },");
        Line(t, "");
        Line(t, "            -- 固定刷新");
        Line(t, "            solidSpawn = " + "{");
        Line(t, "");
        for (int k = 0; k < group.levelobjDic.Count; k++)
        {
            SceneObject o = group.levelobjDic[k];
            LevelObjData od = (o != null ? o.GetComponent<LevelObj>()?.levelObjData : null) ?? new LevelObjData();
            Vector2 odir = Angle2Point2(od.bornDir.y);
            Line(t, F("                [{0}] = ", k + 1) + "{");
            Line(t, "");
            Line(t, F("                    id = {0},", k + 1));
            Line(t, "");
            Kind(t, "                    ", od.actorType, od.actorId);
            Spot(t, "                    ", "对象朝向", od.bornPos, odir);
            Line(t, "                },");
            Line(t, "");
        }
        Line(t, "            },");
        Line(t, "");
        Line(t, "        },");
        Line(t, "");
    }

    // The kind and id lines of an actor entry, at one indentation.
    private static void Kind(StringBuilder t, string indent, int actorType, int actorId)
    {
        Line(t, indent + "-- 刷新对象类型(2怪物， 3npc)");
        Line(t, indent + F("actorType = {0},", actorType));
        Line(t, "");
        Line(t, indent + "-- 刷新对象ID");
        Line(t, indent + F("actorId = {0},", actorId));
        Line(t, "");
    }

    // The position and facing lines: x and z of the position scaled, the facing's direction pair.
    private static void Spot(StringBuilder t, string indent, string dirComment, Vector3 bornPos, Vector2 dir)
    {
        Line(t, indent + "-- 刷新中心点位置");
        Line(t, indent + F("bornPos = {{ x ={0},z ={1},}},", G(bornPos.x * ponValue), G(bornPos.z * ponValue)));
        Line(t, "");
        Line(t, indent + "-- " + dirComment);
        Line(t, indent + F("bornDir = {{ x ={0},z ={1},}},", G(dir.x), G(dir.y)));
        Line(t, "");
    }

    private static void Line(StringBuilder t, string line) => t.Append(line).Append(NewLine);

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    // General format with at most 7 significant digits, as single-precision numbers print; no negative zero.
    private static string G(float v) => (v == 0f ? 0f : v).ToString("G7", CultureInfo.InvariantCulture);
}
