/*
 * Translates C# operator methods to Lua metamethods and supplies the C# expression and the display
 * symbol for each. Metamethod maps the compiler's op_ name to a metamethod name, and that name is
 * the key for Apply, IsUnary and Symbol. The tables have to stay in step: a case added to
 * Metamethod also needs one in Apply and Symbol, whose default branches answer for the right
 * shift.
 */
namespace LuaBridge.Generators
{
    /// <summary>.NET operators as Lua metamethods.</summary>
    internal static class Operators
    {
        /// <summary>The metamethod standing for an operator method, or null when Lua has no such operator.</summary>
        public static string? Metamethod(string name)
        {
            // Null covers two situations: op_Implicit has no metamethod here, and op_Inequality
            // has none because Lua derives it. Covered tells the second apart from the first.
            switch (name)
            {
                case "op_Addition": return "__add";
                case "op_Subtraction": return "__sub";
                case "op_Multiply": return "__mul";
                case "op_Division": return "__div";
                case "op_Modulus": return "__mod";
                case "op_UnaryNegation": return "__unm";
                case "op_Equality": return "__eq";
                case "op_LessThan": return "__lt";
                case "op_LessThanOrEqual": return "__le";
                case "op_BitwiseAnd": return "__band";
                case "op_BitwiseOr": return "__bor";
                case "op_ExclusiveOr": return "__bxor";
                case "op_OnesComplement": return "__bnot";
                case "op_LeftShift": return "__shl";
                case "op_RightShift": return "__shr";
                default: return null;
            }
        }

        /// <summary>Operators Lua derives from others: ~= from ==, a &gt; b from b &lt; a, a &gt;= b from b &lt;= a.</summary>
        public static bool Covered(string name) =>
            name == "op_Inequality" || name == "op_GreaterThan" || name == "op_GreaterThanOrEqual";

        /// <summary>The C# expression applying the operator to <paramref name="a"/> (and <paramref name="b"/>).</summary>
        public static string Apply(string metamethod, string a, string b)
        {
            // Operands are put in parentheses so that their own operators cannot regroup: "__mul"
            // with "x + 1" and "y" gives "(x + 1) * (y)".
            switch (metamethod)
            {
                case "__add": return $"({a}) + ({b})";
                case "__sub": return $"({a}) - ({b})";
                case "__mul": return $"({a}) * ({b})";
                case "__div": return $"({a}) / ({b})";
                case "__mod": return $"({a}) % ({b})";
                case "__unm": return $"-({a})";
                case "__eq": return $"({a}) == ({b})";
                case "__lt": return $"({a}) < ({b})";
                case "__le": return $"({a}) <= ({b})";
                case "__band": return $"({a}) & ({b})";
                case "__bor": return $"({a}) | ({b})";
                case "__bxor": return $"({a}) ^ ({b})";
                case "__bnot": return $"~({a})";
                case "__shl": return $"({a}) << ({b})";
                // Reached by "__shr", and by a name missing above, so pass only names that
                // Metamethod returned.
                default: return $"({a}) >> ({b})";
            }
        }

        /// <summary>
        /// For these two names Apply ignores its second operand; a new unary operator has to be
        /// listed here too.
        /// </summary>
        public static bool IsUnary(string metamethod) => metamethod == "__unm" || metamethod == "__bnot";

        /// <summary>The operator as error messages show it.</summary>
        public static string Symbol(string metamethod)
        {
            switch (metamethod)
            {
                case "__add": return "+";
                case "__sub": return "-";
                case "__mul": return "*";
                case "__div": return "/";
                case "__mod": return "%";
                case "__unm": return "unary -";
                case "__eq": return "==";
                case "__lt": return "<";
                case "__le": return "<=";
                case "__band": return "&";
                case "__bor": return "|";
                // Symbols follow Lua's spelling, in which exclusive or is ~, while Apply writes
                // C#'s ^ for the same metamethod.
                case "__bxor": return "~";
                case "__bnot": return "unary ~";
                case "__shl": return "<<";
                default: return ">>";
            }
        }
    }
}
