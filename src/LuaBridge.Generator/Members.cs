using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator
{
    /// <summary>The public members Lua sees of a type, as the binding layer exposes them at run time.</summary>
    internal static class Members
    {
        /// <summary>The type and its base classes up to (not including) object, most derived first.</summary>
        public static IEnumerable<INamedTypeSymbol> Chain(INamedTypeSymbol type)
        {
            for (var t = type; t != null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
                yield return t;
        }

        /// <summary>Public members declared on exactly this type, in a stable order.</summary>
        public static IEnumerable<ISymbol> Declared(INamedTypeSymbol type) =>
            type.GetMembers()
                .Where(m => m.DeclaredAccessibility == Accessibility.Public && Usable(m) &&
                            (!m.IsImplicitlyDeclared || m is IMethodSymbol { MethodKind: MethodKind.Constructor }))
                .OrderBy(m => m.Name, System.StringComparer.Ordinal)
                .ThenBy(m => m.ToDisplayString(), System.StringComparer.Ordinal);

        public static bool IsBindableMethod(IMethodSymbol m, bool accessor = false) =>
            (accessor || m.MethodKind == MethodKind.Ordinary || m.MethodKind == MethodKind.Constructor) && !m.IsGenericMethod &&
            (m.ReturnsVoid || CanCross(m.ReturnType)) && !m.ReturnsByRef && !m.ReturnsByRefReadonly &&
            m.Parameters.All(p => CanCross(p.Type));

        public static bool CanCross(ITypeSymbol t) =>
            !(t is IPointerTypeSymbol) && !(t is IFunctionPointerTypeSymbol) && !t.IsRefLikeType &&
            !(t is ITypeParameterSymbol) && !ContainsTypeParameter(t);

        private static bool ContainsTypeParameter(ITypeSymbol t) => t switch
        {
            ITypeParameterSymbol _ => true,
            IArrayTypeSymbol a => ContainsTypeParameter(a.ElementType),
            INamedTypeSymbol n => Reach.TypeArguments(n).Any(ContainsTypeParameter),
            _ => false,
        };

        // Obsolete, experimental and native-only members would make the generated code warn or fail to build.
        // A compiler-made name (a record's "<Clone>$") cannot be written either.
        private static bool Usable(ISymbol m) =>
            (m is IMethodSymbol { MethodKind: MethodKind.Constructor } || m is IPropertySymbol { IsIndexer: true } ||
             Microsoft.CodeAnalysis.CSharp.SyntaxFacts.IsValidIdentifier(m.Name)) && !m.GetAttributes().Any(a => a.AttributeClass?.Name is "ObsoleteAttribute" or "ExperimentalAttribute" or "RequiresPreviewFeaturesAttribute" or "UnmanagedCallersOnlyAttribute");

        /// <summary>Whether generated code may write the type: it and every type in it are public and closed.</summary>
        public static bool CanName(ITypeSymbol t) => t switch
        {
            IArrayTypeSymbol a => CanName(a.ElementType),
            INamedTypeSymbol n => IsVisible(n) && Reach.TypeArguments(n).All(CanName),
            _ => false,
        };

        /// <summary>Whether code outside the type's assembly may name it.</summary>
        public static bool IsVisible(INamedTypeSymbol type)
        {
            for (var t = type; t != null; t = t.ContainingType)
                if (t.DeclaredAccessibility != Accessibility.Public) return false;
            return true;
        }

        /// <summary>
        /// The name the binding layer gives the type at run time (<c>GeneratedAccessors.NameOf</c>): the full
        /// name of a plain type (nested types joined with '+'), "T[]" for a vector, and a closed generic as its
        /// definition's full name with its arguments in brackets. Null for open generics and other types
        /// source cannot name.
        /// </summary>
        public static string? ReflectionName(ITypeSymbol t)
        {
            if (t is IArrayTypeSymbol array)
                return array.IsSZArray && ReflectionName(array.ElementType) is { } element ? element + "[]" : null;
            if (!(t is INamedTypeSymbol named) || ContainsTypeParameter(named)) return null;
            var args = Reach.TypeArguments(named).ToList();
            var definition = DefinitionName(named.OriginalDefinition);
            if (args.Count == 0 || definition == null) return definition;
            var names = new List<string>();
            foreach (var arg in args)
            {
                if (ReflectionName(arg) is { } name) names.Add(name);
                else return null;
            }
            return definition + "[" + string.Join(",", names) + "]";
        }

        private static string? DefinitionName(INamedTypeSymbol t)
        {
            if (t.ContainingType != null)
                return DefinitionName(t.ContainingType) is { } outer ? outer + "+" + t.MetadataName : null;
            var ns = t.ContainingNamespace;
            return ns == null || ns.IsGlobalNamespace ? t.MetadataName : ns.ToDisplayString() + "." + t.MetadataName;
        }

        private static string? ParameterName(IParameterSymbol p) =>
            ReflectionName(p.Type) is { } name ? (p.RefKind == RefKind.None ? name : name + "&") : null;

        /// <summary>The key the binding layer finds a member's generated accessor by.</summary>
        public static string? MethodKey(IMethodSymbol m)
        {
            var owner = ReflectionName(m.ContainingType);
            if (owner == null) return null;
            var parameters = new List<string>();
            foreach (var p in m.Parameters)
            {
                if (ParameterName(p) is { } name) parameters.Add(name);
                else return null;
            }
            var name0 = m.MethodKind == MethodKind.Constructor ? ".ctor" : m.MetadataName;
            return owner + "|" + name0 + "(" + string.Join(",", parameters) + ")";
        }

        public static string? MemberKey(ISymbol member, string kind) =>
            ReflectionName(member.ContainingType) is { } owner ? owner + "|" + kind + "|" + member.Name : null;
    }
}
