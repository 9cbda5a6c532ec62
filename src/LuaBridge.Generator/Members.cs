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

        public static bool IsBindableMethod(IMethodSymbol m) =>
            (m.MethodKind == MethodKind.Ordinary || m.MethodKind == MethodKind.Constructor) && !m.IsGenericMethod &&
            (m.ReturnsVoid || CanCross(m.ReturnType)) && !m.ReturnsByRef && !m.ReturnsByRefReadonly &&
            m.Parameters.All(p => CanCross(p.Type));

        public static bool CanCross(ITypeSymbol t) =>
            !(t is IPointerTypeSymbol) && !(t is IFunctionPointerTypeSymbol) && !t.IsRefLikeType &&
            !(t is ITypeParameterSymbol) && !ContainsTypeParameter(t);

        private static bool ContainsTypeParameter(ITypeSymbol t) => t switch
        {
            ITypeParameterSymbol _ => true,
            IArrayTypeSymbol a => ContainsTypeParameter(a.ElementType),
            INamedTypeSymbol n => n.TypeArguments.Any(ContainsTypeParameter),
            _ => false,
        };

        // Obsolete, experimental and native-only members would make the generated code warn or fail to build.
        private static bool Usable(ISymbol m) =>
            !m.GetAttributes().Any(a => a.AttributeClass?.Name is "ObsoleteAttribute" or "ExperimentalAttribute" or "RequiresPreviewFeaturesAttribute" or "UnmanagedCallersOnlyAttribute");

        /// <summary>Whether code outside the type's assembly may name it.</summary>
        public static bool IsVisible(INamedTypeSymbol type)
        {
            for (var t = type; t != null; t = t.ContainingType)
                if (t.DeclaredAccessibility != Accessibility.Public) return false;
            return true;
        }

        /// <summary>
        /// The name reflection gives the type (<c>Type.FullName</c>): nested types joined with '+', arrays
        /// with "[]". Null for generic and other types whose reflection name is not written from source.
        /// </summary>
        public static string? ReflectionName(ITypeSymbol t)
        {
            if (t is IArrayTypeSymbol { Rank: 1 } array)
                return ReflectionName(array.ElementType) is { } element ? element + "[]" : null;
            if (!(t is INamedTypeSymbol named) || named.IsGenericType) return null;
            if (named.ContainingType != null)
                return ReflectionName(named.ContainingType) is { } outer ? outer + "+" + named.MetadataName : null;
            var ns = named.ContainingNamespace;
            return ns == null || ns.IsGlobalNamespace ? named.MetadataName : ns.ToDisplayString() + "." + named.MetadataName;
        }

        /// <summary>The key the binding layer finds a member's generated accessor by.</summary>
        public static string? MethodKey(IMethodSymbol m)
        {
            var owner = ReflectionName(m.ContainingType);
            if (owner == null) return null;
            var parameters = new List<string>();
            foreach (var p in m.Parameters)
            {
                if (ReflectionName(p.Type) is { } name) parameters.Add(name);
                else return null;
            }
            var name0 = m.MethodKind == MethodKind.Constructor ? ".ctor" : m.Name;
            return owner + "|" + name0 + "(" + string.Join(",", parameters) + ")";
        }

        public static string? MemberKey(ISymbol member, string kind) =>
            ReflectionName(member.ContainingType) is { } owner ? owner + "|" + kind + "|" + member.Name : null;
    }
}
