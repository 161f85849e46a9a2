/*
 * Compiles short C# sources through the binding generator and checks the diagnostics it reports,
 * what a Lua script sees of the bindings, and whether its output stays cached after an unrelated
 * edit. The table-driven test builds one source per case with GeneratedAssembly, compares the
 * warnings, then runs the case's script in a fresh LuaEnv. The other two tests run no script: one
 * reads an informational diagnostic about a framework type, the other runs the generator twice
 * with the same driver state and looks at why each output was or was not produced again.
 */
using LuaBridge;
using Microsoft.CodeAnalysis;

namespace Lua.Generators.Tests;

public sealed class BindingGeneratorTests
{
    /// <summary>
    /// Put in front of each source as its first line, because C# wants using directives before
    /// assembly attributes and namespaces; the "Listed" case starts straight with an assembly
    /// attribute. The sources rely on it for names such as Span, Dictionary and Func.
    /// </summary>
    private const string USINGS = "using System; using System.Collections.Generic; using LuaBridge;\n";

    /// <summary>
    /// Source, the warnings the generator must give (id and message), and what a script sees of the generated
    /// bindings. Each case has a namespace of its own: bindings register process-wide by full name.
    /// </summary>
    public static TheoryData<string, string, string[], string, object?> Cases => new()
    {
        {
            "Plain",
            "namespace Gen.Plain { [LuaExport] public class Box { public Box(int v) { Value = v; } public int Value { get; set; } public int Twice() => Value * 2; public static string Name => \"box\"; } }",
            [],
            "local b = Gen.Plain.Box(3) b.Value = b.Value + 1 return b:Twice() .. Gen.Plain.Box.Name",
            "8box"
        },
        {
            "Spans",
            "namespace Gen.Spans { [LuaExport] public class Holder { public static int Plain() => 1; public static int Take(Span<byte> data) => data.Length; public static DateTime When => DateTime.MinValue; } }",
            [
                "LUA001: 'Holder.Take(Span<byte>)' is left out of the script interface: parameter 'data': 'System.Span<byte>' is a ref struct",
                "LUA001: 'Holder.When' is left out of the script interface: 'System.DateTime' has no script form",
            ],
            "local H = Gen.Spans.Holder return H.Plain() + (H.Take == nil and 10 or 0) + (H.When == nil and 100 or 0)",
            111L
        },
        {
            "Hidden",
            "namespace Gen.Hidden { [LuaExport] public class Holder { public static int Plain() => 1; [LuaHide] public static int Take(Span<byte> data) => data.Length; [LuaHide] public static int Secret() => 2; } }",
            [],
            "local H = Gen.Hidden.Holder return H.Plain() + (H.Take == nil and 10 or 0) + (H.Secret == nil and 100 or 0)",
            111L
        },
        {
            "Unexported",
            "namespace Gen.Unexported { public struct P { public int X; } [LuaExport] public class Shape { public P Corner { get; set; } public int Sides => 4; } }",
            ["LUA001: 'Shape.Corner' is left out of the script interface: 'Gen.Unexported.P' is a value type with no script form (nobody exported it)"],
            "local s = Gen.Unexported.Shape() return s.Sides",
            4L
        },
        {
            "Exported",
            "namespace Gen.Exported { [LuaExport] public struct P { public int X; public P(int x) { X = x; } } [LuaExport] public class Shape { public P Corner { get; set; } } }",
            [],
            "local s = Gen.Exported.Shape() s.Corner = Gen.Exported.P(7) return s.Corner.X",
            7L
        },
        {
            "Operators",
            """
            namespace Gen.Operators
            {
                [LuaExport]
                public struct S
                {
                    public float V;
                    public S(float v) { V = v; }
                    public static S operator +(S a, S b) => new(a.V + b.V);
                    public static S operator *(S a, float k) => new(a.V * k);
                    public static S operator *(float k, S a) => new(a.V * k + 0.5f);
                    public static S operator -(S a) => new(-a.V);
                    public static bool operator ==(S a, S b) => a.V == b.V;
                    public static bool operator !=(S a, S b) => a.V != b.V;
                    public static bool operator <(S a, S b) => a.V < b.V;
                    public static bool operator >(S a, S b) => a.V > b.V;
                    public static S operator ++(S a) => new(a.V + 1);
                    public static implicit operator float(S s) => s.V;
                    public override bool Equals(object o) => o is S s && s.V == V;
                    public override int GetHashCode() => V.GetHashCode();
                    public override string ToString() => "S" + V;
                }
            }
            """,
            [
                "LUA001: 'S.op_Increment(S)' is left out of the script interface: Lua has no such operator",
                "LUA001: 'S.op_Implicit(S)' is left out of the script interface: scripts have no conversions; use a constructor or a method",
            ],
            "local S = Gen.Operators.S local a = S(1) * 2 + 2 * S(1) return tostring(-a) .. tostring(a == S(4.5)) .. tostring(S(1) > S(2)) .. tostring(S(1) ~= S(1)) .. tostring(a == 4.5)",
            "S-4.5truefalsefalsefalse"
        },
        {
            "Unbindable",
            "namespace Gen.Unbindable { [LuaExport] public class Job { public required string Name { get; init; } public static T Echo<T>(T v) => v; public static int Twice(int x) => x * 2; public int this[int a, int b] => a * b; } }",
            [
                "LUA001: 'Job.Echo(T)' is left out of the script interface: generic methods have no script form",
                "LUA001: 'Job.this[]' is left out of the script interface: indexers with more than one key have no script form",
                "LUA001: 'Job()' is left out of the script interface: the type has required members, which scripts cannot set at construction",
            ],
            "local J = Gen.Unbindable.Job return J.Twice(4) + (J.Echo == nil and 10 or 0) + (pcall(J) and 0 or 100)",
            118L
        },
        {
            "Refused",
            "namespace Gen.Refused { [LuaExport] public class Outer { [LuaExport] internal class Inner { } } [LuaExport] public class Gen<T> { } [LuaExport] public struct Holds { public string Text; } }",
            [
                "LUA002: 'Gen.Refused.Gen<T>' cannot be exported to scripts: generic types have no script form",
                "LUA002: 'Gen.Refused.Holds' cannot be exported to scripts: a struct that holds references cannot travel by value",
                "LUA002: 'Gen.Refused.Outer.Inner' cannot be exported to scripts: only public types can be exported",
            ],
            "return Gen.Refused.Outer ~= nil and Gen.Refused.Outer.Inner == nil and Gen.Refused.Holds == nil",
            true
        },
        {
            "Listed",
            "[assembly: LuaExportType(typeof(System.Version), Hide = new[] { \"TryFormat\", \"Nope\" })]",
            ["LUA003: 'Version.Nope' is listed in Hide but the type has no member of that name"],
            "local v = System.Version('1.2.3') return v.Minor * 10 + v:CompareTo(System.Version('1.2.3'))",
            20L
        },
        {
            "Values",
            """
            namespace Gen.Values
            {
                [LuaExport] public enum Kind { A = 1, B = 2 }
                [LuaExport] public class Table
                {
                    private readonly Dictionary<string, int> mValues = new();
                    public int this[string key] { get => mValues.TryGetValue(key, out int v) ? v : -1; set => mValues[key] = value; }
                    public static long Code(Kind k) => (long)k;
                    public static byte Small(byte b) => b;
                    public static int Call(Func<int, int> f) => f(20);
                    public event Action<int> Changed;
                    public void Raise() => Changed?.Invoke(1);
                }
            }
            """,
            [],
            """
            local t = Gen.Values.Table() t.score = 5
            local bad = {}
            for _, f in ipairs({ function() Gen.Values.Table.Code(3) end, function() Gen.Values.Table.Small(256) end,
                function() Gen.Values.Table.Call(function(x) return x / 3 end) end, function() t:Changed('*', print) end }) do
              local ok, e = pcall(f) bad[#bad + 1] = ok and 'ok' or e:match(': (.*)$')
            end
            return t.score .. Gen.Values.Table.Code(Gen.Values.Kind.B) .. '|' .. table.concat(bad, '|')
            """,
            "52|bad argument #1 to 'Table.Code' (expected Kind, got integer 3)|bad argument #1 to 'Table.Small' (expected Byte, got integer 256)"
                + "|bad result of a script function (expected Int32, got number 6.666666666666667)|an event takes '+' or '-', not '*'"
        },
    };

    /// <summary>
    /// Many scripts pack several checks into one value, so a wrong result tells which part failed.
    /// In "Unbindable", Twice(4) gives 8, the absent Echo adds 10 and the failing constructor call
    /// adds 100, making 118; a result of 18 would mean that J could be constructed after all. In
    /// "Operators", the 0.5 added only by the float-first multiplication shows which overload ran:
    /// 2 + 2.5 = 4.5, negated and printed as S-4.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Generated_bindings_report_what_they_leave_out_and_behave_in_scripts(string name, string source, string[] diagnostics, string script, object? expected)
    {
        // The case name goes into the name given to the build, "GenPlain" for "Plain", so a new
        // case needs a name of its own as well as its own namespace.
        GeneratedAssembly built = GeneratedAssembly.Build("Gen" + name, USINGS + source);

        // Both sides are sorted ordinally, so the order of reporting does not matter, but the
        // number and exact text do: an extra, missing or repeated warning fails. Compiler or
        // generator errors in the list count too, since the filter keeps everything from Warning
        // up; informational entries are dropped. An empty expected array therefore demands a build
        // without warnings.
        Assert.Equal(
            diagnostics.Order(StringComparer.Ordinal),
            built.Diagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning).Select(d => d.Id + ": " + d.GetMessage()).Order(StringComparer.Ordinal));
        // Sources with refused types or members must still compile: a warning leaves something out
        // of the bindings but does not stop the build.
        Assert.NotNull(built.Assembly);
        using var env = new LuaEnv();
        // Only the first value the script returns is compared. Whole numbers are expected as long,
        // hence 8 + 10 + 100 written as 118L, while text and booleans come back as string and
        // bool.
        object? result = env.DoString(script)[0];
        // Delegates made from script functions hold them until collected; the environment closes only without them.
        GC.Collect();
        // Finalizers run on a thread of their own, so without this wait Tick could run before they
        // had finished. The "Values" case needs these steps, as it passes a Lua function to Call
        // as a Func.
        GC.WaitForPendingFinalizers();
        env.Tick();
        // Compared only after the clean-up, so a mismatch, which throws here, still finds the
        // delegates dealt with when the environment is disposed on the way out.
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// The counterpart of the "Spans" case: there a Span parameter on a type declared in the source
    /// gives a LUA001 warning, here the same kind of parameter on a framework type gives only
    /// LUA004 at Info level.
    /// </summary>
    [Fact]
    public void Members_of_other_assemblies_that_can_never_cross_are_reported_for_information()
    {
        GeneratedAssembly built = GeneratedAssembly.Build("GenForeign", USINGS + "[assembly: LuaExportType(typeof(System.Version))]");

        // Exactly one diagnostic may start with this signature. Only the start is matched, so the
        // explanation after it can be reworded without breaking the test.
        Diagnostic d = Assert.Single(built.Diagnostics, d => d.GetMessage().StartsWith("'Version.TryFormat(Span<char>, int)'", StringComparison.Ordinal));
        Assert.Equal(("LUA004", DiagnosticSeverity.Info), (d.Id, d.Severity));
        // Exporting a framework type without a Hide list must stay free of warnings, although some
        // of its members cannot be bound.
        Assert.DoesNotContain(built.Diagnostics, x => x.Severity >= DiagnosticSeverity.Warning);
    }

    [Fact]
    public void An_edit_outside_the_exported_types_leaves_the_generated_output_cached()
    {
        var compilation = GeneratedAssembly.Compile("GenCache", USINGS + "namespace Gen.Cache { [LuaExport] public class Box { public int Value { get; set; } } }");
        // The first run fills the cache. Drivers are immutable: RunGenerators returns a new one
        // that carries the cached state, so the result has to be kept and used for the next run.
        GeneratorDriver driver = GeneratedAssembly.Driver().RunGenerators(compilation);

        // The added tree shares the namespace of Box but has no exported type, so the compilation
        // changes while the generator's relevant input does not. AddSyntaxTrees also returns a new
        // compilation and leaves the first as it was.
        driver = driver.RunGenerators(compilation.AddSyntaxTrees(Microsoft.CodeAnalysis.CSharp.CSharpSyntaxTree.ParseText("namespace Gen.Cache { class Other { } }")));

        // Flattens the steps that feed the generated sources into their single outputs, each with
        // the reason for its state in the latest run. Roslyn records these steps only for a driver
        // created with step tracking on.
        var outputs = driver.GetRunResult().Results.Single().TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs);
        // Cached means the step was not run again, Unchanged that it ran and gave an equal value;
        // both leave the generated source alone. New, Modified or Removed fails, with the reason
        // as the message. A pipeline that passes on values without equality by content, such as
        // syntax nodes or symbols, is a usual cause.
        Assert.All(outputs, o => Assert.True(o.Reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, o.Reason.ToString()));
    }
}
