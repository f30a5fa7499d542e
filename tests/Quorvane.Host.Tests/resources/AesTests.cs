/*
 * Checks the decryption of script files, the in-place mask for Lua data and the step that turns
 * package settings into encoding flags. AES, Md5 and Config keep their state in static members, so
 * the tests that touch them run inside a ResourceScope. Fixtures encrypted with a known key and
 * vector give the expected plain text, and the settings tests fill Config first and then call
 * AES.AnalyseSecondLine to read the flags back.
 */
using System.Security.Cryptography;
using QV.Core;

namespace Quorvane.Host.Tests.Resources;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which the static state used here depends
/// on.
/// </summary>
[Collection(EngineCollection.Name)]
public class AesTests
{
    // script.lua.aes:       openssl enc -aes-128-cbc -K hex("qmrtwlzkpnhvxsjg") -iv 7e3a0c95d1f84b26e09c5a73b2d18f64
    // script.lua.key03.aes: the same with the key prefix joined with "03"
    [Theory]
    [InlineData("script.lua.aes", "")]
    [InlineData("script.lua.aes", "00")]
    [InlineData("script.lua.aes", null)]
    [InlineData("script.lua.key03.aes", "03")]
    public void DecryptsFilesMadeWithOpenssl(string fixture, string versionKey)
    {
        using var scope = new ResourceScope();
        // Empty, "00" and null all open the fixture made with the plain 16-letter key, so "00"
        // counts as no version. A real version such as "03" is joined to a 14-letter prefix, which
        // again makes 16 bytes.
        var plain = AES.AESDecrypt(Fixtures.Bytes(fixture), versionKey);
        Assert.Equal(Fixtures.Bytes("script.lua"), plain);
        Assert.Equal(16ul, AES.PasswordLen);
    }

    [Fact]
    public void TheWrongVersionKeyFailsLoudly()
    {
        using var scope = new ResourceScope();
        // "04" also gives a 16-byte key, so the failure comes from the decryption and not from the
        // check of the key length.
        Assert.Throws<CryptographicException>(() => AES.AESDecrypt(Fixtures.Bytes("script.lua.key03.aes"), "04"));
    }

    [Fact]
    public void InputThatIsNotWholeBlocksRaises()
    {
        using var scope = new ResourceScope();
        // Three bytes are less than one 16-byte block. ThrowsAny also accepts types derived from
        // CryptographicException.
        Assert.ThrowsAny<CryptographicException>(() => AES.AESDecrypt(new byte[] { 1, 2, 3 }, ""));
    }

    [Fact]
    public void AKeyTextThatIsNotSixteenBytesRaises()
    {
        using var scope = new ResourceScope();
        // The 14-letter prefix plus "123" makes 17 bytes. PasswordLen shows that 17 even though
        // the call throws.
        var e = Assert.Throws<CryptographicException>(() => AES.AESDecrypt(Fixtures.Bytes("script.lua.aes"), "123"));
        Assert.Contains("16-byte key", e.Message);
        Assert.Equal(17ul, AES.PasswordLen);
    }

    [Fact]
    public void DecryptionOffReturnsTheSameArrayAndEmptyInputTheSharedEmptyArray()
    {
        using var scope = new ResourceScope();
        var input = new byte[] { 1, 2, 3 };
        // With NeedAES off the input comes back as the same array, not a copy, and the version key
        // plays no part.
        AES.NeedAES = false;
        Assert.Same(input, AES.AESDecrypt(input, "03"));
        AES.NeedAES = true;
        var first = AES.AESDecrypt(Array.Empty<byte>(), "");
        Assert.Empty(first);
        // Null input is treated like empty input and gives the very same empty array.
        Assert.Same(first, AES.AESDecrypt(null, "03"));
        Assert.Equal(16ul, AES.PasswordLen);
    }

    [Fact]
    public void Base64VariantDecryptsToText()
    {
        using var scope = new ResourceScope();
        // This variant takes key and vector directly as base64: the key's ASCII letters and the
        // vector's 16 raw bytes, both the values the fixture was made with.
        var key = Convert.ToBase64String("qmrtwlzkpnhvxsjg"u8.ToArray());
        var iv = Convert.ToBase64String(Convert.FromHexString("7e3a0c95d1f84b26e09c5a73b2d18f64"));
        var text = AES.AES128CBCDecryptData(Convert.ToBase64String(Fixtures.Bytes("script.lua.aes")), key, iv);
        Assert.Equal(File.ReadAllText(Fixtures.PathOf("script.lua")), text);
    }

    [Fact]
    public void LuaXorMasksInPlaceWithTheFirstVectorByte()
    {
        using var scope = new ResourceScope();
        var data = new byte[] { 0x00, 0x7e, 0xff };
        Assert.Same(data, AES.LuaXOR(data));
        // Each byte is XORed with 0x7e: 0x00 becomes 0x7e, 0x7e becomes 0x00 and 0xff becomes
        // 0x81.
        Assert.Equal(new byte[] { 0x7e, 0x00, 0x81 }, data);
    }

    /// <summary>
    /// A version key of -1 gives an empty text, smaller numbers are padded to two digits (7 becomes
    /// "07") and 123 stays as it is. Among these rows only encode 1 gives Offset; 0, 2 and 5 give
    /// None.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, EncodeCodeType, EncodePlatType, bool, string, string> Analyses => new()
    {
        // platform, encode, packageKey, serverKey -> NeedMD5, EncodeCode, PlatType, IsVest, PackageVersionKey, ServerVersionKey
        { 0, 2, -1, -1, false, EncodeCodeType.None, EncodePlatType.Local, false, "", "" },
        { 4, 1, 0, 3, true, EncodeCodeType.Offset, EncodePlatType.Web, true, "00", "03" },
        { 3, 0, 7, 12, true, EncodeCodeType.None, EncodePlatType.LocalWeb, true, "07", "12" },
        { 1, 5, 123, -1, true, EncodeCodeType.None, EncodePlatType.Local, true, "123", "" },
    };

    [Theory]
    [MemberData(nameof(Analyses))]
    public void PackageSettingsSwitchTheFlags(int platform, int encode, int packageKey, int serverKey,
        bool needMd5, EncodeCodeType code, EncodePlatType plat, bool vest, string packageVersionKey, string serverVersionKey)
    {
        using var scope = new ResourceScope();
        Config.packageSetting = new PackageSetting { platform = platform, encode = encode, versionKey = packageKey };
        Config.serverSetting = new PackageSetting { versionKey = serverKey };
        // Reads both settings from Config, so they have to be assigned before this call.
        AES.AnalyseSecondLine();
        Assert.Equal(needMd5, Md5.NeedMD5);
        Assert.Equal(code, AES.EncodeCode);
        Assert.Equal(plat, AES.PlatType);
        Assert.Equal(vest, AES.IsVestPackage);
        Assert.Equal(packageVersionKey, AES.PackageVersionKey);
        Assert.Equal(serverVersionKey, AES.ServerVersionKey);
        Assert.False(AES.NeedAES);
        Assert.Equal(EncodeServerRes.Local, AES.ServerRes);
    }

    [Fact]
    public void MissingServerSettingsKeepTheServerKeyAndSayWhy()
    {
        using var scope = new ResourceScope();
        // Set beforehand to show that it survives: this test assigns no server setting, so the old
        // key stays and one warning is logged.
        AES.ServerVersionKey = "05";
        Config.packageSetting = new PackageSetting { encode = 1, serverRes = 1, versionKey = -1 };
        AES.AnalyseSecondLine();
        Assert.Equal("05", AES.ServerVersionKey);
        Assert.Equal(EncodeServerRes.Server, AES.ServerRes);
        Assert.Single(scope.Warnings);
    }

    [Fact]
    public void PackageSettingTextListsTheSixFields()
    {
        var s = new PackageSetting { location = 1, platform = 2, encode = 3, resPolicy = 4, serverRes = 5, versionKey = -6 };
        Assert.Equal("(location:1 plat:2 encode:3 policy:4 server:5 key:-6)", s.ToString());
    }
}
