/*
 * Checks the guard that compares the Detour shim's reported sizes and a library-built tile with
 * the layout the host expects. Compare and CompareProbeTile each return one line per difference,
 * so an empty result means a match. The first test needs the real shim to agree; the others spoil
 * one value in their own copy and look for the line that names it.
 */
namespace Quorvane.Host.Tests.Scene;

public class DetourAbiTests
{
    [Fact]
    public void ShimBuiltWithTheHostMatchesItsTileLayout()
    {
        DetourAbi.EnsureCompatible();
        Assert.Empty(DetourAbi.Compare(DetourAbi.ReadInfo()));
        Assert.Empty(DetourAbi.CompareProbeTile(DetourAbi.ReadProbeTile()));
    }

    /// <summary>
    /// The numbers are the expected value plus what the test adds: 100 becomes 104, and the tile
    /// version 7 becomes 8.
    /// </summary>
    public static TheoryData<string, string> ReportMismatches => new()
    {
        { "ShimVersion", "shim version is 5, expected 1" },
        { "PolyRefSize", "polygon reference width is 8, expected 4" },
        { "MeshHeaderSize", "tile header size is 104, expected 100" },
        { "LinkSize", "link size is 16, expected 12" },
        { "NavMeshVersion", "tile version is 8, expected 7" },
        { "LibraryProbeTileSize", "library-built tile size" },
        { "QueryFilterSize", "query filter size is 264, expected 260" },
    };

    [Theory]
    [MemberData(nameof(ReportMismatches))]
    public void EveryDifferenceInTheShimsReportIsNamed(string field, string expected)
    {
        // Boxed once, so that SetValue changes this object; a struct-typed local would be boxed
        // anew on each call and the change lost.
        object boxed = DetourAbi.ReadInfo();
        var member = typeof(DetourAbiInfo).GetField(field);
        member.SetValue(boxed, (int)member.GetValue(boxed) + (field == "NavMeshVersion" ? 1 : 4));
        var wrong = DetourAbi.Compare((DetourAbiInfo)boxed);
        Assert.Contains(wrong, line => line.Contains(expected));
    }

    [Theory]
    [InlineData(8, "x reads")]          // tile x
    [InlineData(20, "user id")]         // header user id
    [InlineData(98, "quantisation")]    // bounding-volume quantisation factor, a high byte
    public void ALibraryTileThatReadsBackWrongIsNamed(int offset, string expected)
    {
        var probe = DetourAbi.ReadProbeTile();
        // XOR flips one bit, so the byte differs whatever it held before.
        probe[offset] ^= 0x10;
        Assert.Contains(DetourAbi.CompareProbeTile(probe), line => line.Contains(expected));
    }

    [Fact]
    public void ALibraryTileOfAnotherSizeIsNamed()
    {
        var probe = DetourAbi.ReadProbeTile();
        // Four bytes short, with the remaining content untouched, so only the length is wrong.
        Assert.Contains(DetourAbi.CompareProbeTile(probe.AsSpan(0, probe.Length - 4)), line => line.Contains("bytes"));
    }
}
