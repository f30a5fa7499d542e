namespace Quorvane.Host.Tests.Resources;

/// <summary>Small files made for these tests; their digests come from md5sum and their ciphertexts from openssl.</summary>
public static class Fixtures
{
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "resources", "fixtures", name);

    public static byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));
}
