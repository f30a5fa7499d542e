/*
 * Checks the constant tables in AmrnbConst in two ways: value by value against a JSON copy of the
 * data, and against one another through numeric relations that must hold between them. The theory
 * takes its cases from AmrnbConst.Sources, which pairs a static field name with a JSON key, so a
 * new pair there adds a case with no change here. The two facts read the tables directly and need
 * no JSON file.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Text.Json;
using QV.Core;

namespace Quorvane.Host.Tests.Audio
{
    /// <summary>The generated constant tables equal the codec table data they were made from.</summary>
    public class AmrnbConstTests
    {
        private static JsonDocument LoadTables()
        {
            // The search climbs from the test binaries towards the root; Path.GetDirectoryName
            // gives null there, which ends the loop and leads to the exception.
            string dir = AppContext.BaseDirectory;
            while (dir != null)
            {
                // The repository keeps its own copy of the table data beside the generator.
                string candidate = Path.Combine(dir, "tools", "amrnb-tables", "amrnb-mr515-tables.json");
                if (File.Exists(candidate))
                    return JsonDocument.Parse(File.ReadAllText(candidate));
                dir = Path.GetDirectoryName(dir);
            }
            throw new FileNotFoundException("tools/amrnb-tables/amrnb-mr515-tables.json not found above " + AppContext.BaseDirectory);
        }

        public static IEnumerable<object[]> Tables()
        {
            foreach (var (field, key) in AmrnbConst.Sources)
                yield return new object[] { field, key };
        }

        [Theory]
        [MemberData(nameof(Tables))]
        public void TableEqualsTheData(string field, string key)
        {
            using JsonDocument doc = LoadTables();
            JsonElement values = doc.RootElement.GetProperty(key).GetProperty("values");
            // A name in Sources that is not a public static field makes GetField return null, so
            // the case fails with an exception instead of passing unchecked.
            Array table = (Array)typeof(AmrnbConst).GetField(field, BindingFlags.Public | BindingFlags.Static).GetValue(null);
            Assert.Equal(values.GetArrayLength(), table.Length);
            int i = 0;
            foreach (JsonElement v in values.EnumerateArray())
            {
                object actual = table.GetValue(i++);
                switch (actual)
                {
                    // The JSON number is narrowed to float first, because a double such as 0.1 is
                    // not equal to 0.1f.
                    case float f:
                        Assert.Equal((float)v.GetDouble(), f);
                        break;
                    case short s:
                        Assert.Equal(v.GetInt32(), s);
                        break;
                    default:
                        // The cast unboxes, so it accepts only a boxed int; a table with another
                        // element type would throw here.
                        Assert.Equal(v.GetInt32(), (int)actual);
                        break;
                }
            }
        }

        [Fact]
        public void FloatAndFixedGainTablesAgree()
        {
            for (int k = 0; k < 64; k++)
            {
                // The float table holds the fixed-point values rounded to six digits.
                Assert.InRange(AmrnbConst.table_lowrates[2 * k] - AmrnbConst.decode_table_gain_lowrates[4 * k] / 16384.0, -2e-4, 2e-4);
                // One step of the fixed-point value is 1/4096, about 2.4e-4, so the tolerance is
                // roughly two steps.
                Assert.InRange(AmrnbConst.table_lowrates[2 * k + 1] - AmrnbConst.decode_table_gain_lowrates[4 * k + 1] / 4096.0, -5e-4, 5e-4);
                Assert.Equal(AmrnbConst.decode_table_gain_lowrates[4 * k + 3], AmrnbGainQulity.qua_gain_code[160 + k]);
            }
            Assert.Equal(-14336, AmrnbGainQulity.qua_gain_code[783]);
        }

        [Fact]
        public void BitWidthsAndBitOrderCoverTheFrame()
        {
            int total = 0;
            foreach (short w in AmrnbConst.decode_bitno_MR515)
                total += w;
            // With the 8 header bits the 103 bits make 111, which leaves one spare bit in a
            // 14-byte frame.
            Assert.Equal(103, total);
            var seen = new HashSet<(int, int)>();
            for (int k = 0; k < 103; k++)
            {
                int p = AmrnbConst.order_MR515[2 * k];
                int mask = AmrnbConst.order_MR515[2 * k + 1];
                Assert.InRange(p, 0, 18);
                Assert.True(mask > 0 && mask < 1 << AmrnbConst.decode_bitno_MR515[p]);
                // Add returns false for a pair already in the set, so a bit listed twice fails.
                Assert.True(seen.Add((p, mask)));
            }
        }
    }
}
