using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator
{
    /// <summary>
    /// The types whose members Lua can reach from the binding table, so that each gets accessors: the
    /// table's types and the binding layer's general ones; the types their members hand to Lua (results,
    /// fields, properties, out values, callback arguments, arrays and the arguments of generic types); and,
    /// in the assemblies the table draws from, every public class derived from one reached other than object
    /// (an object crosses as what it is, not as what a member declares). Members of framework types are written
    /// for the types reached, but not followed further.
    /// </summary>
    internal sealed class Reach
    {
        // The binding layer's general table (LuaTypeTable.General), which lives in another assembly.
        private static readonly string[] GeneralTypes =
        {
            "System.Object", "System.String", "System.Type", "System.DateTime", "System.TimeSpan", "System.Array",
            "System.Enum", "System.Delegate", "System.Math", "System.Collections.IEnumerator", "LuaBridge.Values.LuaFunction",
        };

        private readonly HashSet<ITypeSymbol> _seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        private readonly Queue<ITypeSymbol> _queue = new Queue<ITypeSymbol>();
        private readonly HashSet<IAssemblySymbol> _ours = new HashSet<IAssemblySymbol>(SymbolEqualityComparer.Default);

        public List<INamedTypeSymbol> Types { get; } = new List<INamedTypeSymbol>();

        /// <summary>The types with a class table (the roots and the types nested in them): only theirs are static members and constructors reached.</summary>
        public HashSet<INamedTypeSymbol> ClassTables { get; } = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        public List<IArrayTypeSymbol> Arrays { get; } = new List<IArrayTypeSymbol>();
        public List<INamedTypeSymbol> Delegates { get; } = new List<INamedTypeSymbol>();

        public static Reach From(Compilation compilation, IEnumerable<INamedTypeSymbol> table)
        {
            var reach = new Reach();
            var roots = table.Concat(GeneralTypes.Select(compilation.GetTypeByMetadataName).Where(t => t != null)).ToList();
            reach._ours.Add(compilation.Assembly);
            foreach (var t in roots)
                if (!IsFramework(t!.ContainingAssembly)) reach._ours.Add(t.ContainingAssembly);
            foreach (var t in roots)
            {
                reach.AddClassTable(t!);
                reach.Enqueue(t!);
            }
            var candidates = reach._ours.SelectMany(a => AllTypes(a.GlobalNamespace))
                .Where(t => t.TypeKind == TypeKind.Class && !t.IsGenericType && Members.IsVisible(t)).ToList();
            reach.Drain();
            // Derived classes join until none is left whose base was reached.
            for (var added = true; added;)
            {
                added = false;
                foreach (var c in candidates)
                    if (!reach._seen.Contains(c) && c.BaseType is { SpecialType: not SpecialType.System_Object } b && reach._seen.Contains(b))
                    {
                        reach.Enqueue(c);
                        added = true;
                    }
                reach.Drain();
            }
            return reach;
        }

        private void AddClassTable(INamedTypeSymbol t)
        {
            if (!ClassTables.Add(t)) return;
            foreach (var nested in t.GetTypeMembers())
                if (nested.DeclaredAccessibility == Accessibility.Public && !nested.IsGenericType)
                {
                    AddClassTable(nested);
                    Enqueue(nested);
                }
        }

        private static bool IsFramework(IAssemblySymbol a) =>
            a.Name == "mscorlib" || a.Name == "netstandard" || a.Name.StartsWith("System", System.StringComparison.Ordinal) ||
            a.Name.StartsWith("Microsoft", System.StringComparison.Ordinal);

        private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceOrTypeSymbol container)
        {
            foreach (var member in container.GetMembers())
            {
                if (member is INamespaceSymbol ns)
                    foreach (var t in AllTypes(ns)) yield return t;
                else if (member is INamedTypeSymbol type)
                {
                    yield return type;
                    foreach (var nested in AllTypes(type)) yield return nested;
                }
            }
        }

        private void Enqueue(ITypeSymbol t)
        {
            if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n) t = n.TypeArguments[0];
            if (!Members.CanCross(t) || !_seen.Add(t)) return;
            _queue.Enqueue(t);
        }

        private void Drain()
        {
            while (_queue.Count > 0) Visit(_queue.Dequeue());
        }

        private void Visit(ITypeSymbol t)
        {
            if (t is IArrayTypeSymbol array)
            {
                if (array.Rank == 1) Arrays.Add(array);
                Enqueue(array.ElementType);
                return;
            }
            if (!(t is INamedTypeSymbol named) || !Members.IsVisible(named)) return;
            foreach (var arg in TypeArguments(named)) Enqueue(arg);
            if (named.TypeKind == TypeKind.Delegate)
            {
                Delegates.Add(named);
                if (named.DelegateInvokeMethod is { } invoke)
                    foreach (var p in invoke.Parameters) Enqueue(p.Type);
                return;
            }
            Types.Add(named);
            if (!_ours.Contains(named.ContainingAssembly)) return;
            foreach (var declaring in Members.Chain(named))
            {
                Enqueue(declaring);
                foreach (var member in Members.Declared(declaring))
                    switch (member)
                    {
                        case IPropertySymbol p: Enqueue(p.Type); break;
                        case IFieldSymbol f: Enqueue(f.Type); break;
                        case IMethodSymbol m when Members.IsBindableMethod(m):
                            if (!m.ReturnsVoid) Enqueue(m.ReturnType);
                            // Arrays and callbacks that Lua hands in are made or called here too.
                            foreach (var p in m.Parameters)
                                if (p.RefKind != RefKind.None || p.Type is IArrayTypeSymbol || p.Type.TypeKind == TypeKind.Delegate)
                                    Enqueue(p.Type);
                            break;
                    }
            }
            foreach (var nested in named.GetTypeMembers()) Enqueue(nested);
        }

        /// <summary>The type arguments of a type and of the types it is nested in, outermost first, as reflection lists them.</summary>
        public static IEnumerable<ITypeSymbol> TypeArguments(INamedTypeSymbol t) =>
            (t.ContainingType is { } outer ? TypeArguments(outer) : Enumerable.Empty<ITypeSymbol>()).Concat(t.TypeArguments);
    }
}
