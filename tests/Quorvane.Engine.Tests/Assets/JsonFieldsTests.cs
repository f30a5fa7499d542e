/*
 * Pins down the JSON form that JsonFields gives to objects and how it reads that form back. The
 * nested types are sample data: Record gathers the member kinds and rules, and the smaller classes
 * cover nesting, engine values, self-reference and custom readers. Most tests write with ToJson,
 * read with FromJson, or apply text to a prepared object with FromJsonOverwrite and then check
 * which members changed. Two kinds of failure are kept apart: a value that doesn't fit its member
 * leaves that member alone, while malformed text, a root that isn't an object or excessive nesting
 * throws ArgumentException.
 */
using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Tests.Assets;

public class JsonFieldsTests
{
    /// <summary>
    /// Stored as its number, not its name: Off is written as 0.
    /// </summary>
    public enum Mode : short
    {
        Off = 0,
        On = 7,
    }

    /// <summary>
    /// The starting values 5 and "keep" differ from the type defaults, so a test can tell a member
    /// left alone from one reset.
    /// </summary>
    [Serializable]
    public class Inner
    {
        public int a = 5;
        public string s = "keep";
    }

    /// <summary>
    /// A struct made only of numbers, which may be read from an array as well as from an object.
    /// </summary>
    [Serializable]
    public struct Triple
    {
        public float x;
        public float y;
        public float z;
    }

    /// <summary>
    /// Most members start at a value other than the type's default, so the tests can see whether
    /// reading left them alone. The members from transient down exist to test which ones are
    /// stored.
    /// </summary>
    [Serializable]
    public class Record
    {
        public int count = 11;
        public long userId = -1;
        public ulong big;
        public float ratio = 0.25f;
        public double precise;
        public bool flag = true;
        public string title = "default";
        public Mode mode = Mode.On;
        public Inner inner = new();
        public List<Inner> items = new();
        public int[] numbers = { 1, 2 };
        public short[] shorts;
        public byte[] blob;
        public List<long> ids;
        public Triple orig;
        public Triple[] corners;

        /// <summary>
        /// Public, but the attribute keeps it out of both writing and reading.
        /// </summary>
        [NonSerialized]
        public int transient = 3;

        /// <summary>
        /// Private, yet stored because of the attribute; the Hidden property lets the tests see it.
        /// </summary>
        [Stored]
        private int hidden = 9;

        /// <summary>
        /// Private without the attribute, so it is not stored.
        /// </summary>
        private int notStored = 4;

        /// <summary>
        /// Public but readonly, so it is left out.
        /// </summary>
        public readonly int fixedValue = 8;

        /// <summary>
        /// A property is not stored merely for being public and settable; StoredProperty below
        /// needs its attribute.
        /// </summary>
        public int Computed { get; set; } = 6;

        [Stored]
        public int StoredProperty { get; set; } = 12;

        public int Hidden => hidden;

        public int NotStored => notStored;
    }

    /// <summary>
    /// Carries no Serializable attribute and is still accepted as the root object.
    /// </summary>
    public class Status
    {
        public List<Archive> list = new();
    }

    [Serializable]
    public class Archive
    {
        public string zipName;
        public int state;
    }

    /// <summary>
    /// Refers to its own type, which allows both deep chains and a loop.
    /// </summary>
    [Serializable]
    public class Node
    {
        public Node next;
        public int value;
    }

    [Serializable]
    public class EngineValues
    {
        public Vector3 orig;
        public Color tint = Color.white;
        public Rect area;
        public Quaternion turn = Quaternion.identity;
        public Bounds box;
    }

    [Fact]
    public void EngineValueTypesAreStoredByTheirComponents()
    {
        var v = new EngineValues
        {
            orig = new Vector3(1, 2, 3),
            area = new Rect(4, 5, 6, 7),
            box = new Bounds(new Vector3(1, 1, 1), new Vector3(2, 4, 6)),
        };

        var json = JsonFields.ToJson(v);
        var back = JsonFields.FromJson<EngineValues>(json);

        // Checks the start of the text only, which fixes component names and member order up to
        // area; turn is not compared and box is compared after reading back.
        Assert.StartsWith("{\"orig\":{\"x\":1,\"y\":2,\"z\":3},\"tint\":{\"r\":1,\"g\":1,\"b\":1,\"a\":1},\"area\":{\"x\":4,\"y\":5,\"width\":6,\"height\":7}", json);
        Assert.Equal(v.area, back.area);
        Assert.Equal(v.box, back.box);
        // Array elements fill the components in order.
        Assert.Equal(new Vector3(7, 8, 9), JsonFields.FromJson<EngineValues>("{\"orig\":[7,8,9]}").orig);
        // Three numbers set r, g and b; alpha keeps the 1 it has from Color.white.
        Assert.Equal(new Color(0, 0.5f, 1, 1), JsonFields.FromJson<EngineValues>("{\"tint\":[0,0.5,1]}").tint);
    }

    [Serializable]
    public class StoredCalls
    {
        public List<string> methods = new();
    }

    [Serializable]
    public class WithCalls
    {
        public StoredCalls onClick;
        public int after;
    }

    [Fact]
    public void CustomReadersTakeOverTheirTypes()
    {
        // A reader returns true with the object to store, or false when the value is not in its
        // form. Here only an object with "$event" is accepted, and its calls become the list of
        // method names.
        StoredCustomReaders.Register(typeof(StoredCalls), (System.Text.Json.JsonElement value, object current,
            StoredReadContext context, out object result) =>
        {
            result = null;
            if (!value.TryGetProperty("$event", out var calls))
            {
                return false;
            }

            var read = new StoredCalls();
            foreach (var c in calls.EnumerateArray())
            {
                read.methods.Add(c.GetProperty("method").GetString());
            }

            result = read;
            return true;
        });

        var w = JsonFields.FromJson<WithCalls>("{\"onClick\":{\"$event\":[{\"method\":\"A\"},{\"method\":\"B\"}]},\"after\":3}");

        Assert.Equal(new[] { "A", "B" }, w.onClick.methods);
        // The member after the custom value is still read, so the reader affects its own value
        // only.
        Assert.Equal(3, w.after);
        // Without "$event" the reader returns false and onClick stays null. There is no fallback
        // to reading fields, even though "methods" is a real field of StoredCalls.
        Assert.Null(JsonFields.FromJson<WithCalls>("{\"onClick\":{\"methods\":[\"x\"]}}").onClick);
    }

    [Fact]
    public void AbsentMembersKeepConstructorValues()
    {
        // The object is built by its constructor first and the text is laid over it, so inner gets
        // a = 1 and keeps s.
        var r = JsonFields.FromJson<Record>("{\"count\":3,\"inner\":{\"a\":1}}");

        Assert.Equal(3, r.count);
        Assert.Equal(1, r.inner.a);
        Assert.Equal("keep", r.inner.s);
        Assert.Equal(-1, r.userId);
        Assert.Equal(0.25f, r.ratio);
        Assert.True(r.flag);
        Assert.Equal("default", r.title);
        Assert.Equal(Mode.On, r.mode);
        Assert.Equal(new[] { 1, 2 }, r.numbers);
    }

    [Fact]
    public void OverwriteChangesOnlyNamedMembers()
    {
        var r = new Record { count = 40, title = "mine", userId = 77 };
        r.inner.a = 50;
        r.inner.s = "nested";
        // Kept to show that a nested object is updated in place: code holding a reference to it
        // sees the change, and its unnamed member a stays 50.
        var innerBefore = r.inner;

        // The unknown member, with its nested array and object, must be skipped without an error.
        JsonFields.FromJsonOverwrite("{\"title\":\"theirs\",\"inner\":{\"s\":\"x\"},\"unknown\":[1,{\"a\":2}]}", r);

        Assert.Equal("theirs", r.title);
        Assert.Equal(40, r.count);
        Assert.Equal(77, r.userId);
        Assert.Same(innerBefore, r.inner);
        Assert.Equal(50, r.inner.a);
        Assert.Equal("x", r.inner.s);
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double can't hold, so going through double would give
    /// a number ending in 2. Fractions are cut towards zero: -2.7 gives -2 and 2.9999 gives 2.
    /// </summary>
    [Theory]
    [InlineData("9007199254740993", 9007199254740993L)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("-2.7", -2L)]
    [InlineData("2.9999", 2L)]
    [InlineData("1e3", 1000L)]
    public void IntegersReadExactlyAndTruncateFractions(string number, long expected)
    {
        var r = JsonFields.FromJson<Record>("{\"userId\":" + number + "}");

        Assert.Equal(expected, r.userId);
    }

    /// <summary>
    /// Out-of-range numbers (3000000000 for an int), texts, booleans and null all leave a number
    /// alone. An array with one unfit element is refused whole: [1,"x"] doesn't change numbers, and
    /// 70000 for a short or 256 for a byte leaves the array null.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":3000000000}")]
    [InlineData("{\"count\":\"12\"}")]
    [InlineData("{\"count\":true}")]
    [InlineData("{\"count\":null}")]
    [InlineData("{\"count\":1e400}")]
    [InlineData("{\"flag\":1,\"count\":[1]}")]
    [InlineData("{\"numbers\":[1,\"x\"],\"title\":5,\"inner\":7}")]
    [InlineData("{\"shorts\":[70000],\"blob\":[256]}")]
    public void ValuesOfTheWrongKindKeepTheMember(string json)
    {
        var r = new Record { count = 21 };

        JsonFields.FromJsonOverwrite(json, r);

        Assert.Equal(21, r.count);
        Assert.True(r.flag);
        Assert.Equal(new[] { 1, 2 }, r.numbers);
        Assert.Equal("default", r.title);
        Assert.Equal(5, r.inner.a);
        Assert.Null(r.shorts);
        Assert.Null(r.blob);
    }

    [Fact]
    public void UnsignedSixtyFourBitValuesRoundTrip()
    {
        // The first value is above long.MaxValue and neither is exact as a double, so both need
        // true 64-bit handling each way.
        var r = new Record { big = ulong.MaxValue, userId = long.MinValue + 1 };

        var back = JsonFields.FromJson<Record>(JsonFields.ToJson(r));

        Assert.Equal(ulong.MaxValue, back.big);
        Assert.Equal(long.MinValue + 1, back.userId);
    }

    [Fact]
    public void NumbersIgnoreTheProcessCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so culture-dependent formatting would turn 1.5 into
            // 1,5 and break the JSON.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var json = JsonFields.ToJson(new Record { ratio = 1.5f, precise = 0.1 });
            var back = JsonFields.FromJson<Record>(json);

            Assert.Contains("\"ratio\":1.5,", json);
            Assert.Contains("\"precise\":0.1,", json);
            Assert.Equal(1.5f, back.ratio);
        }
        finally
        {
            // Put back even when an assertion fails, so that later tests on this thread don't run
            // under German formatting.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void CompactOutputHasNoSpaces()
    {
        var s = new Status();
        s.list.Add(new Archive { zipName = "ext_1.zip", state = 3 });

        Assert.Equal("{\"list\":[{\"zipName\":\"ext_1.zip\",\"state\":3}]}", JsonFields.ToJson(s));
    }

    [Fact]
    public void PrettyOutputIndentsByFourSpaces()
    {
        var s = new Status();
        s.list.Add(new Archive { zipName = "包", state = 1 });

        var expected = "{\n    \"list\": [\n        {\n            \"zipName\": \"包\",\n            \"state\": 1\n        }\n    ]\n}";
        // Line endings are unified first, so the comparison doesn't depend on the platform's
        // newline.
        Assert.Equal(expected, JsonFields.ToJson(s, true).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void MemberRulesSelectPublicAndStoredMembers()
    {
        var json = JsonFields.ToJson(new Record());

        Assert.DoesNotContain("transient", json);
        Assert.DoesNotContain("notStored", json);
        Assert.DoesNotContain("fixedValue", json);
        Assert.DoesNotContain("Computed", json);
        Assert.Contains("\"hidden\":9", json);
        Assert.Contains("\"StoredProperty\":12", json);

        // Reading follows the same rules as writing: hidden and StoredProperty change, while
        // Computed and transient keep 6 and 3. Names match by case, so "COUNT" is unknown and
        // count stays 11.
        var r = JsonFields.FromJson<Record>("{\"hidden\":1,\"StoredProperty\":2,\"Computed\":3,\"transient\":4,\"COUNT\":5}");
        Assert.Equal(1, r.Hidden);
        Assert.Equal(2, r.StoredProperty);
        Assert.Equal(6, r.Computed);
        Assert.Equal(3, r.transient);
        Assert.Equal(11, r.count);
    }

    /// <summary>
    /// Null text, lists, arrays and objects have no null form of their own. They are written as "",
    /// [] and {}, and a JSON null is read as a fresh empty value: inner comes back with its
    /// constructor's a = 5, and shorts becomes an empty array. For a number, null leaves the member
    /// alone instead.
    /// </summary>
    [Fact]
    public void NullsWriteAsEmptyValuesAndReadAsEmptyInstances()
    {
        var r = new Record { title = null, items = null, inner = null, numbers = null };

        var json = JsonFields.ToJson(r);

        Assert.Contains("\"title\":\"\"", json);
        Assert.Contains("\"items\":[]", json);
        Assert.Contains("\"inner\":{}", json);
        Assert.Contains("\"numbers\":[]", json);
        var back = JsonFields.FromJson<Record>("{\"inner\":null,\"items\":null,\"title\":null,\"shorts\":null}");
        Assert.Equal(5, back.inner.a);
        Assert.Empty(back.items);
        Assert.Equal("", back.title);
        Assert.Empty(back.shorts);
    }

    [Fact]
    public void NestedRecordsAndArraysRoundTrip()
    {
        // Uses the limits of int, short and byte, and a small float that may be written with an
        // exponent.
        var r = new Record
        {
            mode = Mode.Off,
            items = { new Inner { a = 1, s = "one" }, new Inner { a = 2, s = "two" } },
            numbers = new[] { int.MinValue, 0, int.MaxValue },
            shorts = new short[] { -32768, 32767 },
            blob = new byte[] { 0, 1, 255 },
            ids = new List<long> { 1L << 60, -5 },
            orig = new Triple { x = 1.5f, y = -2, z = 1e-7f },
            corners = new[] { new Triple { x = 1 }, new Triple { z = 3 } },
        };

        var back = JsonFields.FromJson<Record>(JsonFields.ToJson(r));

        // Comparing the two texts covers the stored members in one check; the lines after it say
        // which one broke.
        Assert.Equal(JsonFields.ToJson(r), JsonFields.ToJson(back));
        Assert.Equal(Mode.Off, back.mode);
        Assert.Equal("two", back.items[1].s);
        Assert.Equal(r.numbers, back.numbers);
        Assert.Equal(r.shorts, back.shorts);
        Assert.Equal(r.blob, back.blob);
        Assert.Equal(r.ids, back.ids);
        Assert.Equal(1e-7f, back.orig.z);
        Assert.Equal(3, back.corners[1].z);
        Assert.Contains("\"mode\":0", JsonFields.ToJson(r));
    }

    /// <summary>
    /// A shorter array fills from the front, so [4,5] over (7,8,9) gives (4,5,9), and an object
    /// changes only the components it names. Four elements for three fields, or one that isn't a
    /// number, refuse the whole array and leave (7,8,9).
    /// </summary>
    [Theory]
    [InlineData("{\"orig\":[1,2,3]}", 1f, 2f, 3f)]
    [InlineData("{\"orig\":[4,5]}", 4f, 5f, 9f)]
    [InlineData("{\"orig\":{\"y\":6}}", 7f, 6f, 9f)]
    [InlineData("{\"orig\":[1,2,3,4]}", 7f, 8f, 9f)]
    [InlineData("{\"orig\":[1,\"a\",3]}", 7f, 8f, 9f)]
    public void NumericStructsReadFromObjectsOrArrays(string json, float x, float y, float z)
    {
        var r = new Record { orig = new Triple { x = 7, y = 8, z = 9 } };

        JsonFields.FromJsonOverwrite(json, r);

        Assert.Equal((x, y, z), (r.orig.x, r.orig.y, r.orig.z));
    }

    /// <summary>
    /// JSON has no number form for NaN or infinity, so they are written as texts, and a float or
    /// double member accepts those texts when read.
    /// </summary>
    [Fact]
    public void NonFiniteNumbersRoundTripAsTexts()
    {
        var r = new Record { ratio = float.NaN, precise = double.NegativeInfinity };

        var json = JsonFields.ToJson(r);
        var back = JsonFields.FromJson<Record>(json);

        Assert.Contains("\"ratio\":\"NaN\"", json);
        Assert.True(float.IsNaN(back.ratio));
        Assert.Equal(double.NegativeInfinity, back.precise);
    }

    /// <summary>
    /// The cases are roots that aren't objects, empty and unfinished text, text after the object,
    /// and single quotes. The one that opens with a valid "count":1 shows that the text is checked
    /// before anything is assigned, since count stays 99.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("")]
    [InlineData("{\"count\":1,")]
    [InlineData("{\"count\":1}{")]
    [InlineData("{'count':1}")]
    public void BadTextThrowsAndChangesNothing(string json)
    {
        var r = new Record { count = 99 };

        Assert.Throws<ArgumentException>(() => JsonFields.FromJsonOverwrite(json, r));
        Assert.Throws<ArgumentException>(() => JsonFields.FromJson<Record>(json));
        Assert.Equal(99, r.count);
    }

    [Fact]
    public void NestingIsBounded()
    {
        // Seventy objects around an empty one make 71 levels, which is past the limit.
        var deep = string.Concat(Enumerable.Repeat("{\"next\":", 70)) + "{}" + new string('}', 70);
        Assert.Throws<ArgumentException>(() => JsonFields.FromJson<Node>(deep));

        var loop = new Node { value = 1 };
        // Written out, this loop would never end; the limit on depth turns it into an exception.
        loop.next = loop;
        Assert.Throws<ArgumentException>(() => JsonFields.ToJson(loop));

        var chain = JsonFields.FromJson<Node>("{\"value\":1,\"next\":{\"value\":2,\"next\":{\"value\":3}}}");
        Assert.Equal(3, chain.next.next.value);
    }

    [Fact]
    public void TypesWithoutAStoredFormAreRefused()
    {
        Assert.Throws<ArgumentException>(() => JsonFields.FromJson<int>("{}"));
        Assert.Throws<ArgumentException>(() => JsonFields.FromJson<string>("{}"));
        Assert.Throws<ArgumentException>(() => JsonFields.ToJson(new[] { 1 }));
        // Null is not refused like the types above: it gives an empty string.
        Assert.Equal("", JsonFields.ToJson(null));
    }
}
