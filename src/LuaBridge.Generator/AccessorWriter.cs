using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LuaBridge.Generator
{
    /// <summary>
    /// Writes a C# accessor for each member of the bound types: typed reads of the Lua stack, a direct call,
    /// typed pushes of the results. Members of struct instances (used inside their boxes), members with
    /// ref or out parameters and members of generic types are left to the binding layer's run-time path.
    /// </summary>
    internal sealed class AccessorWriter
    {
        private static readonly SymbolDisplayFormat Full = SymbolDisplayFormat.FullyQualifiedFormat;
        private readonly StringBuilder _body = new StringBuilder();
        private readonly StringBuilder _registrations = new StringBuilder();
        private readonly HashSet<string> _written = new HashSet<string>();
        private int _count;

        public void AddType(INamedTypeSymbol type)
        {
            if (!Members.IsVisible(type) || type.IsGenericType || type.TypeKind == TypeKind.Interface ||
                type.TypeKind == TypeKind.Enum || type.TypeKind == TypeKind.Delegate) return;
            foreach (var declaring in Members.Chain(type))
            {
                if (!Members.IsVisible(declaring) || declaring.IsGenericType) continue;
                foreach (var member in Members.Declared(declaring))
                {
                    var instanceOfStruct = !member.IsStatic && declaring.IsValueType;
                    if (instanceOfStruct && !(member is IMethodSymbol { MethodKind: MethodKind.Constructor })) continue;
                    switch (member)
                    {
                        case IMethodSymbol m when Members.IsBindableMethod(m) && !(m.MethodKind == MethodKind.Constructor && declaring.IsAbstract):
                            AddMethod(m);
                            break;
                        case IPropertySymbol p when !p.IsIndexer && Members.CanCross(p.Type) && !p.ReturnsByRef && !p.ReturnsByRefReadonly:
                            AddProperty(p);
                            break;
                        case IFieldSymbol f when Members.CanCross(f.Type) && !f.IsFixedSizeBuffer:
                            AddField(f);
                            break;
                    }
                }
            }
        }

        private void AddMethod(IMethodSymbol m)
        {
            if (m.Parameters.Any(p => p.RefKind != RefKind.None)) return;
            var key = Members.MethodKey(m);
            if (key == null || !_written.Add(key)) return;
            var defaults = new List<string?>();
            foreach (var p in m.Parameters)
            {
                if (!p.HasExplicitDefaultValue) { defaults.Add(null); continue; }
                var literal = DefaultLiteral(p);
                if (literal == null) return;
                defaults.Add(literal);
            }
            var isCtor = m.MethodKind == MethodKind.Constructor;
            var first = m.IsStatic || isCtor ? 1 : 2;
            var lines = new List<string>();
            if (m.Parameters.Any(p => p.HasExplicitDefaultValue)) lines.Add("var top = global::LuaBridge.Native.LuaApi.lua_gettop(L);");
            var args = new List<string>();
            for (var i = 0; i < m.Parameters.Length; i++)
            {
                var p = m.Parameters[i];
                var read = Read(p.Type, (first + i).ToString(CultureInfo.InvariantCulture));
                lines.Add(defaults[i] == null
                    ? $"var a{i} = {read};"
                    : $"var a{i} = top >= {first + i} ? {read} : {defaults[i]};");
                args.Add("a" + i);
            }
            var owner = m.ContainingType.ToDisplayString(Full);
            var call = isCtor ? $"new {owner}({string.Join(", ", args)})"
                : m.IsStatic ? $"{owner}.{Id(m.Name)}({string.Join(", ", args)})"
                : $"global::LuaBridge.Binding.LuaRead.Self<{owner}>(s, L).{Id(m.Name)}({string.Join(", ", args)})";
            if (!isCtor && m.ReturnsVoid)
            {
                lines.Add(call + ";");
                lines.Add("return 0;");
            }
            else
            {
                lines.Add(Push(isCtor ? m.ContainingType : m.ReturnType, call) + ";");
                lines.Add("return 1;");
            }
            Write(key, lines);
        }

        private void AddProperty(IPropertySymbol p)
        {
            if (p.GetMethod is { DeclaredAccessibility: Accessibility.Public } && Members.MemberKey(p, "get") is { } getKey && _written.Add(getKey))
                Write(getKey, new List<string> { Push(p.Type, Target(p) + "." + Id(p.Name)) + ";", "return 1;" });
            if (p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && Members.MemberKey(p, "set") is { } setKey && _written.Add(setKey))
                Write(setKey, new List<string> { $"{Target(p)}.{Id(p.Name)} = {Read(p.Type, p.IsStatic ? "1" : "2")};", "return 0;" });
        }

        private void AddField(IFieldSymbol f)
        {
            if (Members.MemberKey(f, "get") is { } getKey && _written.Add(getKey))
                Write(getKey, new List<string> { Push(f.Type, Target(f) + "." + Id(f.Name)) + ";", "return 1;" });
            if (!f.IsReadOnly && !f.IsConst && Members.MemberKey(f, "set") is { } setKey && _written.Add(setKey))
                Write(setKey, new List<string> { $"{Target(f)}.{Id(f.Name)} = {Read(f.Type, f.IsStatic ? "1" : "2")};", "return 0;" });
        }

        private static string Target(ISymbol member)
        {
            var owner = member.ContainingType.ToDisplayString(Full);
            return member.IsStatic ? owner : $"global::LuaBridge.Binding.LuaRead.Self<{owner}>(s, L)";
        }

        private void Write(string key, List<string> lines)
        {
            var name = "M" + _count++;
            _body.Append("    private static int ").Append(name).Append("(global::LuaBridge.LuaState s, global::System.IntPtr L)\n    {\n");
            foreach (var line in lines) _body.Append("        ").Append(line).Append('\n');
            _body.Append("    }\n\n");
            _registrations.Append("        global::LuaBridge.Binding.GeneratedAccessors.Add(")
                .Append(SymbolDisplay.FormatLiteral(key, true)).Append(", ").Append(name).Append(");\n");
        }

        public string Source(string ns, string className) =>
            "// <auto-generated/>\n#nullable disable\n#pragma warning disable CS0612, CS0618\n" +
            $"namespace {ns};\n\n" +
            "/// <summary>Member accessors of the bound types, registered with the binding layer when this assembly loads.</summary>\n" +
            $"internal static class {className}\n{{\n" +
            "    [global::System.Runtime.CompilerServices.ModuleInitializer]\n" +
            "    internal static void Register()\n    {\n" + _registrations + "    }\n\n" +
            _body.ToString().TrimEnd('\n') + "\n}\n";

        private static string Id(string name) =>
            SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

        private static string Read(ITypeSymbol t, string idx)
        {
            const string R = "global::LuaBridge.Binding.LuaRead.";
            var full = t.ToDisplayString(Full);
            if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
                return $"(global::LuaBridge.Native.LuaApi.lua_type(L, {idx}) <= global::LuaBridge.Native.LuaApi.LUA_TNIL ? default({full}) : ({full}){Read(nullable.TypeArguments[0], idx)})";
            if (t.TypeKind == TypeKind.Enum) return $"{R}Enum<{full}>(s, L, {idx})";
            switch (t.SpecialType)
            {
                case SpecialType.System_Double: return $"{R}Double(s, L, {idx})";
                case SpecialType.System_Single: return $"{R}Single(s, L, {idx})";
                case SpecialType.System_Int32: return $"{R}Int32(s, L, {idx})";
                case SpecialType.System_Int64: return $"{R}Int64(s, L, {idx})";
                case SpecialType.System_UInt64: return $"{R}UInt64(s, L, {idx})";
                case SpecialType.System_UInt32: return $"{R}UInt32(s, L, {idx})";
                case SpecialType.System_Int16: return $"{R}Int16(s, L, {idx})";
                case SpecialType.System_UInt16: return $"{R}UInt16(s, L, {idx})";
                case SpecialType.System_Byte: return $"{R}Byte(s, L, {idx})";
                case SpecialType.System_SByte: return $"{R}SByte(s, L, {idx})";
                case SpecialType.System_Char: return $"{R}Char(s, L, {idx})";
                case SpecialType.System_Boolean: return $"{R}Boolean(s, L, {idx})";
                case SpecialType.System_String: return $"{R}String(s, L, {idx})";
                case SpecialType.System_Object: return $"{R}Object(s, L, {idx})";
            }
            if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte, Rank: 1 }) return $"{R}Bytes(s, L, {idx})";
            var name = t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
            if (name == "LuaBridge.Values.LuaFunction") return $"{R}Function(s, L, {idx})";
            if (name == "LuaBridge.Values.LuaTable") return $"{R}Table(s, L, {idx})";
            if (t.TypeKind == TypeKind.Delegate && name != "System.Delegate" && name != "System.MulticastDelegate")
                return $"{R}Delegate<{full}>(s, L, {idx})";
            return $"{R}Ref<{full}>(s, L, {idx})";
        }

        private static string Push(ITypeSymbol t, string value)
        {
            const string P = "global::LuaBridge.Binding.LuaPush.";
            if (t.TypeKind == TypeKind.Enum) return $"{P}Enum<{t.ToDisplayString(Full)}>(s, L, {value})";
            switch (t.SpecialType)
            {
                case SpecialType.System_Double: case SpecialType.System_Single: case SpecialType.System_Int32:
                case SpecialType.System_UInt32: case SpecialType.System_Int16: case SpecialType.System_UInt16:
                case SpecialType.System_Byte: case SpecialType.System_SByte: case SpecialType.System_Char:
                    return $"{P}Number(s, L, {value})";
                case SpecialType.System_Int64: return $"{P}Int64(s, L, {value})";
                case SpecialType.System_UInt64: return $"{P}UInt64(s, L, {value})";
                case SpecialType.System_Boolean: return $"{P}Boolean(s, L, {value})";
                case SpecialType.System_String: return $"{P}String(s, L, {value})";
            }
            if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte, Rank: 1 }) return $"{P}Bytes(s, L, {value})";
            return $"{P}Object(s, L, {value})";
        }

        /// <summary>The parameter's default as a C# expression, or null when it cannot be written exactly.</summary>
        private static string? DefaultLiteral(IParameterSymbol p)
        {
            var full = p.Type.ToDisplayString(Full);
            var v = p.ExplicitDefaultValue;
            switch (v)
            {
                case null: return $"default({full})";
                case string s: return SymbolDisplay.FormatLiteral(s, true);
                case char c: return SymbolDisplay.FormatLiteral(c, true);
                case bool b: return b ? "true" : "false";
                case double d when double.IsNaN(d) || double.IsInfinity(d): return null;
                case float f when float.IsNaN(f) || float.IsInfinity(f): return null;
                case decimal _: return null;
            }
            var text = v is double dd ? dd.ToString("R", CultureInfo.InvariantCulture)
                : v is float ff ? ff.ToString("R", CultureInfo.InvariantCulture)
                : System.Convert.ToString(v, CultureInfo.InvariantCulture);
            return $"({full})({text})";
        }
    }
}
