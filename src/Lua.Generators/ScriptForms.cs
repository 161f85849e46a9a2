using System.Collections.Generic;
using System.Linq;
using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generators
{
    /// <summary>
    /// Which value types have a script form: those marked [LuaExport] and those named by LuaExportType in this
    /// assembly or in an assembly it references. Any other value type (a struct from a library nobody
    /// exported) cannot cross, and members that use it are left out.
    /// </summary>
    internal sealed class ScriptForms
    {
        public const string EXPORT = "LuaBridge.LuaExportAttribute";
        public const string EXPORT_TYPE = "LuaBridge.LuaExportTypeAttribute";

        private static readonly ConditionalWeakTable<Compilation, ScriptForms> mCache = new ConditionalWeakTable<Compilation, ScriptForms>();

        private readonly HashSet<ITypeSymbol> mListed = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);

        private ScriptForms(Compilation compilation)
        {
            AddListed(compilation.Assembly);
            foreach (IAssemblySymbol a in compilation.SourceModule.ReferencedAssemblySymbols)
            {
                AddListed(a);
            }
        }

        public static ScriptForms For(Compilation compilation) => mCache.GetValue(compilation, c => new ScriptForms(c));

        /// <summary>The types an assembly names with LuaExportType, with the attribute that names each.</summary>
        public static IEnumerable<(INamedTypeSymbol Type, AttributeData Attribute)> Listed(IAssemblySymbol assembly) =>
            assembly.GetAttributes()
                .Where(a => a.AttributeClass?.ToDisplayString() == EXPORT_TYPE && a.ConstructorArguments.Length == 1)
                .Select(a => (a.ConstructorArguments[0].Value as INamedTypeSymbol, a))
                .Where(x => x.Item1 != null)
                .Select(x => (x.Item1!, x.a));

        public static bool IsMarked(ITypeSymbol t) => t.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == EXPORT);

        public bool Has(ITypeSymbol t) => IsMarked(t) || mListed.Contains(t);

        private void AddListed(IAssemblySymbol assembly)
        {
            foreach ((INamedTypeSymbol type, AttributeData _) in Listed(assembly))
            {
                mListed.Add(type);
            }
        }
    }
}
