using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace LuaBridge.Generators
{
    /// <summary>
    /// Writes one native entry point per exposed member of every type marked [LuaExport] or named by
    /// [assembly: LuaExportType], and a module initializer that registers the bindings. Types are found
    /// through their attributes (so an edit elsewhere does not walk the compilation again), and each
    /// type's output is plain values, so unchanged types stop the pipeline early.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class BindingGenerator : IIncrementalGenerator
    {
        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            IncrementalValuesProvider<ExportedType> marked = context.SyntaxProvider.ForAttributeWithMetadataName(
                ScriptForms.EXPORT,
                static (node, _) => node is BaseTypeDeclarationSyntax,
                static (ctx, ct) => Export((INamedTypeSymbol)ctx.TargetSymbol, ctx.SemanticModel.Compilation, ctx.Attributes[0], ct));

            IncrementalValuesProvider<ExportedType> listed = context.SyntaxProvider.ForAttributeWithMetadataName(
                ScriptForms.EXPORT_TYPE,
                static (node, _) => node is CompilationUnitSyntax,
                static (ctx, ct) => new EquatableArray<ExportedType>(ctx.Attributes
                    .Where(a => a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is INamedTypeSymbol)
                    .Select(a => Export((INamedTypeSymbol)a.ConstructorArguments[0].Value!, ctx.SemanticModel.Compilation, a, ct))
                    .ToImmutableArray()))
                .SelectMany(static (types, _) => types);

            IncrementalValueProvider<string> assemblyName = context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "Assembly");

            IncrementalValueProvider<EquatableArray<ExportedType>> all = marked.Collect().Combine(listed.Collect())
                .Select(static (pair, _) => Distinct(pair.Left.Concat(pair.Right)));

            context.RegisterSourceOutput(all.Combine(assemblyName), static (spc, input) =>
            {
                var registrations = new List<string>();
                foreach (ExportedType type in input.Left.Where(t => t.Source != null))
                {
                    spc.AddSource(type.ClassName + ".g.cs", type.Source!);
                    registrations.Add(type.ClassName);
                }
                if (registrations.Count > 0)
                {
                    spc.AddSource("LuaBindings.g.cs", EmitInitializer(input.Right, registrations));
                }
            });

            // Diagnostics are placed in the current syntax trees, so #pragma and suppressions apply to them.
            context.RegisterSourceOutput(all.Combine(context.CompilationProvider), static (spc, input) =>
            {
                foreach (DiagnosticInfo d in input.Left.SelectMany(t => t.Diagnostics))
                {
                    spc.ReportDiagnostic(d.ToDiagnostic(input.Right));
                }
            });
        }

        /// <summary>One output per type (a partial type marked twice, or a type both marked and listed, counts once), in a stable order.</summary>
        private static EquatableArray<ExportedType> Distinct(IEnumerable<ExportedType> types)
        {
            var seen = new HashSet<string>();
            return new EquatableArray<ExportedType>(types.OrderBy(t => t.ClassName, System.StringComparer.Ordinal).Where(t => seen.Add(t.ClassName)).ToImmutableArray());
        }

        private static ExportedType Export(INamedTypeSymbol type, Compilation compilation, AttributeData attribute, CancellationToken ct)
        {
            ct.ThrowIfCancellationRequested();
            string fullName = type.ToDisplayString();
            string className = "LuaBinding_" + Sanitize(fullName) + "_" + StableHash(fullName);
            Location? site = attribute.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation();
            if (WhyNotExportable(type) is string why)
            {
                return new ExportedType(className, null, new EquatableArray<DiagnosticInfo>(
                    ImmutableArray.Create(new DiagnosticInfo(BindingDiagnostics.TypeLeftOut, site, fullName, why))));
            }
            var hidden = attribute.NamedArguments.Where(a => a.Key == "Hide" && !a.Value.IsNull).SelectMany(a => a.Value.Values).Select(v => v.Value as string).Where(v => v != null);
            var emitter = new TypeEmitter(type, className, ScriptForms.For(compilation), site, hidden!);
            string source = emitter.Emit();
            return new ExportedType(className, source, new EquatableArray<DiagnosticInfo>(emitter.Diagnostics.ToImmutableArray()));
        }

        private static string? WhyNotExportable(INamedTypeSymbol t)
        {
            if (t.IsGenericType || t.IsUnboundGenericType)
            {
                return "generic types have no script form";
            }
            if (t.TypeKind == TypeKind.Delegate)
            {
                return "delegates travel as script functions, not as types";
            }
            for (INamedTypeSymbol? c = t; c != null; c = c.ContainingType)
            {
                if (c.DeclaredAccessibility != Accessibility.Public)
                {
                    return "only public types can be exported";
                }
            }
            if (t.TypeKind == TypeKind.Struct && t.SpecialType != SpecialType.None)
            {
                return "the runtime's own value types have no binding";
            }
            return t.TypeKind == TypeKind.Struct && !t.IsUnmanagedType ? "a struct that holds references cannot travel by value" : null;
        }

        private static string EmitInitializer(string assemblyName, List<string> classes)
        {
            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/>");
            sb.AppendLine("#pragma warning disable");
            sb.AppendLine("namespace LuaBridge.Generated");
            sb.AppendLine("{");
            sb.AppendLine("    internal static class LuaBindings_" + Sanitize(assemblyName));
            sb.AppendLine("    {");
            sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
            sb.AppendLine("        internal static void Register()");
            sb.AppendLine("        {");
            foreach (string c in classes)
            {
                sb.AppendLine("            " + c + ".Register();");
            }
            sb.AppendLine("        }");
            sb.AppendLine("    }");
            sb.AppendLine("}");
            return sb.ToString();
        }

        internal static string Sanitize(string name)
        {
            var sb = new StringBuilder(name.Length);
            foreach (char c in name)
            {
                sb.Append(char.IsLetterOrDigit(c) ? c : '_');
            }
            return sb.ToString();
        }

        /// <summary>FNV-1a of the full name: keeps "A.B_C" and "A_B.C" apart after sanitizing, the same in every build.</summary>
        private static string StableHash(string text)
        {
            uint h = 2166136261;
            foreach (char c in text)
            {
                h = unchecked((h ^ c) * 16777619);
            }
            return h.ToString("x8");
        }
    }
}
