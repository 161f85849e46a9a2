using System.Reflection;
using System.Runtime.CompilerServices;
using LuaBridge;
using LuaBridge.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lua.Generators.Tests;

/// <summary>
/// Runs the binding generator over a source text the way a build does, and loads what it wrote so scripts
/// can call it: the generated bindings register themselves when the assembly's module initializer runs.
/// </summary>
internal sealed class GeneratedAssembly
{
    private static readonly MetadataReference[] mReferences =
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Select(p => MetadataReference.CreateFromFile(p)),
        MetadataReference.CreateFromFile(typeof(LuaEnv).Assembly.Location),
    ];

    private GeneratedAssembly(IReadOnlyList<Diagnostic> diagnostics, Assembly? assembly)
    {
        Diagnostics = diagnostics;
        Assembly = assembly;
    }

    /// <summary>What the generator reported, and any compiler error in the generated code.</summary>
    public IReadOnlyList<Diagnostic> Diagnostics { get; }

    public Assembly? Assembly { get; }

    public static CSharpCompilation Compile(string name, params string[] sources) => CSharpCompilation.Create(
        name,
        sources.Select(s => CSharpSyntaxTree.ParseText(s, new CSharpParseOptions(LanguageVersion.Latest), path: name + ".cs")),
        mReferences,
        new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));

    public static GeneratorDriver Driver() => CSharpGeneratorDriver.Create(
        [new BindingGenerator().AsSourceGenerator()],
        driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));

    /// <summary>Generates, compiles and loads; the assembly is null when the generated code does not compile.</summary>
    public static GeneratedAssembly Build(string name, string source)
    {
        Driver().RunGeneratorsAndUpdateCompilation(Compile(name, source), out Compilation output, out var generatorDiagnostics);
        using var image = new MemoryStream();
        var emitted = output.Emit(image);
        var diagnostics = generatorDiagnostics.Concat(emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)).ToList();
        if (!emitted.Success)
        {
            return new GeneratedAssembly(diagnostics, null);
        }
        Assembly assembly = Assembly.Load(image.ToArray());
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        return new GeneratedAssembly(diagnostics, assembly);
    }
}
