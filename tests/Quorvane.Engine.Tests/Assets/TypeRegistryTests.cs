/*
 * Checks which type names the registry turns into types: those of engine objects, by short or full
 * name, and nothing else. The registry keeps static state, so it is reset before and after each
 * case, which also proves that no earlier registration helped.
 */
using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class TypeRegistryTests : IDisposable
{
    public TypeRegistryTests() => TypeRegistry.Reset();

    public void Dispose() => TypeRegistry.Reset();

    [Theory]
    [InlineData("TplButton", typeof(TplButton))]
    [InlineData("Quorvane.Engine.Tests.Assets.TplLabel", typeof(TplLabel))]
    [InlineData("TestRecordAsset", typeof(TestRecordAsset))]
    [InlineData("TextAsset", typeof(TextAsset))]
    public void EngineObjectTypesOfTheApplicationResolveWithoutRegistration(string name, Type expected)
    {
        Assert.Equal(expected, TypeRegistry.Resolve(name));
    }

    /// <summary>
    /// The refused names include system types, with and without an assembly, a plain serializable
    /// class and the engine's own base type. Empty and null names must give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("System.IO.File")]
    [InlineData("System.Diagnostics.Process, System.Diagnostics.Process")]
    [InlineData("TplClip")]
    [InlineData("Quorvane.Engine.Object")]
    [InlineData("")]
    [InlineData(null)]
    public void NothingElseResolves(string name)
    {
        Assert.Null(TypeRegistry.Resolve(name));
    }
}
