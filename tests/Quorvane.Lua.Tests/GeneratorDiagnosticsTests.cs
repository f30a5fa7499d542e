/*
 * Feeds small binding tables to the source generator in memory and checks what comes out. Run
 * joins a table of assembly attributes with the fixed sample types, compiles them against the
 * running framework, and returns two lists: what the generator reported and which C# errors remain
 * once its output is added. Tests of bad rows look at the first list; tests of good rows require
 * both to be empty, so generated code that does not compile fails them as well.
 */
extern alias generator;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using BindingGenerator = generator::Quorvane.Lua.Generator.BindingGenerator;

namespace Quorvane.Lua.Tests;

/// <summary>The binding generator run on small binding tables: bad rows are build errors, good ones compile.</summary>
public class GeneratorDiagnosticsTests
{
    /// <summary>
    /// These types follow the table in the source text, because C# wants assembly attributes before
    /// the first type declaration. Changing a member here can change the outcome of rows that name
    /// it.
    /// </summary>
    private const string Types = @"
public class Foo
{
    public void Bar() { }
    public void Bar(int a) { }
    public T Make<T>() => default;
    public int this[int i] => i;
    public static string Name { get; set; }
    public int value;
    public event System.Action Changed;
}
public class Other
{
    public double Twice(double x, Other o, string s) => x * 2;
    public Other Next { get; set; }
    public string Label { get; set; }
}
public delegate void RefHandler(ref int x);
public struct Pair { public float a; public string b; }
public enum Kind { A, B = 4 }
";

    private static (IReadOnlyList<Diagnostic> GeneratorDiagnostics, IReadOnlyList<Diagnostic> CompileErrors) Run(string table)
    {
        // The runtime gives the paths of its platform assemblies as one string joined by the path
        // separator. Turning them into references lets the sample compile against the framework
        // the tests run on.
        string tpa = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES");
        var references = tpa.Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaState).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Quorvane.Engine.Object).Assembly.Location))
            .ToList();
        // The using line in front lets tables write LuaBind without a namespace. A library needs
        // no Main method, and unsafe blocks would be compile errors without allowUnsafe.
        var compilation = CSharpCompilation.Create("BindingTable",
            new[] { CSharpSyntaxTree.ParseText("using Quorvane.Lua.Binding;\n" + table + Types) },
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new BindingGenerator());
        // The updated compilation holds the sample plus the generated sources, while diagnostics
        // holds only what the generator itself reported. The driver it returns is not kept, since
        // it runs once.
        driver.RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out var diagnostics);
        // Ids starting with CS are the C# compiler's own. Warnings are left out, so they cannot
        // fail a test.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error && d.Id.StartsWith("CS", StringComparison.Ordinal)).ToList();
        return (diagnostics, errors);
    }

    /// <summary>
    /// A case is a table, the expected id and a piece of the message. For QVL003, Foo is bound
    /// under its own name and Other under LuaName "Foo", so two types claim one Lua name. For
    /// QVL005, Pair.b is a string where a number is needed.
    /// </summary>
    [Theory]
    [InlineData("[assembly: LuaBind(typeof(Foo), \"Missing\")]", "QVL001", "Foo has no accessible member named 'Missing'")]
    [InlineData("[assembly: LuaBind(typeof(Foo), \"Make\")]", "QVL002", "generic methods are not supported")]
    [InlineData("[assembly: LuaBind(typeof(Foo), \"Changed\")]", "QVL002", "only methods, properties, fields and constants")]
    [InlineData("[assembly: LuaBind(typeof(Foo))] [assembly: LuaBind(typeof(Other), LuaName = \"Foo\")]", "QVL003", "'Foo'")]
    [InlineData("[assembly: LuaDelegate(typeof(RefHandler))]", "QVL004", "ref and out parameters")]
    [InlineData("[assembly: LuaValueType(typeof(Pair), \"a\", \"b\")]", "QVL005", "'b' is not a numeric field")]
    [InlineData("[assembly: LuaBind(typeof(Foo), \"Bar\", Direct = new[] { \"Bar\" })]", "QVL006", "Foo.Bar cannot be called directly")]
    [InlineData("[assembly: LuaBind(typeof(Foo), \"value\", Direct = new[] { \"Other\" })]", "QVL006", "it is not a member of the row")]
    [InlineData("[assembly: LuaBind(typeof(Foo), \"Bar\", DirectWhenUnchanged = new[] { \"Bar:value\" })]", "QVL006", "Foo.Bar cannot be called directly")]
    public void BadRowsAreBuildErrors(string table, string id, string message)
    {
        (IReadOnlyList<Diagnostic> diagnostics, _) = Run(table);
        // Exactly one diagnostic must carry the id, so reporting the same row twice fails too.
        // Diagnostics with other ids are not looked at.
        Diagnostic d = Assert.Single(diagnostics, x => x.Id == id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Contains(message, d.GetMessage(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The C# compiler names an indexer "Item" in metadata, which is why the row can use a name
    /// that does not appear in the source of Foo.
    /// </summary>
    [Fact]
    public void AnIndexerBindsAsItsAccessorMethods()
    {
        (IReadOnlyList<Diagnostic> diagnostics, IReadOnlyList<Diagnostic> errors) = Run("[assembly: LuaBind(typeof(Foo), \"Item\")]");
        Assert.Empty(diagnostics);
        Assert.Empty(errors);
    }

    /// <summary>
    /// The two rows overlap on Bar. Emitting it once for each row could define the same thing
    /// twice, which the check for compile errors would show.
    /// </summary>
    [Fact]
    public void RowsOfOneTypeInSeveralFilesBindTogether()
    {
        (IReadOnlyList<Diagnostic> diagnostics, IReadOnlyList<Diagnostic> errors) = Run(
            "[assembly: LuaBind(typeof(Foo), \"Bar\")] [assembly: LuaBind(typeof(Foo), \"Name\", \"Bar\")]");
        Assert.Empty(diagnostics);
        Assert.Empty(errors);
    }

    /// <summary>
    /// One table mixes an overloaded method, a static property, a field, an enum, direct members
    /// and a generic delegate type, so their generated code has to compile side by side.
    /// </summary>
    [Fact]
    public void GoodTableCompilesWithoutErrors()
    {
        (IReadOnlyList<Diagnostic> diagnostics, IReadOnlyList<Diagnostic> errors) = Run(
            "[assembly: LuaBind(typeof(Foo), \"Bar\", \"Name\", \"value\")] [assembly: LuaBind(typeof(Kind))] " +
            "[assembly: LuaBind(typeof(Other), \"Twice\", \"Next\", \"Label\", Direct = new[] { \"Twice\", \"Label\" })] " +
            "[assembly: LuaDelegate(typeof(System.Action<string>))]");
        Assert.Empty(diagnostics);
        Assert.Empty(errors);
    }
}
