using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace LuaBridge.Generator
{
    /// <summary>One line of the binding table: a type and the global name Lua reaches it by.</summary>
    internal sealed class BoundType
    {
        public BoundType(INamedTypeSymbol type, string luaName, string file, int position)
        {
            Type = type;
            LuaName = luaName;
            File = file;
            Position = position;
        }

        // Where the line is written: a fluent chain nests its first line deepest, so order comes from here.
        public string File { get; }
        public int Position { get; }

        public INamedTypeSymbol Type { get; }
        public string LuaName { get; }
    }

    /// <summary>
    /// Reads the binding table from source: every <c>.Add&lt;T&gt;(name?)</c> and <c>.Add(typeof(T), name?)</c>
    /// call on a <c>LuaTypeTable</c>, in the order they are written.
    /// </summary>
    internal static class BindingTable
    {
        public const string TableTypeName = "LuaBridge.Binding.LuaTypeTable";

        public static bool IsCandidate(SyntaxNode node) =>
            node is InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax access } &&
            access.Name.Identifier.ValueText == "Add";

        public static BoundType? Read(GeneratorSyntaxContext context)
        {
            var call = (InvocationExpressionSyntax)context.Node;
            if (!(context.SemanticModel.GetSymbolInfo(call).Symbol is IMethodSymbol method)) return null;
            if (method.ContainingType.ToDisplayString() != TableTypeName) return null;
            var args = call.ArgumentList.Arguments;
            ITypeSymbol? type;
            int nameArg;
            if (method.IsGenericMethod)
            {
                type = method.TypeArguments[0];
                nameArg = 0;
            }
            else
            {
                if (args.Count == 0 || !(args[0].Expression is TypeOfExpressionSyntax typeOf)) return null;
                type = context.SemanticModel.GetTypeInfo(typeOf.Type).Type;
                nameArg = 1;
            }
            if (!(type is INamedTypeSymbol named)) return null;
            var name = args.Count > nameArg
                ? context.SemanticModel.GetConstantValue(args[nameArg].Expression).Value as string
                : null;
            var access = (MemberAccessExpressionSyntax)call.Expression;
            return new BoundType(named, name ?? named.Name, call.SyntaxTree.FilePath, access.Name.SpanStart);
        }

        /// <summary>The namespace of the class that holds the table: the generated classes go beside it.</summary>
        public static string NamespaceOf(GeneratorSyntaxContext context)
        {
            var holder = context.Node.Ancestors().OfType<ClassDeclarationSyntax>().FirstOrDefault();
            var symbol = holder is null ? null : context.SemanticModel.GetDeclaredSymbol(holder);
            return symbol?.ContainingNamespace?.ToDisplayString() ?? "LuaBridge.Generated";
        }

        public static IEnumerable<BoundType> Distinct(IEnumerable<BoundType> types)
        {
            var seen = new HashSet<string>();
            foreach (var t in types.OrderBy(t => t.File, System.StringComparer.Ordinal).ThenBy(t => t.Position))
                if (seen.Add(t.Type.ToDisplayString() + "|" + t.LuaName)) yield return t;
        }
    }
}
