/*
 * Offers the binding static methods with different argument and result shapes, and groups of
 * same-named methods that differ in their parameters. Describe, Range, Tally and Maybe put a tag
 * for the chosen overload before the values received, so Describe(3) gives "int:3" and a test can
 * read the choice from the string. The methods hold no state; the Hashtable form of Entries
 * formats its pairs through Entry.
 */
namespace Quorvane.Lua.Tests.Bound;

/// <summary>Overload shapes the binding must tell apart.</summary>
public static class Calculator
{
    public static double Add(double a, double b) => a + b;

    public static string Describe(int n) => "int:" + n;

    public static string Describe(string s) => "text:" + (s ?? "null");

    public static string Describe(bool b) => "bool:" + b;

    public static string Describe(int a, int b) => "two:" + a + "," + b;

    public static string Describe(string a, int b) => "text-int:" + a + "," + b;

    public static string Describe(TestVector v) => "vector:" + v.x + "," + v.y + "," + v.z;

    public static string Describe(Animal a) => "animal:" + (a == null ? "null" : a.Name);

    public static string Range(int a, int b) => "int:" + a + "," + b;

    /// <summary>
    /// The invariant culture keeps the decimal point on any machine: 1.5 and 2 give "float:1.5,2".
    /// </summary>
    public static string Range(float a, float b) => "float:" + a.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + b.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Pick(object o) => "object";

    public static string Pick(string s) => "string";

    /// <summary>
    /// Returns its argument untouched, so a lost fraction was lost while the argument was converted
    /// to int.
    /// </summary>
    public static int Truncate(int v) => v;

    public static long TruncateLong(long v) => v;

    public static string Optional(int a, int b = 5) => a + "+" + b;

    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

    /// <summary>
    /// half is set whatever the result: 8 gives 4 and true, 7 gives 3 and false, since integer
    /// division drops the remainder.
    /// </summary>
    public static bool TryHalf(int value, out int half)
    {
        half = value / 2;
        return value % 2 == 0;
    }

    public static void Twice(ref int value) => value *= 2;

    public static TestMode Mode(TestMode m) => m;

    /// <summary>
    /// A null array gives -1, which keeps it apart from an empty one, whose sum is 0.
    /// </summary>
    public static int Sum(int[] values) => values == null ? -1 : values.Sum();

    public static int Count(List<string> items) => items == null ? -1 : items.Count;

    /// <summary>Adds to the list it is given: a host list grows, a table's copy is dropped.</summary>
    public static int Append(List<string> items, string item)
    {
        items.Add(item);
        return items.Count;
    }

    public static string Tally(List<string> names) => "texts:" + (names == null ? "null" : string.Join(",", names));

    public static string Tally(List<Animal> animals) => "animals:" + string.Join(",", animals.Select(a => a.Name));

    public static string Tally(TestVector[] points) => "points:" + string.Join(",", points.Select(p => p.x + " " + p.y + " " + p.z));

    public static string Maybe(string text) => "text:" + text;

    public static string Maybe(TestVector? point) => point is TestVector p ? "point:" + p.x + " " + p.y + " " + p.z : "no point";

    /// <summary>
    /// Sorting by key makes the text independent of the dictionary's own order: b=2 and a=1 come
    /// out as "a=1,b=2".
    /// </summary>
    public static string Keys(Dictionary<string, int> map) =>
        map == null ? "null" : string.Join(",", map.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));

    /// <summary>
    /// Squares(3) gives 1, 4, 9 and Squares(0) an empty array; a negative n makes Enumerable.Range
    /// throw.
    /// </summary>
    public static int[] Squares(int n) => Enumerable.Range(1, n).Select(i => i * i).ToArray();

    public static List<string> Names() => new() { "a", "b" };

    public static byte[] Bytes(byte[] input) => input?.Reverse().ToArray();

    public static TestVector Scale(TestVector v, float k) => new() { x = v.x * k, y = v.y * k, z = v.z * k };

    public static Type TypeOf(object o) => o?.GetType();

    public static string TypeName(Type t) => t?.Name;

    public static string Throw(string message) => throw new InvalidOperationException(message);

    public static string CallBack(Func<int, int> f, int v) => f == null ? "null" : f(v).ToString();

    /// <summary>
    /// A Hashtable promises no order, so the finished entries are sorted by ordinal comparison to
    /// give a repeatable string.
    /// </summary>
    public static string Entries(System.Collections.Hashtable table) =>
        table == null ? "null" : string.Join(",", table.Keys.Cast<object>().Select(k => Entry(k, table[k])).OrderBy(e => e, StringComparer.Ordinal));

    public static string Entries(Animal a) => "animal:" + a?.Name;

    /// <summary>Calls the loose callback under <paramref name="key"/> with <paramref name="arg"/>.</summary>
    public static object CallEntry(System.Collections.IDictionary table, string key, object arg) =>
        ((Func<object[], object>)table[key])(new[] { arg });

    /// <summary>
    /// Shows the runtime types beside the values, so a key "a" holding the double 1.5 gives
    /// "a/String:Double=1.5". A null value leaves both its type and its text empty, and a delegate
    /// or LuaRef shows its type only.
    /// </summary>
    private static string Entry(object key, object value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}:{2}={3}", key, key.GetType().Name, value?.GetType().Name,
            value is TestVector v ? v.x + " " + v.y + " " + v.z : value is Delegate or LuaRef ? "" : value);

    public static void Unregistered(Action<double, double, double> f) => f?.Invoke(1, 2, 3);
}
