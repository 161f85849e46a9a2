/*
 * Holds a diagnostic's descriptor, two message arguments and position as plain values, and turns
 * them back into a Roslyn Diagnostic on request. The constructor copies path, span and line range
 * out of a source location, so the syntax tree itself is not kept alive. ToDiagnostic then looks
 * for that path in the compilation it is given. Equality compares the same values, so two runs
 * reporting the same thing at the same place yield equal objects.
 */
using System;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace LuaBridge.Generators
{
    /// <summary>A diagnostic as plain values (no symbols or trees), so it can be cached between runs of the pipeline.</summary>
    internal sealed class DiagnosticInfo : IEquatable<DiagnosticInfo>
    {
        public DiagnosticInfo(DiagnosticDescriptor descriptor, Location? location, string subject, string reason)
        {
            Descriptor = descriptor;
            Subject = subject;
            Reason = reason;
            // With no source location FilePath stays null and the spans stay default; ToDiagnostic
            // reads that null as Location.None.
            if (location != null && location.IsInSource)
            {
                FilePath = location.SourceTree!.FilePath;
                Span = location.SourceSpan;
                Lines = location.GetLineSpan().Span;
            }
        }

        public DiagnosticDescriptor Descriptor { get; }

        public string Subject { get; }

        public string Reason { get; }

        public string? FilePath { get; }

        public TextSpan Span { get; }

        public LinePositionSpan Lines { get; }

        /// <summary>The diagnostic, placed in <paramref name="compilation"/>'s tree of the file when it has one.</summary>
        public Diagnostic ToDiagnostic(Compilation compilation)
        {
            Location location = Location.None;
            if (FilePath != null)
            {
                SyntaxTree? tree = compilation.SyntaxTrees.FirstOrDefault(t => t.FilePath == FilePath);
                // The tree found may be shorter than the text the span came from. A span ending at
                // 120 in a tree of length 100 uses the stored path and line range instead.
                location = tree != null && Span.End <= tree.Length ? Location.Create(tree, Span) : Location.Create(FilePath, Span, Lines);
            }
            return Diagnostic.Create(Descriptor, location, Subject, Reason);
        }

        public bool Equals(DiagnosticInfo? other) =>
            other != null && Descriptor.Id == other.Descriptor.Id && Subject == other.Subject && Reason == other.Reason
            && FilePath == other.FilePath && Span == other.Span && Lines == other.Lines;

        public override bool Equals(object? obj) => Equals(obj as DiagnosticInfo);

        /// <summary>
        /// Lines is compared but not hashed, which still gives equal objects equal hashes.
        /// </summary>
        public override int GetHashCode() => (Descriptor.Id, Subject, Reason, FilePath, Span).GetHashCode();
    }
}
