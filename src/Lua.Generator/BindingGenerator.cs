using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Quorvane.Lua.Generator
{
    /// <summary>
    /// Reads the binding table of the compilation (its assembly attributes LuaBind, LuaDelegate and
    /// LuaValueType) and emits one binding class per bound type with static UnmanagedCallersOnly
    /// entry points, the delegate converters, the value-type declarations and LuaBinder, which
    /// registers them all in a state.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class BindingGenerator : IIncrementalGenerator
    {
        private const string BindAttribute = "Quorvane.Lua.Binding.LuaBindAttribute";
        private const string DelegateAttribute = "Quorvane.Lua.Binding.LuaDelegateAttribute";
        private const string ValueTypeAttribute = "Quorvane.Lua.Binding.LuaValueTypeAttribute";

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            context.RegisterSourceOutput(context.CompilationProvider, Execute);
        }

        private static void Execute(SourceProductionContext context, Compilation compilation)
        {
            INamedTypeSymbol bind = compilation.GetTypeByMetadataName(BindAttribute);
            if (bind == null)
                return;
            INamedTypeSymbol del = compilation.GetTypeByMetadataName(DelegateAttribute);
            INamedTypeSymbol value = compilation.GetTypeByMetadataName(ValueTypeAttribute);

            var rows = new List<BindingRow>();
            var delegates = new List<(INamedTypeSymbol Type, Location Where)>();
            var values = new List<(INamedTypeSymbol Type, string[] Fields, string LuaName, Location Where)>();
            foreach (AttributeData a in compilation.Assembly.GetAttributes())
            {
                Location where = a.ApplicationSyntaxReference?.GetSyntax(context.CancellationToken).GetLocation() ?? Location.None;
                if (SymbolEqualityComparer.Default.Equals(a.AttributeClass, bind) && a.ConstructorArguments.Length == 2 &&
                    a.ConstructorArguments[0].Value is INamedTypeSymbol t)
                {
                    string[] members = a.ConstructorArguments[1].Values.Select(v => v.Value as string).Where(s => s != null).ToArray();
                    rows.Add(new BindingRow(t, members, Named(a, "LuaName") ?? t.Name, NamedList(a, "Direct"), NamedList(a, "DirectWhenUnchanged"), where));
                }
                else if (SymbolEqualityComparer.Default.Equals(a.AttributeClass, del) && a.ConstructorArguments.Length == 1 &&
                         a.ConstructorArguments[0].Value is INamedTypeSymbol d)
                {
                    delegates.Add((d, where));
                }
                else if (SymbolEqualityComparer.Default.Equals(a.AttributeClass, value) && a.ConstructorArguments.Length == 2 &&
                         a.ConstructorArguments[0].Value is INamedTypeSymbol v)
                {
                    string[] fields = a.ConstructorArguments[1].Values.Select(x => x.Value as string).Where(s => s != null).ToArray();
                    values.Add((v, fields, Named(a, "LuaName") ?? v.Name, where));
                }
            }

            // Rows of one type under one name (one per binding file) bind their members together.
            rows = rows.GroupBy(r => (Type: r.Type.ToDisplayString(), r.LuaName))
                .Select(g => g.Count() == 1
                    ? g.First()
                    : new BindingRow(g.First().Type, g.SelectMany(r => r.Members).Distinct().ToArray(), g.Key.LuaName,
                        g.SelectMany(r => r.Direct).Distinct().ToArray(), g.SelectMany(r => r.DirectWhenUnchanged).Distinct().ToArray(), g.First().Where))
                .ToList();
            foreach (IGrouping<string, BindingRow> dup in rows.GroupBy(r => r.LuaName).Where(g => g.Count() > 1))
                context.ReportDiagnostic(Diagnostic.Create(Diagnostics.DuplicateName, dup.Skip(1).First().Where, dup.Key));

            // The value types direct calls can carry: their fields and the fields' types, in order.
            var valueTypes = new Dictionary<ITypeSymbol, (string[] Fields, ITypeSymbol[] Types)>(SymbolEqualityComparer.Default);
            foreach ((INamedTypeSymbol type, string[] fields, string luaName, Location where) in values)
            {
                if (!type.IsValueType)
                    continue;
                ITypeSymbol[] types = fields.Select(f => type.GetMembers(f).Select(m => (m as IFieldSymbol)?.Type ?? (m as IPropertySymbol)?.Type).FirstOrDefault(x => x != null)).ToArray();
                if (types.All(x => x != null && TypeMapping.IsNumeric(x)) && fields.Length > 0 && fields.Length <= 16)
                    valueTypes[type] = (fields, types);
            }

            // Bases before derived types, so that derived types inherit registered members.
            List<BindingRow> ordered = rows.OrderBy(r => Depth(r.Type)).ToList();
            var emitted = new List<(string Class, string Type, string LuaName)>();
            foreach (BindingRow row in ordered)
            {
                string source = new WrapEmitter(compilation, context, row, valueTypes).Emit(out string className);
                if (source == null)
                    continue;
                context.AddSource(className + ".g.cs", SourceText.From(source, Encoding.UTF8));
                emitted.Add((className, TypeMapping.Name(row.Type), row.LuaName));
            }

            context.AddSource("LuaBinder.g.cs", SourceText.From(EmitBinder(context, emitted, delegates, values), Encoding.UTF8));
        }

        private static string[] NamedList(AttributeData a, string name)
        {
            foreach (KeyValuePair<string, TypedConstant> kv in a.NamedArguments)
            {
                if (kv.Key == name && kv.Value.Kind == TypedConstantKind.Array)
                    return kv.Value.Values.Select(v => v.Value as string).Where(x => x != null).ToArray();
            }
            return new string[0];
        }

        private static string Named(AttributeData a, string name)
        {
            foreach (KeyValuePair<string, TypedConstant> kv in a.NamedArguments)
            {
                if (kv.Key == name)
                    return kv.Value.Value as string;
            }
            return null;
        }

        private static int Depth(ITypeSymbol t)
        {
            int d = 0;
            for (ITypeSymbol x = t.BaseType; x != null; x = x.BaseType)
                d++;
            return d;
        }

        private static string EmitBinder(SourceProductionContext context, List<(string Class, string Type, string LuaName)> classes,
            List<(INamedTypeSymbol Type, Location Where)> delegates,
            List<(INamedTypeSymbol Type, string[] Fields, string LuaName, Location Where)> values)
        {
            var w = new CodeWriter();
            w.Line("// <auto-generated/> from the binding table.");
            w.Line("#pragma warning disable");
            w.Line("namespace Quorvane.Lua.Generated");
            w.Line("{");
            w.Line("/// <summary>Registers this assembly's generated bindings.</summary>");
            w.Line("internal static class LuaBinder");
            w.Line("{");
            w.Line("/// <summary>Declares the value types and delegate converters (process-wide) and registers every bound type in the state.</summary>");
            w.Line("internal static void Bind(global::Quorvane.Lua.LuaState state)");
            w.Line("{");
            w.Line("RegisterValueTypes();");
            w.Line("RegisterDelegates();");
            // Types are declared: each one's members are built when its scripts first use it. The
            // lambdas keep the binding classes unloaded until then.
            foreach ((string c, string type, string luaName) in classes)
                w.Line($"state.DeclareType(typeof({type}), \"{luaName}\", s => {c}.Register(s));");
            w.Line("}");
            w.Line();
            w.Line("internal static void RegisterValueTypes()");
            w.Line("{");
            foreach ((INamedTypeSymbol type, string[] fields, string luaName, Location where) in values)
                EmitValueType(context, w, type, fields, luaName, where);
            w.Line("}");
            w.Line();
            w.Line("/// <summary>Registers the delegate converters of the binding table.</summary>");
            w.Line("internal static void RegisterDelegates()");
            w.Line("{");
            var callbacks = new CodeWriter();
            int n = 0;
            foreach ((INamedTypeSymbol type, Location where) in delegates)
                EmitDelegate(context, w, callbacks, type, where, "Callback" + (n++).ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.Line("}");
            foreach (string line in callbacks.ToString().Split('\n'))
            {
                string l = line.Trim();
                if (l.Length > 0)
                    w.Line(l);
            }
            w.Line("}");
            w.Line("}");
            return w.ToString();
        }

        private static void EmitValueType(SourceProductionContext context, CodeWriter w, INamedTypeSymbol type, string[] fields, string luaName, Location where)
        {
            if (!type.IsValueType)
            {
                context.ReportDiagnostic(Diagnostic.Create(Diagnostics.BadValueType, where, type.Name, "it is not a struct"));
                return;
            }
            var from = new StringBuilder();
            var to = new StringBuilder();
            for (int i = 0; i < fields.Length; i++)
            {
                ISymbol member = type.GetMembers(fields[i]).FirstOrDefault(m => m is IFieldSymbol || m is IPropertySymbol);
                ITypeSymbol mt = (member as IFieldSymbol)?.Type ?? (member as IPropertySymbol)?.Type;
                if (mt == null || !TypeMapping.IsNumeric(mt))
                {
                    context.ReportDiagnostic(Diagnostic.Create(Diagnostics.BadValueType, where, type.Name, $"'{fields[i]}' is not a numeric field or property"));
                    return;
                }
                from.Append($"v.{fields[i]} = ({TypeMapping.Name(mt)})f[{i}]; ");
                to.Append($"f[{i}] = (float)v.{fields[i]}; ");
            }
            string name = TypeMapping.Name(type);
            string list = string.Join(", ", fields.Select(f => "\"" + f + "\""));
            w.Line($"global::Quorvane.Lua.LuaValueType<{name}>.Register(\"{luaName}\", new string[] {{ {list} }},");
            w.Line($"    f => {{ var v = default({name}); {from}return v; }},");
            w.Line($"    (in {name} v, global::System.Span<float> f) => {{ {to}}});");
        }

        private static void EmitDelegate(SourceProductionContext context, CodeWriter w, CodeWriter c, INamedTypeSymbol type, Location where, string className)
        {
            IMethodSymbol invoke = type.DelegateInvokeMethod;
            if (invoke == null)
            {
                context.ReportDiagnostic(Diagnostic.Create(Diagnostics.BadDelegate, where, type.Name, "it is not a delegate type"));
                return;
            }
            foreach (IParameterSymbol p in invoke.Parameters)
            {
                string why = p.RefKind != RefKind.None ? "ref and out parameters are not supported" : TypeMapping.Unsupported(p.Type);
                if (why != null)
                {
                    context.ReportDiagnostic(Diagnostic.Create(Diagnostics.BadDelegate, where, type.Name, why));
                    return;
                }
            }
            string name = TypeMapping.Name(type);
            string parameters = string.Join(", ", invoke.Parameters.Select((p, i) => TypeMapping.Name(p.Type) + " a" + i));
            string result = invoke.ReturnsVoid ? "void" : TypeMapping.Name(invoke.ReturnType);
            w.Line($"global::Quorvane.Lua.LuaDelegates.Register<{name}>(fn => new {className}(fn));");

            // The callback is the delegate's target, so two delegates of one callback are equal.
            c.Line($"private sealed class {className} : global::Quorvane.Lua.LuaCallback");
            c.Line("{");
            c.Line($"internal {className}(global::Quorvane.Lua.LuaFunction fn) : base(fn) {{ }}");
            c.Line($"protected override global::System.Delegate CreateDelegate() => new {name}(Call);");
            c.Line($"private {result} Call({parameters})");
            c.Line("{");
            c.Line("global::Quorvane.Lua.LuaFunction fn = Function;");
            if (invoke.ReturnsVoid)
                c.Line("if (!fn.IsAlive) return;");
            else
                c.Line("if (!fn.IsAlive) return default;");
            c.Line("using global::Quorvane.Lua.LuaCallFrame frame = fn.BeginCall();");
            for (int i = 0; i < invoke.Parameters.Length; i++)
                c.Line($"frame.Push<{TypeMapping.Name(invoke.Parameters[i].Type)}>(a{i});");
            if (invoke.ReturnsVoid)
                c.Line("frame.Invoke(0);");
            else
                c.Line($"return frame.Invoke(1) > 0 ? frame.Get<{TypeMapping.Name(invoke.ReturnType)}>(1) : default;");
            c.Line("}");
            c.Line("}");
        }
    }
}
