using System;

namespace LuaBridge.Generators
{
    /// <summary>The generated binding of one exported type (none when it cannot be exported) and what was left out.</summary>
    internal sealed class ExportedType : IEquatable<ExportedType>
    {
        public ExportedType(string className, string? source, EquatableArray<DiagnosticInfo> diagnostics)
        {
            ClassName = className;
            Source = source;
            Diagnostics = diagnostics;
        }

        public string ClassName { get; }

        public string? Source { get; }

        public EquatableArray<DiagnosticInfo> Diagnostics { get; }

        public bool Equals(ExportedType? other) =>
            other != null && ClassName == other.ClassName && Source == other.Source && Diagnostics.Equals(other.Diagnostics);

        public override bool Equals(object? obj) => Equals(obj as ExportedType);

        public override int GetHashCode() => ClassName.GetHashCode();
    }
}
