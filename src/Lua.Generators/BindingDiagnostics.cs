using Microsoft.CodeAnalysis;

namespace LuaBridge.Generators
{
    /// <summary>
    /// What the binding generator reports. Every member of an exported type that scripts will not see is
    /// reported with the reason, unless the code says so itself ([LuaHide] on the member, or the member's
    /// name in <c>LuaExportType(...) { Hide = ... }</c> for a type the assembly does not own).
    /// </summary>
    internal static class BindingDiagnostics
    {
        private const string CATEGORY = "LuaBridge";

        public static readonly DiagnosticDescriptor MemberLeftOut = new DiagnosticDescriptor(
            "LUA001",
            "Member left out of the script interface",
            "'{0}' is left out of the script interface: {1}",
            CATEGORY,
            DiagnosticSeverity.Warning,
            isEnabledByDefault: true,
            description: "Give the type a script form, or state the omission with [LuaHide] (or Hide = on LuaExportType).");

        public static readonly DiagnosticDescriptor ForeignMemberLeftOut = new DiagnosticDescriptor(
            "LUA004",
            "Member of another assembly left out of the script interface",
            "'{0}' is left out of the script interface: {1}",
            CATEGORY,
            DiagnosticSeverity.Info,
            isEnabledByDefault: true,
            description: "The member is declared in an assembly this one cannot mark and uses what scripts can never hold.");

        public static readonly DiagnosticDescriptor TypeLeftOut = new DiagnosticDescriptor(
            "LUA002",
            "Type cannot be exported to scripts",
            "'{0}' cannot be exported to scripts: {1}",
            CATEGORY,
            DiagnosticSeverity.Warning,
            isEnabledByDefault: true);

        public static readonly DiagnosticDescriptor UnknownHidden = new DiagnosticDescriptor(
            "LUA003",
            "Hidden name names no member",
            "'{0}' is listed in Hide but {1}",
            CATEGORY,
            DiagnosticSeverity.Warning,
            isEnabledByDefault: true);
    }
}
