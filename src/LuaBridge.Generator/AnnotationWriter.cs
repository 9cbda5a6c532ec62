using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator
{
    /// <summary>
    /// Writes the LuaLS annotation file of the bound types: <c>---@meta</c>, then for each type a
    /// <c>---@class</c> with its fields and methods (one <c>---@field</c> per overload) and their Lua types.
    /// </summary>
    internal static class AnnotationWriter
    {
        public static string Write(IReadOnlyList<BoundType> types)
        {
            var luaNames = new Dictionary<string, string>();
            foreach (var t in types)
                if (!luaNames.ContainsKey(t.Type.ToDisplayString())) luaNames[t.Type.ToDisplayString()] = t.LuaName;
            var text = new StringBuilder();
            text.Append("---@meta\n-- Generated from the binding table when the shell is built; do not edit.\n");
            foreach (var t in types)
            {
                text.Append('\n');
                text.Append("---@class ").Append(t.LuaName).Append('\n');
                foreach (var line in Fields(t, luaNames).Distinct()) text.Append("---@field ").Append(line).Append('\n');
                if (t.LuaName.IndexOf('.') < 0) text.Append(t.LuaName).Append(" = {}\n");
            }
            return text.ToString();
        }

        private static IEnumerable<string> Fields(BoundType bound, Dictionary<string, string> luaNames)
        {
            var seen = new HashSet<string>();
            var type = bound.Type;
            if (type.TypeKind == TypeKind.Enum)
            {
                foreach (var f in type.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst))
                    yield return f.Name + " number";
                yield return "GetName fun(value: number): string";
                yield break;
            }
            // A struct is always made with New(): its zero value when no constructor takes the arguments.
            if (type.IsValueType) yield return "New fun(): " + bound.LuaName;
            var chain = type.TypeKind == TypeKind.Interface ? new[] { type } : Members.Chain(type);
            foreach (var declaring in chain)
            {
                foreach (var member in Members.Declared(declaring))
                {
                    switch (member)
                    {
                        case IPropertySymbol p when !p.IsIndexer && Members.CanCross(p.Type):
                            if (seen.Add(p.Name)) yield return p.Name + " " + LuaType(p.Type, luaNames);
                            break;
                        case IFieldSymbol f when Members.CanCross(f.Type):
                            if (seen.Add(f.Name)) yield return f.Name + " " + LuaType(f.Type, luaNames);
                            break;
                        case IMethodSymbol m when Members.IsBindableMethod(m):
                            var isCtor = m.MethodKind == MethodKind.Constructor;
                            if (isCtor && (type.IsAbstract || !SymbolEqualityComparer.Default.Equals(declaring, type))) break;
                            var name = isCtor ? "New" : m.Name;
                            var ps = m.Parameters.Where(p => p.RefKind != RefKind.Out)
                                .Select(p => Identifier(p.Name) + (p.HasExplicitDefaultValue ? "?" : "") + ": " + LuaType(p.Type, luaNames));
                            if (!m.IsStatic && !isCtor) ps = new[] { "self: " + bound.LuaName }.Concat(ps);
                            var results = isCtor ? new[] { bound.LuaName } : Results(m, luaNames);
                            seen.Add(name);
                            yield return $"{name} fun({string.Join(", ", ps)})" + (results.Length > 0 ? ": " + string.Join(", ", results) : "");
                            break;
                    }
                }
            }
        }

        private static string[] Results(IMethodSymbol m, Dictionary<string, string> luaNames)
        {
            var results = new List<string>();
            if (!m.ReturnsVoid) results.Add(LuaType(m.ReturnType, luaNames));
            results.AddRange(m.Parameters.Where(p => p.RefKind != RefKind.None).Select(p => LuaType(p.Type, luaNames)));
            return results.ToArray();
        }

        private static string Identifier(string name) =>
            name is "end" or "function" or "local" or "then" or "repeat" or "until" or "elseif" or "nil" or "not" or "and" or "or" or "in" or "do" or "break" or "goto"
                ? name + "_" : name;

        private static string LuaType(ITypeSymbol t, Dictionary<string, string> luaNames)
        {
            if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n)
                return LuaType(n.TypeArguments[0], luaNames) + "?";
            if (t.TypeKind == TypeKind.Enum) return "number";
            switch (t.SpecialType)
            {
                case SpecialType.System_Double: case SpecialType.System_Single: case SpecialType.System_Int32:
                case SpecialType.System_UInt32: case SpecialType.System_Int16: case SpecialType.System_UInt16:
                case SpecialType.System_Byte: case SpecialType.System_SByte: case SpecialType.System_Int64:
                case SpecialType.System_UInt64: case SpecialType.System_Decimal:
                    return "number";
                case SpecialType.System_Boolean: return "boolean";
                case SpecialType.System_String: case SpecialType.System_Char: return "string";
                case SpecialType.System_Object: return "any";
            }
            if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte }) return "string";
            var name = t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
            if (name == "LuaBridge.Values.LuaFunction" || t.TypeKind == TypeKind.Delegate) return "function";
            if (name == "LuaBridge.Values.LuaTable") return "table";
            return luaNames.TryGetValue(name, out var lua) ? lua : "userdata";
        }
    }
}
