/*
 * Builds levels with spawn groups and actors in memory, exports them to a temporary folder and
 * reads both results back. DerivedTable leaves two files behind: the text table at exportPath, run
 * here through Lua, and the binary record file at ExportPath, read field by field; the two
 * properties differ only in the case of one letter. NewLevel and Place prepare the scene objects,
 * and the tests compare the files with those same objects. The remaining tests cover the yaw
 * conversion, the string length prefix, and copying and removing.
 */
using System.Text;
using Quorvane.Engine;
using Quorvane.Lua;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The level spawn editor's exports read back: the ".stage" table through LuaJIT itself and the
/// record file through a reader of its layout, against the records the level was given.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LevelExportTests : IDisposable
{
    private readonly HeadlessScene run = new();
    private readonly string folder = Directory.CreateTempSubdirectory("qv-level-").FullName;

    public void Dispose()
    {
        run.Dispose();
        // The recursive delete takes the exported files along with the folder.
        Directory.Delete(folder, true);
    }

    private Level NewLevel(int id)
    {
        var level = new SceneObject("level").AddComponent<Level>();
        level.LevelId = id;
        level.dataPath = Path.Combine(folder, "out");
        // A position away from the origin makes the later check that a new group takes over the
        // level's position meaningful.
        level.pos = new Vector3(8f, 0f, -4f);
        return level;
    }

    private static LevelObj Place(LevelGroup group, string name, int type, int id, Vector3 at, float yaw, string path = "Monster")
    {
        var o = new SceneObject(name);
        o.transform.SetParent(group.transform, false);
        LevelObj obj = o.AddComponent<LevelObj>();
        obj.levelObjData.objPath = path;
        obj.levelObjData.objName = name;
        obj.SetActorData(type, id, at, new Vector3(0f, yaw, 0f));
        // The list holds scene objects, not components, and its order matters: an entry's
        // position, counted from 1, becomes its id in both exports.
        group.levelobjDic.Add(o);
        return obj;
    }

    [Fact]
    public void ALevelWithoutGroupsWritesTheBareTableAndEightBytes()
    {
        Level level = NewLevel(7);
        level.DerivedTable();
        string nl = Environment.NewLine;
        Assert.Equal("return {" + nl + nl + "    spawnList = {" + nl + nl + "    }," + nl + nl + "}" + nl, File.ReadAllText(level.exportPath));
        Assert.Equal(Path.Combine(folder, "out") + "/7.stage", level.exportPath);
        byte[] bytes = File.ReadAllBytes(level.ExportPath);
        // The level id as a little-endian 32-bit integer, then a group count of zero.
        Assert.Equal(new byte[] { 7, 0, 0, 0, 0, 0, 0, 0 }, bytes);
        Assert.Contains("ExportPath ---------- =" + level.ExportPath, run.Messages(LogType.Log));
        // The table must start without a UTF-8 byte order mark.
        Assert.False(File.ReadAllBytes(level.exportPath).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    [Theory]
    [InlineData(0f, 1000000f, -1f)]
    [InlineData(180f, -1000000f, 0f)]
    public void YawsBecomeTheScaledCosineAndSineRoundedDown(float yaw, float x, float z)
    {
        Level level = NewLevel(1);
        // For yaw 0 the expected z is -1, not 0: rounding down takes a value just below zero to
        // -1, where rounding to nearest would give 0.
        Assert.Equal(new Vector2(x, z), level.Angle2Point2(yaw));
    }

    [Fact]
    public void EveryYawIsItsCosineAndSineTimesAMillionWithinSinglePrecision()
    {
        Level level = NewLevel(1);
        // A step of 7.5 is exact in single precision, so the loop adds up no error and visits 145
        // yaws, both ends included.
        for (float yaw = -360f; yaw <= 720f; yaw += 7.5f)
        {
            Vector2 v = level.Angle2Point2(yaw);
            double rad = yaw * Math.PI / 180.0;
            // The range is lopsided because rounding down can only lower the value, by less than
            // 1; the rest is room for single-precision error.
            Assert.InRange(v.x, Math.Cos(rad) * 1e6 - 2, Math.Cos(rad) * 1e6 + 1);
            Assert.InRange(v.y, Math.Sin(rad) * 1e6 - 2, Math.Sin(rad) * 1e6 + 1);
        }
    }

    [Fact]
    public void SpawnExportsReadBackEqual()
    {
        Level level = NewLevel(1001);
        level.CreateLevelGroup(11);
        level.CreateLevelGroup(12);
        level.CreateLevelGroup(13);
        // The level's info keeps the id of the group created last.
        Assert.Equal(13, level.mapLevelInfo.LevelGroupId);
        LevelGroup first = level.LvGroupList[0].GetComponent<LevelGroup>();
        LevelGroup empty = level.LvGroupList[1].GetComponent<LevelGroup>();
        LevelGroup third = level.LvGroupList[2].GetComponent<LevelGroup>();
        Assert.Equal(level.pos, first.pos);
        // The arguments are, in order: relive flag, shortest and longest relive time, wander
        // radius, patrol index, random count, position, direction in degrees and range. Nearly all
        // of them differ, so a swapped pair shows up in the checks below.
        first.SaveLvGroupData(true, 5, 30, 4, 2, 3, new Vector3(1.25f, 0.5f, -2.5f), new Vector3(0f, 90f, 0f), 6);
        first.actorListDic.Add(new ActorListData { actorType = 2, actorId = 2001 });
        first.actorListDic.Add(new ActorListData { actorType = 3, actorId = 3001 });
        Place(first, "wolf", 2, 2001, new Vector3(3f, 1f, 4.5f), 180f);
        // Each of these characters takes three bytes in UTF-8, so the name is 150 bytes long and
        // needs a length prefix of two bytes in the record file.
        string longName = new string('名', 50);
        Place(first, longName, 3, 3002, new Vector3(-1f, 0f, 0.01f), 0f, "Npc");
        // Group 12, between the two, is left without saved data on purpose; the table and the
        // record file treat it differently.
        third.SaveLvGroupData(false, 0, 0, 0, 0, 1, Vector3.zero, Vector3.zero, 1);
        level.DerivedTable();

        using (var lua = new LuaState())
        {
            // The exported text is a chunk that returns one table, so the first result is the
            // whole stage.
            var t = (LuaTable)lua.DoString(File.ReadAllText(level.exportPath, Encoding.UTF8), "stage")[0];
            var spawns = (LuaTable)t["spawnList"];
            // The untouched group leaves a nil at its index, and the third group stays at index 3
            // instead of moving up.
            Assert.Null(spawns[2]);
            var g = (LuaTable)spawns[1];
            Assert.Equal(11.0, g["spawnId"]);
            Assert.Equal(true, g["canRelive"]);
            var relive = (LuaTable)g["reliveSeconds"];
            Assert.Equal((5.0, 30.0), ((double)relive[1], (double)relive[2]));
            Assert.Equal((4.0, 2.0), ((double)g["wanderRadius"], (double)g["patrolIndex"]));
            var random = (LuaTable)g["randomSpawn"];
            Assert.Equal(3.0, random["count"]);
            // Positions are written times 100: 1.25 becomes 125 and -2.5 becomes -250.
            Assert.Equal((125.0, -250.0), ((double)((LuaTable)random["bornPos"])["x"], (double)((LuaTable)random["bornPos"])["z"]));
            // The cosine of 90 degrees may land just beside zero in floating point, so x is taken
            // from the same conversion, while the sine gives a full million.
            Assert.Equal(((double)level.Angle2Point2(90f).x, 1000000.0), ((double)((LuaTable)random["bornDir"])["x"], (double)((LuaTable)random["bornDir"])["z"]));
            Assert.Equal(6.0, random["bornRange"]);
            var actors = (LuaTable)random["actorList"];
            Assert.Equal((3.0, 3001.0), ((double)((LuaTable)actors[2])["actorType"], (double)((LuaTable)actors[2])["actorId"]));
            var solid = (LuaTable)g["solidSpawn"];
            var wolf = (LuaTable)solid[1];
            Assert.Equal((1.0, 2.0, 2001.0), ((double)wolf["id"], (double)wolf["actorType"], (double)wolf["actorId"]));
            Assert.Equal((300.0, 450.0), ((double)((LuaTable)wolf["bornPos"])["x"], (double)((LuaTable)wolf["bornPos"])["z"]));
            Assert.Equal((-1000000.0, 0.0), ((double)((LuaTable)wolf["bornDir"])["x"], (double)((LuaTable)wolf["bornDir"])["z"]));
            // 0.01 has no exact binary form, so its hundredfold is compared to five decimals only.
            Assert.Equal(1.0, (double)((LuaTable)((LuaTable)solid[2])["bornPos"])["z"], 5);
            Assert.Equal(13.0, ((LuaTable)spawns[3])["spawnId"]);
        }

        using var reader = new BinaryReader(File.OpenRead(level.ExportPath), Encoding.UTF8);
        Assert.Equal(1001, reader.ReadInt32());
        // Unlike the table, the record file counts all three groups, the one without data
        // included.
        Assert.Equal(3, reader.ReadInt32());
        foreach (var (groupObject, index) in level.LvGroupList.Select((o, i) => (o, i + 1)))
        {
            LevelGroup group = groupObject.GetComponent<LevelGroup>();
            LevelGroupData d = group.levelGroupData;
            Assert.Equal(groupObject.name, reader.ReadString());
            Assert.Equal(index, reader.ReadInt32());
            Assert.Equal(d.CanRelive, reader.ReadBoolean());
            // Array elements are evaluated from left to right, so the reads follow the order of
            // the fields in the file.
            Assert.Equal(new[] { d.minRelive, d.MaxRelive, d.wanderRadius, d.patrolIndex, d.count },
                new[] { reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32() });
            Assert.Equal(d.bornPos * 100f, ReadVector(reader));
            // Directions are stored here as angles times 100, not as the cosine and sine that the
            // table holds. The product is computed in single precision on this side too, and
            // compared without a tolerance.
            Assert.Equal(d.bornDir * 100f, ReadVector(reader));
            Assert.Equal(d.bornRange, reader.ReadInt32());
            Assert.Equal(group.actorListDic.Count, reader.ReadInt32());
            foreach (ActorListData a in group.actorListDic) Assert.Equal((a.actorType, a.actorId), (reader.ReadInt32(), reader.ReadInt32()));
            Assert.Equal(group.levelobjDic.Count, reader.ReadInt32());
            foreach (var (o, k) in group.levelobjDic.Select((o, k) => (o, k + 1)))
            {
                LevelObjData od = o.GetComponent<LevelObj>().levelObjData;
                Assert.Equal(o.name, reader.ReadString());
                Assert.Equal(k, reader.ReadInt32());
                Assert.Equal((od.objPath, od.objName), (reader.ReadString(), reader.ReadString()));
                Assert.Equal((od.actorType, od.actorId), (reader.ReadInt32(), reader.ReadInt32()));
                Assert.Equal(od.bornPos * 100f, ReadVector(reader));
                Assert.Equal(od.bornDir * 100f, ReadVector(reader));
            }
        }
        // The reader must stop exactly at the end, so extra bytes after the last group fail the
        // test too.
        Assert.Equal(reader.BaseStream.Length, reader.BaseStream.Position);
    }

    [Fact]
    public void ANameOfMoreThan127BytesTakesATwoBytePrefix()
    {
        Level level = NewLevel(2);
        level.CreateLevelGroup(1);
        level.LvGroupList[0].name = new string('x', 200);
        level.Export();
        byte[] bytes = File.ReadAllBytes(level.ExportPath);
        // The name follows the two leading integers, at offset 8. Its length 200 is split into
        // groups of seven bits, lowest first: 72 with the continuation bit gives 0xC8, and 200 >>
        // 7 gives 0x01.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, bytes[8..10]);
        Assert.Equal((byte)'x', bytes[10]);
    }

    [Fact]
    public void GroupsAndActorsAreCopiedAndRemovedThroughTheirOwners()
    {
        Level level = NewLevel(3);
        level.CreateLevelGroup(1);
        LevelGroup group = level.LvGroupList[0].GetComponent<LevelGroup>();
        LevelObj wolf = Place(group, "wolf", 2, 1, Vector3.one, 0f);
        // Moving the object after its spawn data was set shows that the copy stands where the
        // transform is, not at the recorded spawn position.
        wolf.transform.position = new Vector3(2f, 0f, 3f);
        wolf.CopyLevelObject(wolf.sceneObject);
        Assert.Equal("wolf_2", group.levelobjDic[1].name);
        Assert.Equal(new Vector3(2f, 0f, 3f), group.levelobjDic[1].transform.position);
        group.CopyLevelGroup(group.sceneObject);
        Assert.Equal("2", level.LvGroupList[1].name);
        Assert.Equal(2, level.LvGroupList[1].GetComponent<LevelGroup>().levelobjDic.Count);
        wolf.RemoveLevelObject(wolf.sceneObject);
        Assert.Single(group.levelobjDic);
        // An object that is not in the level's list changes nothing, and the log check at the end
        // shows that it writes no delete message either.
        group.RemoveLevelGroup(new SceneObject("stranger"));
        Assert.Equal(2, level.LvGroupList.Count);
        group.RemoveLevelGroup(group.sceneObject);
        Assert.Single(level.LvGroupList);
        // Two copies and two deletions are expected, in the order of the calls; export messages
        // are filtered out.
        Assert.Equal(new[] { "拷贝对象", "拷贝对象", "删除对象", "删除对象" }, run.Messages(LogType.Log).Where(m => !m.StartsWith("Export", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Arguments are evaluated from left to right, so x, y and z are read in file order.
    /// </summary>
    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
