using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LuaBridge.Generator
{
    /// <summary>
    /// Writes a C# accessor for each member of the types Lua reaches: typed reads of the Lua stack, a direct
    /// call, typed pushes of the results (the return value, then ref and out parameters). Members of a struct
    /// work on the box Lua holds, in place. Arrays get their element accessors, delegate types a factory
    /// that makes them of a Lua function, structs their zero value for <c>New()</c>.
    /// </summary>
    internal sealed class AccessorWriter
    {
        private static readonly SymbolDisplayFormat Full = SymbolDisplayFormat.FullyQualifiedFormat;
        private const string R = "global::LuaBridge.Binding.LuaRead.";
        private readonly StringBuilder _body = new StringBuilder();
        private readonly StringBuilder _registrations = new StringBuilder();
        private readonly HashSet<string> _written = new HashSet<string>();
        private readonly Dictionary<string, StringBuilder> _owners = new Dictionary<string, StringBuilder>();
        private readonly List<string> _ownerOrder = new List<string>();
        private int _count;

        /// <summary>
        /// The members of a type as Lua reaches them: the instance members of its objects, and with a class
        /// table its static members and constructors too. Numbers and strings cross as Lua values, never as
        /// objects, so only their statics are ever reached.
        /// </summary>
        public void AddType(INamedTypeSymbol type, bool classTable)
        {
            if (!Members.CanName(type) || type.TypeKind == TypeKind.Interface || type.TypeKind == TypeKind.Enum ||
                type.TypeKind == TypeKind.Delegate || type.IsRefLikeType) return;
            var instances = !CrossesAsValue(type);
            if (!classTable && !instances) return;
            if (classTable && type.IsValueType) AddZeroValue(type);
            var chain = type.SpecialType == SpecialType.System_Object ? new[] { type } : Members.Chain(type);
            foreach (var declaring in chain)
            {
                if (!Members.CanName(declaring)) continue;
                foreach (var member in Members.Declared(declaring))
                {
                    var isStatic = member.IsStatic || member is IMethodSymbol { MethodKind: MethodKind.Constructor };
                    if (isStatic ? !classTable : !instances) continue;
                    switch (member)
                    {
                        case IMethodSymbol m when Members.IsBindableMethod(m) && !(m.MethodKind == MethodKind.Constructor && (declaring.IsAbstract || declaring.IsTupleType || NeedsInitializer(declaring, m))):
                            AddMethod(m);
                            break;
                        case IMethodSymbol m when m.AssociatedSymbol is IPropertySymbol { IsIndexer: true } && Members.IsBindableMethod(m, accessor: true):
                            AddIndexerAccessor(m);
                            break;
                        case IPropertySymbol p when !p.IsIndexer && Members.CanCross(p.Type) && Members.CanName(p.Type) && !p.ReturnsByRef && !p.ReturnsByRefReadonly:
                            AddProperty(p);
                            break;
                        case IFieldSymbol f when Members.CanCross(f.Type) && Members.CanName(f.Type) && !f.IsFixedSizeBuffer:
                            AddField(f);
                            break;
                    }
                }
            }
        }

        private static bool CrossesAsValue(ITypeSymbol t) =>
            t.SpecialType == SpecialType.System_String || t.SpecialType == SpecialType.System_Decimal ||
            t.SpecialType == SpecialType.System_IntPtr || t.SpecialType == SpecialType.System_UIntPtr ||
            t.SpecialType >= SpecialType.System_Boolean && t.SpecialType <= SpecialType.System_Double;

        // `new T()` of a type with required members does not compile outside an object initializer.
        private static bool NeedsInitializer(INamedTypeSymbol type, IMethodSymbol ctor) =>
            !ctor.GetAttributes().Any(a => a.AttributeClass?.Name == "SetsRequiredMembersAttribute") &&
            Members.Chain(type).SelectMany(t => t.GetMembers()).Any(m => m is IPropertySymbol { IsRequired: true } || m is IFieldSymbol { IsRequired: true });

        /// <summary>arr[i] and arr[i] = v of a vector type, 0-based, called as indexer(self, i) and newindexer(self, i, v).</summary>
        public void AddArray(IArrayTypeSymbol array)
        {
            if (!Members.CanName(array) || Members.ReflectionName(array) is not { } name || array.ElementType.IsRefLikeType) return;
            var full = array.ToDisplayString(Full);
            var self = $"{R}Self<{full}>(s, L)";
            if (_written.Add(name + "|index|get"))
                Write(name + "|index|get", new List<string> { $"var self = {self};", $"var i = {R}Int32(s, L, 2);", Push(array.ElementType, "self[i]") + ";", "return 1;" });
            if (_written.Add(name + "|index|set"))
                Write(name + "|index|set", new List<string> { $"var self = {self};", $"var i = {R}Int32(s, L, 2);", $"var v = {Read(array.ElementType, "3")};", "self[i] = v;", "return 0;" });
        }

        /// <summary>A delegate of this type that calls a Lua function: typed and without a result array when it returns nothing.</summary>
        public void AddDelegate(INamedTypeSymbol type)
        {
            var invoke = type.DelegateInvokeMethod;
            if (invoke == null || !Members.CanName(type) || Members.ReflectionName(type) is not { } name || !_written.Add(name + "|delegate") ||
                invoke.ReturnsByRef || invoke.ReturnsByRefReadonly || invoke.Parameters.Any(p => p.RefKind != RefKind.None || !Members.CanCross(p.Type)) ||
                !invoke.ReturnsVoid && !Members.CanCross(invoke.ReturnType)) return;
            var ps = string.Join(", ", invoke.Parameters.Select((_, i) => "a" + i));
            var call = invoke.ReturnsVoid && invoke.Parameters.Length <= 3 ? $"fn.Invoke({ps})"
                : invoke.Parameters.Length == 0 ? "fn.Call()" : $"fn.Call(new object[] {{ {ps} }})";
            if (!invoke.ReturnsVoid) call = $"global::LuaBridge.Values.LuaConvert.FirstResult<{invoke.ReturnType.ToDisplayString(Full)}>({call})";
            var method = "D" + _count++;
            _body.Append("    private static global::System.Delegate ").Append(method)
                .Append("(global::LuaBridge.Values.LuaFunction fn) =>\n        new ").Append(type.ToDisplayString(Full))
                .Append("((").Append(ps).Append(") => ").Append(call).Append(");\n\n");
            _registrations.Append("        global::LuaBridge.Binding.GeneratedAccessors.AddDelegate(")
                .Append(SymbolDisplay.FormatLiteral(name, true)).Append(", ").Append(method).Append(");\n");
        }

        private void AddZeroValue(INamedTypeSymbol type)
        {
            if (Members.ReflectionName(type) is { } name && _written.Add(name + "|default"))
                Write(name + "|default", new List<string> { Push(type, $"default({type.ToDisplayString(Full)})") + ";", "return 1;" });
        }

        private void AddMethod(IMethodSymbol m)
        {
            if (m.Parameters.Any(p => !Members.CanName(p.Type)) || !m.ReturnsVoid && !Members.CanName(m.ReturnType)) return;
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
            var idx = m.IsStatic || isCtor ? 1 : 2;
            var lines = new List<string>();
            if (m.Parameters.Any(p => p.HasExplicitDefaultValue)) lines.Add("var top = global::LuaBridge.Native.LuaApi.lua_gettop(L);");
            var args = new List<string>();
            var byRefs = new List<IParameterSymbol>();
            for (var i = 0; i < m.Parameters.Length; i++)
            {
                var p = m.Parameters[i];
                if (p.RefKind == RefKind.Out)
                    lines.Add($"var a{i} = default({p.Type.ToDisplayString(Full)});");
                else
                {
                    var read = Read(p.Type, idx.ToString(CultureInfo.InvariantCulture));
                    lines.Add(defaults[i] == null ? $"var a{i} = {read};" : $"var a{i} = top >= {idx} ? {read} : {defaults[i]};");
                    idx++;
                }
                if (p.RefKind != RefKind.None) byRefs.Add(p);
                args.Add(p.RefKind switch { RefKind.Out => "out a", RefKind.Ref => "ref a", RefKind.None => "a", _ => "in a" } + i);
            }
            var owner = m.ContainingType.ToDisplayString(Full);
            var call = isCtor ? $"new {owner}({string.Join(", ", args)})"
                : $"{Target(m)}.{Id(m.Name)}({string.Join(", ", args)})";
            var results = 0;
            if (!isCtor && m.ReturnsVoid) lines.Add(call + ";");
            else
            {
                lines.Add(Push(isCtor ? m.ContainingType : m.ReturnType, call) + ";");
                results = 1;
            }
            foreach (var p in byRefs) lines.Add(Push(p.Type, "a" + p.Ordinal) + ";");
            lines.Add($"return {results + byRefs.Count};");
            Write(key, lines);
        }

        /// <summary>this[...] and this[...] = v, reached as the get_Item and set_Item methods.</summary>
        private void AddIndexerAccessor(IMethodSymbol m)
        {
            if (m.Parameters.Any(p => !Members.CanName(p.Type) || p.RefKind != RefKind.None || p.HasExplicitDefaultValue) ||
                Members.MethodKey(m) is not { } key || !_written.Add(key)) return;
            var lines = new List<string>();
            for (var i = 0; i < m.Parameters.Length; i++)
                lines.Add($"var a{i} = {Read(m.Parameters[i].Type, (i + 2).ToString(CultureInfo.InvariantCulture))};");
            var getter = m.MethodKind == MethodKind.PropertyGet;
            var indices = string.Join(", ", Enumerable.Range(0, getter ? m.Parameters.Length : m.Parameters.Length - 1).Select(i => "a" + i));
            if (getter) lines.Add(Push(m.ReturnType, $"{Target(m)}[{indices}]") + ";");
            else lines.Add($"{Target(m)}[{indices}] = a{m.Parameters.Length - 1};");
            lines.Add(getter ? "return 1;" : "return 0;");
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

        /// <summary>What a member is used on: its type, an object, or in place in the box of a struct.</summary>
        private static string Target(ISymbol member)
        {
            var owner = member.ContainingType.ToDisplayString(Full);
            if (member.IsStatic) return owner;
            return member.ContainingType.IsValueType
                ? $"global::System.Runtime.CompilerServices.Unsafe.Unbox<{owner}>({R}SelfBox<{owner}>(s, L))"
                : $"{R}Self<{owner}>(s, L)";
        }

        /// <summary>Writes one accessor under its key, "Owner|member": registered with the other members of its owner.</summary>
        private void Write(string key, List<string> lines)
        {
            var name = "M" + _count++;
            _body.Append("    private static int ").Append(name).Append("(global::LuaBridge.LuaState s, global::System.IntPtr L)\n    {\n");
            foreach (var line in lines) _body.Append("        ").Append(line).Append('\n');
            _body.Append("    }\n\n");
            var bar = key.IndexOf('|');
            var owner = key.Substring(0, bar);
            if (!_owners.TryGetValue(owner, out var members))
            {
                _owners[owner] = members = new StringBuilder();
                _ownerOrder.Add(owner);
            }
            members.Append("            case ").Append(SymbolDisplay.FormatLiteral(key.Substring(bar + 1), true)).Append(": return ").Append(name).Append(";\n");
        }

        public string Source(string ns, string className)
        {
            var fills = new StringBuilder();
            for (var i = 0; i < _ownerOrder.Count; i++)
            {
                var owner = _ownerOrder[i];
                _registrations.Append("        global::LuaBridge.Binding.GeneratedAccessors.AddOwner(")
                    .Append(SymbolDisplay.FormatLiteral(owner, true)).Append(", T").Append(i).Append(");\n");
                // A lookup, not a table: the delegate of a member is made only when the bridge asks for it.
                fills.Append("    private static global::LuaBridge.LuaCallback T").Append(i)
                    .Append("(string member)\n    {\n        switch (member)\n        {\n")
                    .Append(_owners[owner]).Append("            default: return null;\n        }\n    }\n\n");
            }
            return "// <auto-generated/>\n#nullable disable\n#pragma warning disable CS0612, CS0618\n" +
                   $"namespace {ns};\n\n" +
                   "/// <summary>Member accessors of the types the binding table reaches, registered per type with the binding layer when this assembly loads.</summary>\n" +
                   $"internal static class {className}\n{{\n" +
                   "    [global::System.Runtime.CompilerServices.ModuleInitializer]\n" +
                   "    internal static void Register()\n    {\n" + _registrations + "    }\n\n" +
                   fills + _body.ToString().TrimEnd('\n') + "\n}\n";
        }

        private static string Id(string name) =>
            SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

        private static string Read(ITypeSymbol t, string idx)
        {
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
