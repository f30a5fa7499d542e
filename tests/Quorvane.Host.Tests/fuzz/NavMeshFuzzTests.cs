using System.Collections;
using System.Reflection;
using System.Text;
using Quorvane.Engine;
using Random = System.Random;
using Quorvane.Engine.Assets;
using Quorvane.Host.Tests.Scene;
using Quorvane.Host.Tests.Support;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>
/// Stored navigation meshes changed one number at a time (every field and array entry of the tiles can be
/// hit, with the values that break things: 0, -1, the widths' edges, 3.4e38, NaN), and their stored text
/// mutated: each mesh is refused before Detour sees it or answers every kind of query. Detour trusts its
/// tiles, so a miss here crashes or hangs; the run goes in a process of its own, which reports either.
/// </summary>
public sealed class NavMeshFuzzTests
{
    private const string Entry = "navmesh-fuzz";

    private static readonly double[] Values =
    {
        0, 1, -1, 2, 3, 6, 7, 8, 127, 128, 255, 256, 0x7fff, 0x8000, 0x8007, 0x8008, 0xffff, 0x10000, int.MaxValue, int.MinValue,
        3.4e38, -3.4e38, double.NaN, double.PositiveInfinity, 1e15, 1e16, 0.5, -0.001,
    };

    [Fact]
    public void MutatedMeshesAreRefusedOrAnswerEveryQuery()
    {
        ChildProcess.Result run = ChildProcess.Run(Entry, new Dictionary<string, string>(), "700", "300");
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + "\n" + run.Error + "\n" + Tail(run.Output));
    }

    private static string Tail(string text) => text.Length > 4000 ? text[^4000..] : text;

    /// <summary>Rounds of number changes and of text mutations; answers 0 when every mesh was refused cleanly or queried.</summary>
    [ChildProcessEntry(Entry)]
    public static int Run(string[] args)
    {
        int numberRounds = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
        int textRounds = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        using var scene = new NavTestScene();
        var rng = new Random(FuzzRun.DefaultSeed);
        int refused = 0, loaded = 0;
        for (int round = 0; round < numberRounds; round++)
        {
            NavMeshParams param = NavSceneRecords.Params();
            NavMeshBuilder[] tiles = NavSceneRecords.Tiles(scene);
            string change = Change(param, tiles, rng);
            // Printed first, so that a crash names the change that caused it.
            Console.WriteLine("round " + round + ": " + change);
            Console.Out.Flush();
            if (Try(() => new NavMeshSerializer { Param = param, NavMeshBuilders = tiles }))
            {
                loaded++;
            }
            else
            {
                refused++;
            }
        }

        byte[] text = Encoding.UTF8.GetBytes(scene.WriteJson(Path.Combine(Path.GetTempPath(), "qv-navfuzz-" + Environment.ProcessId + ".json")));
        var json = new JsonMutator(FuzzRun.DefaultSeed);
        for (int round = 0; round < textRounds; round++)
        {
            byte[] mutated = json.Mutate(text);
            Console.WriteLine("text round " + round + ": " + mutated.Length + " bytes");
            Console.Out.Flush();
            bool ok = Try(() =>
            {
                var stored = new NavMeshSerializer();
                JsonFields.FromJsonOverwrite(Encoding.UTF8.GetString(mutated), stored);
                return stored;
            });
            loaded += ok ? 1 : 0;
            refused += ok ? 0 : 1;
        }

        Console.WriteLine(loaded + " meshes loaded and queried, " + refused + " refused");
        return 0;
    }

    // Loads the mesh through the service and asks every kind of query; false when it was refused as documented.
    private static bool Try(Func<NavMeshSerializer> make)
    {
        var nav = new NavmeshManager();
        try
        {
            nav.LoadNavRes(make());
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            return false;
        }

        var previous = NavTestScene.At(5, 0, 5);
        foreach (Vector3 p in QueryPoints)
        {
            nav.FindNearestPt(p);
            nav.PointCanWalk(p);
            nav.RayCastHitNavmeshY(p);
            nav.GeneratePath(previous, p);
            previous = p;
        }

        return true;
    }

    private static readonly Vector3[] QueryPoints =
    {
        NavTestScene.At(1, 0, 1), NavTestScene.At(5, 0.4f, 5), NavTestScene.At(15, 0, 5), NavTestScene.At(19, 0, 18),
        NavTestScene.At(24, 1.5f, 5), NavTestScene.At(28, 3, 9), NavTestScene.At(25, 0, 15), NavTestScene.At(12, 0, 17),
        NavTestScene.At(-2, 0, -2), NavTestScene.At(10, 60, 10),
    };

    // Sets one number somewhere in the parameters or a non-empty tile to an odd value; names what it changed.
    // A field is picked first and then an entry of it, so that short arrays (the detail triangles' flags,
    // a polygon's neighbours) are hit as often as the long vertex lists.
    private static string Change(NavMeshParams param, NavMeshBuilder[] tiles, Random rng)
    {
        var fields = new List<(object Owner, FieldInfo Field, int Length, string Path)>();
        if (rng.Next(20) == 0)
        {
            Collect(param, "Param", fields);
        }
        else
        {
            int[] used = Enumerable.Range(0, tiles.Length).Where(i => !tiles[i].IsEmptySlot).ToArray();
            int slot = used[rng.Next(used.Length)];
            Collect(tiles[slot], "tile " + slot, fields);
        }
        (object owner, FieldInfo field, int length, string path) = fields[rng.Next(fields.Count)];
        int index = length < 0 ? -1 : rng.Next(length);
        double value = rng.Next(4) == 0 ? Current(owner, field, index) + (rng.Next(2) == 0 ? 1 : -1) : Values[rng.Next(Values.Length)];
        if (length > 0 && rng.Next(6) == 0)
        {
            // Now and then the whole array at once.
            for (int i = 0; i < length; i++)
            {
                Set(owner, field, i, value);
            }
            return path + "[all] = " + value;
        }
        Set(owner, field, index, value);
        return path + (index < 0 ? "" : "[" + index + "]") + " = " + value;
    }

    private static void Collect(object node, string path, List<(object, FieldInfo, int, string)> fields)
    {
        foreach (FieldInfo f in node.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object value = f.GetValue(node);
            string at = path + "." + f.Name;
            if (IsNumber(f.FieldType))
            {
                fields.Add((node, f, -1, at));
            }
            else if (value is Array array && IsNumber(f.FieldType.GetElementType()))
            {
                if (array.Length > 0)
                {
                    fields.Add((node, f, array.Length, at));
                }
            }
            else if (value is IList list && f.FieldType.IsArray)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] != null)
                    {
                        Collect(list[i], at + "[" + i + "]", fields);
                    }
                }
            }
            else if (value != null && f.FieldType.IsClass && f.FieldType != typeof(string))
            {
                Collect(value, at, fields);
            }
        }
    }

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(float);

    private static double Current(object owner, FieldInfo f, int index)
    {
        object v = index < 0 ? f.GetValue(owner) : ((Array)f.GetValue(owner)).GetValue(index);
        return Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Set(object owner, FieldInfo f, int index, double value)
    {
        Type t = index < 0 ? f.FieldType : f.FieldType.GetElementType();
        object boxed = t == typeof(float) ? (object)(float)value
            : t == typeof(int) ? (object)(int)Clamp(value, int.MinValue, int.MaxValue)
            : t == typeof(short) ? (object)(short)Clamp(value, short.MinValue, short.MaxValue)
            : (object)(long)Clamp(value, long.MinValue, long.MaxValue);
        if (index < 0)
        {
            f.SetValue(owner, boxed);
        }
        else
        {
            ((Array)f.GetValue(owner)).SetValue(boxed, index);
        }
    }

    private static double Clamp(double v, double min, double max) => double.IsNaN(v) ? 0 : Math.Clamp(Math.Truncate(v), min, max);
}
