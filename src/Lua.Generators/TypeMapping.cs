/*
 * Builds the C# source text that moves values between .NET members and Lua stack slots, choosing
 * each snippet from the Roslyn type symbol. Unsupported decides whether a type can cross at all,
 * recursing into elements, type arguments and delegate signatures, and asking ScriptForms about
 * structs. Read, Test and Push do not repeat that decision: a type that matches no special case
 * gets the general object form, so the verdict is needed beforehand. Test and Read belong
 * together, since a slot accepted by one is converted by the other. No state is kept, and the
 * snippets expect a variable named s in the generated code.
 */
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generators
{
    /// <summary>How a .NET type crosses the boundary: the code that reads it from a stack slot, tests it, and pushes it.</summary>
    internal static class TypeMapping
    {
        /// <summary>
        /// The "global::" prefix makes the name bind the same way whatever usings or namespaces
        /// surround the generated code. C# keywords are kept, so Int32 comes out as "int".
        /// </summary>
        public static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        private static bool IsExported(ITypeSymbol t) =>
            t.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "LuaBridge.LuaExportAttribute");

        /// <summary>True for value types carried by value in userdata (marked unmanaged structs).</summary>
        public static bool IsStruct(ITypeSymbol t) =>
            t.TypeKind == TypeKind.Struct && t.IsUnmanagedType && t.SpecialType == SpecialType.None
            && !(t is INamedTypeSymbol n && n.IsGenericType);

        /// <summary>
        /// Char counts as an integer and so crosses as its code. An enum has no special type and
        /// gives false here, which is why callers test TypeKind.Enum alongside.
        /// </summary>
        private static bool IsInteger(ITypeSymbol t) => t.SpecialType switch
        {
            SpecialType.System_SByte or SpecialType.System_Byte or SpecialType.System_Int16 or SpecialType.System_UInt16
                or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64 or SpecialType.System_UInt64
                or SpecialType.System_Char => true,
            _ => false,
        };

        /// <summary>
        /// Decimal belongs here because it crosses as a double.
        /// </summary>
        private static bool IsFloat(ITypeSymbol t) =>
            t.SpecialType is SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_Decimal;

        /// <summary>
        /// Matches List&lt;T&gt; itself only; an interface such as IList&lt;T&gt; or a class
        /// derived from List&lt;T&gt; gives null and is handled as an ordinary object.
        /// </summary>
        private static ITypeSymbol? ListElement(ITypeSymbol t) =>
            t is INamedTypeSymbol n && n.IsGenericType && n.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>"
                ? n.TypeArguments[0] : null;

        private static bool IsLuaRef(ITypeSymbol t, string name) => t.ToDisplayString() == "LuaBridge." + name;

        /// <summary>The reason a type could cross if someone exported it (with LuaExportType or [LuaExport]).</summary>
        public const string NOT_EXPORTED = "is a value type with no script form (nobody exported it)";

        public static bool IsSupported(ITypeSymbol t, ScriptForms forms) => Unsupported(t, forms) == null;

        /// <summary>Why <paramref name="t"/> cannot cross the boundary, or null when it can.</summary>
        public static string? Unsupported(ITypeSymbol t, ScriptForms forms, int depth = 0)
        {
            string name = t.ToDisplayString();
            // The limit also ends the recursion for types that mention themselves, such as a
            // delegate returning its own type. For int[][] the int is reached at depth 2 and
            // passes; for int[][][] it is reached at depth 3 and is refused, with the message
            // naming the innermost type.
            if (depth > 2)
            {
                return $"'{name}' nests too deep";
            }
            if (t.IsRefLikeType)
            {
                return $"'{name}' is a ref struct";
            }
            switch (t.TypeKind)
            {
                case TypeKind.Pointer:
                case TypeKind.FunctionPointer:
                    return $"'{name}' is a pointer";
                case TypeKind.TypeParameter:
                    return $"'{name}' is a type parameter";
                case TypeKind.Dynamic:
                case TypeKind.Error:
                    return $"'{name}' has no script form";
            }
            if (t is IArrayTypeSymbol a)
            {
                // Elements are held to the same rules as the array, so an array of an unexported
                // struct is refused for its element's reason.
                return a.Rank != 1 ? $"'{name}' has more than one dimension" : Unsupported(a.ElementType, forms, depth + 1);
            }
            if (t is INamedTypeSymbol n && n.IsGenericType)
            {
                // Nullable<T> is itself a generic struct, so it has to be settled before the
                // struct test below, which would refuse it.
                if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
                {
                    ITypeSymbol u = n.TypeArguments[0];
                    // Numbers, booleans and enums pass at once. A struct goes round again so that
                    // ScriptForms is asked about it: Vec2? can cross only when Vec2 can.
                    return IsInteger(u) || IsFloat(u) || u.SpecialType == SpecialType.System_Boolean || u.TypeKind == TypeKind.Enum
                        ? null
                        : IsStruct(u) ? Unsupported(u, forms, depth + 1) : $"'{name}' has no script form";
                }
                // The first argument that cannot cross decides the answer, so Dictionary<string,
                // int*[]> is refused because of the pointer. Passing this loop is not enough for a
                // generic struct such as KeyValuePair<int, int>, which the struct test below still
                // turns away.
                foreach (ITypeSymbol x in n.TypeArguments)
                {
                    if (Unsupported(x, forms, depth + 1) is string why)
                    {
                        return why;
                    }
                }
            }
            if (t.TypeKind == TypeKind.Delegate)
            {
                IMethodSymbol? invoke = ((INamedTypeSymbol)t).DelegateInvokeMethod;
                // A Lua function is called with an object array built from the arguments, which
                // leaves no way to write back to a ref or out parameter.
                if (invoke == null || invoke.Parameters.Any(p => p.RefKind != RefKind.None))
                {
                    return $"delegate '{name}' takes ref or out parameters";
                }
                foreach (IParameterSymbol p in invoke.Parameters)
                {
                    if (Unsupported(p.Type, forms, depth + 1) is string why)
                    {
                        return why;
                    }
                }
                // The result has to cross as well, in the other direction, so it is tested like a
                // parameter.
                return invoke.ReturnsVoid ? null : Unsupported(invoke.ReturnType, forms, depth + 1);
            }
            if (t.TypeKind == TypeKind.Struct && !IsInteger(t) && !IsFloat(t) && t.SpecialType != SpecialType.System_Boolean)
            {
                // Other value types (DateTime, IntPtr, structs holding references) have no script form; marked or
                // listed unmanaged structs travel by value.
                return !IsStruct(t) ? $"'{name}' has no script form" : forms.Has(t) ? null : $"'{name}' {NOT_EXPORTED}";
            }
            // Left here are primitives, string, enums, and reference types such as classes and
            // interfaces, which need no export mark.
            return null;
        }

        /// <summary>The expression reading stack slot <paramref name="i"/> as <paramref name="t"/>.</summary>
        public static string Read(ITypeSymbol t, string i)
        {
            string name = Name(t);
            // Only an explicit "?" on a reference type counts; it selects the reader variants that
            // allow null.
            bool nullable = t.NullableAnnotation == NullableAnnotation.Annotated;
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean: return $"s.ToBoolean({i})";
                case SpecialType.System_Int32: return $"s.ToInt32({i})";
                case SpecialType.System_Int64: return $"s.ToInt64({i})";
                case SpecialType.System_SByte: return $"s.ToSByte({i})";
                case SpecialType.System_Byte: return $"s.ToByte({i})";
                case SpecialType.System_Int16: return $"s.ToInt16({i})";
                case SpecialType.System_UInt16: return $"s.ToUInt16({i})";
                case SpecialType.System_UInt32: return $"s.ToUInt32({i})";
                case SpecialType.System_UInt64: return $"s.ToUInt64({i})";
                case SpecialType.System_Char: return $"s.ToChar({i})";
                case SpecialType.System_Double: return $"s.ToDouble({i})";
                case SpecialType.System_Single: return $"s.ToSingle({i})";
                // The value passes through a double, so about 15 significant digits survive, and
                // the cast throws OverflowException outside decimal's range.
                case SpecialType.System_Decimal: return $"(decimal)s.ToDouble({i})";
                case SpecialType.System_String: return nullable ? $"s.ToStringOrNull({i})" : $"s.ToStringValue({i})";
                case SpecialType.System_Object: return $"s.ToValue({i})";
            }
            if (t.TypeKind == TypeKind.Enum)
            {
                return $"s.ToEnum<{name}>({i})";
            }
            if (t is INamedTypeSymbol nt && nt.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            {
                // The cast gives the conditional its type. For int? in slot 2 the result is
                // (s.IsNoneOrNil(2) ? (int?)null : s.ToInt32(2)), so a missing argument and an
                // explicit nil both read as null.
                return $"(s.IsNoneOrNil({i}) ? ({name})null : {Read(nt.TypeArguments[0], i)})";
            }
            if (IsStruct(t))
            {
                return $"s.ToStruct<{name}>({i})";
            }
            if (IsLuaRef(t, "LuaFunction"))
            {
                return $"s.ToFunction({i})";
            }
            if (IsLuaRef(t, "LuaTable"))
            {
                return $"s.ToTable({i})";
            }
            if (t is IArrayTypeSymbol a)
            {
                return $"global::LuaBridge.LuaCallbacks.ToArray<{Name(a.ElementType)}>(s, {i})";
            }
            if (ListElement(t) is ITypeSymbol e)
            {
                return $"global::LuaBridge.LuaCallbacks.ToList<{Name(e)}>(s, {i})";
            }
            if (t.TypeKind == TypeKind.Delegate)
            {
                return ReadDelegate((INamedTypeSymbol)t, i, nullable);
            }
            return nullable ? $"s.ToObjectOrNull<{name}>({i})" : $"s.ToObject<{name}>({i})";
        }

        /// <summary>
        /// Wraps the Lua function of a slot in a lambda of the delegate type. Action&lt;int&gt; in
        /// slot 2 becomes a test binding f2, then new global::System.Action&lt;int&gt;((p0) =&gt; {
        /// f2.Call(new object[] { p0 }); }).
        /// </summary>
        private static string ReadDelegate(INamedTypeSymbol t, string i, bool nullable)
        {
            IMethodSymbol invoke = t.DelegateInvokeMethod!;
            string ps = string.Join(", ", invoke.Parameters.Select((p, k) => "p" + k));
            // The slot is part of the variable name so that two delegate arguments read in one
            // scope do not clash. This requires slot text that still forms an identifier after
            // "f", such as "2".
            string f = "f" + i;
            string body = invoke.ReturnsVoid
                ? $"{{ {f}.Call(new object[] {{ {ps} }}); }}"
                : $"{f}.Call<{Name(invoke.ReturnType)}>(new object[] {{ {ps} }})";
            // A throw expression fits any delegate type in the conditional, so a delegate not
            // marked nullable reports an argument error instead of becoming null.
            string fallback = nullable ? "null" : $"throw s.ArgumentError({i}, \"function\")";
            return $"(s.ToFunction({i}) is global::LuaBridge.LuaFunction {f} ? new {Name(t)}(({ps}) => {body}) : {fallback})";
        }

        /// <summary>A type as error messages name it: "Int32", "String[]", "List&lt;Vec2&gt;".</summary>
        public static string ScriptName(ITypeSymbol t)
        {
            if (t is IArrayTypeSymbol a)
            {
                return ScriptName(a.ElementType) + "[]";
            }
            if (t is INamedTypeSymbol n && n.IsGenericType)
            {
                // Works from the inside out: int? gives "Int32?", and List<int[]> gives
                // "List<Int32[]>".
                return n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T
                    ? ScriptName(n.TypeArguments[0]) + "?"
                    : n.Name + "<" + string.Join(", ", n.TypeArguments.Select(ScriptName)) + ">";
            }
            return t.Name;
        }

        /// <summary>The test an overload uses to accept slot <paramref name="i"/> as <paramref name="t"/>.</summary>
        public static string Test(ITypeSymbol t, string i)
        {
            // && binds tighter than ||: an annotated type accepts nil, and so does a reference
            // type from code compiled without nullable annotations, which says nothing about null.
            bool nullable = t.NullableAnnotation == NullableAnnotation.Annotated || t.IsReferenceType && t.NullableAnnotation == NullableAnnotation.None;
            string orNil = nullable ? $" || s.IsNoneOrNil({i})" : "";
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean: return $"s.TypeAt({i}) == global::LuaBridge.LuaType.Boolean";
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                case SpecialType.System_Decimal: return $"s.TypeAt({i}) == global::LuaBridge.LuaType.Number";
                case SpecialType.System_String: return $"(s.TypeAt({i}) == global::LuaBridge.LuaType.String{orNil})";
                // An object parameter accepts whatever is in the slot, so this overload fits
                // wherever a narrower one does.
                case SpecialType.System_Object: return "true";
            }
            // Integers ask IsInteger where floating types ask only for a Lua number, which gives
            // int and double overloads different tests.
            if (IsInteger(t) || t.TypeKind == TypeKind.Enum)
            {
                return $"s.IsInteger({i})";
            }
            if (t is INamedTypeSymbol nt && nt.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            {
                return $"(s.IsNoneOrNil({i}) || {Test(nt.TypeArguments[0], i)})";
            }
            if (IsStruct(t))
            {
                return $"s.IsStruct<{Name(t)}>({i})";
            }
            if (IsLuaRef(t, "LuaFunction") || t.TypeKind == TypeKind.Delegate)
            {
                return $"(s.TypeAt({i}) == global::LuaBridge.LuaType.Function{orNil})";
            }
            if (IsLuaRef(t, "LuaTable"))
            {
                return $"(s.TypeAt({i}) == global::LuaBridge.LuaType.Table{orNil})";
            }
            // A table is accepted without looking at its items, so int[] and string[] overloads
            // both match one. The second half lets through a .NET array or list that the script
            // already holds.
            if (t is IArrayTypeSymbol || ListElement(t) != null)
            {
                return $"(s.TypeAt({i}) == global::LuaBridge.LuaType.Table || s.Is<{Name(t)}>({i}))";
            }
            return $"s.Is<{Name(t)}>({i})";
        }

        /// <summary>The statement pushing <paramref name="expr"/> of type <paramref name="t"/>.</summary>
        public static string Push(ITypeSymbol t, string expr)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean: return $"s.Push((bool)({expr}));";
                case SpecialType.System_String: return $"s.Push((string)({expr}));";
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                case SpecialType.System_Decimal: return $"s.Push((double)({expr}));";
                // Has to come before the general integer case: values above long.MaxValue keep
                // their bits and turn negative, so ulong.MaxValue is pushed as -1, even where the
                // generated code is compiled as checked.
                case SpecialType.System_UInt64: return $"s.Push(unchecked((long)({expr})));";
            }
            if (IsInteger(t) || t.TypeKind == TypeKind.Enum)
            {
                return $"s.Push((long)({expr}));";
            }
            if (IsStruct(t))
            {
                return $"s.PushStruct<{Name(t)}>({expr});";
            }
            // The cast to the shared base type selects one Push overload for functions and tables
            // alike.
            if (IsLuaRef(t, "LuaFunction") || IsLuaRef(t, "LuaTable"))
            {
                return $"s.Push((global::LuaBridge.LuaReference)({expr}));";
            }
            // Nullable values, arrays, lists, delegates, object and other classes end up here,
            // leaving PushValue to choose the form at run time.
            return $"s.PushValue({expr});";
        }
    }
}
