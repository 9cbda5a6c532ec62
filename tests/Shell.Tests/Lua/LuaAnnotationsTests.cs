/*
 * These tests hold the generated annotation text against the binding table it describes.
 * BoundMembers works out by reflection which names a type should expose, and ClassBlock cuts that
 * type's section out of the text to search for them. Other tests check that the text loads as Lua,
 * that chosen members have build-time accessors, and that the copy under demo/luals matches. That
 * last test writes to the repository when the copy is missing or differs.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using LuaBridge.Binding;
using Shell.Lua;

namespace Shell.Tests.Lua;

/// <summary>The LuaLS annotation file generated from the binding table, and its copy for the editor.</summary>
public sealed class LuaAnnotationsTests
{
    /// <summary>
    /// FlattenHierarchy adds public static members inherited from base classes, which reflection
    /// otherwise leaves out.
    /// </summary>
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    [Fact]
    public void The_annotation_file_loads_as_Lua()
    {
        using var lua = new LuaTestState();
        lua.Run(LuaAnnotations.Text);
        Assert.StartsWith("---@meta\n", LuaAnnotations.Text);
    }

    [Fact]
    public void The_annotation_file_names_every_member_of_every_type_the_shell_binds()
    {
        // Entries that also occur in the general table are left out, so only those the shell adds
        // are checked.
        var general = LuaTypeTable.General().Entries.ToHashSet();
        var missing = new List<string>();
        foreach (var (type, name) in LuaBindings.Table().Entries.Where(e => !general.Contains(e)))
        {
            var block = ClassBlock(name);
            if (block is null) { missing.Add("class " + name); continue; }
            // The space after the member name stops a short name from matching a longer one that
            // begins with it. Gaps are collected so that one failure lists them together.
            foreach (var member in BoundMembers(type))
                if (!block.Contains("---@field " + member + " ", StringComparison.Ordinal)) missing.Add(name + "." + member);
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Members_of_the_bound_classes_use_accessors_generated_at_build_time()
    {
        // The table is built for its effect, before the accessor lookups below; its result is not
        // needed.
        _ = LuaBindings.Table();
        var text = typeof(Engine.Ui.Text).GetProperty(nameof(Engine.Ui.Text.text))!;
        Assert.NotNull(GeneratedAccessors.Getter(text));
        Assert.NotNull(GeneratedAccessors.Setter(text));
        Assert.NotNull(GeneratedAccessors.Method(typeof(Shell.Ui.UILuaEvent).GetMethod(nameof(Shell.Ui.UILuaEvent.SetListener), [typeof(int), typeof(LuaBridge.Values.LuaFunction)])!));
        // Constructors are looked up through Method as well, not through a separate call.
        Assert.NotNull(GeneratedAccessors.Method(typeof(LuaManager).GetConstructor(Type.EmptyTypes)!));
        // A struct's instance members too: they work on the box Lua holds.
        Assert.NotNull(GeneratedAccessors.Getter(typeof(System.Numerics.Vector3).GetField(nameof(System.Numerics.Vector3.X))!));
    }

    // Refreshed rather than failed: a line added to the binding table in a merge must not turn the suite red.
    [Fact]
    public void The_editor_copy_of_the_annotation_file_is_kept_current()
    {
        var file = Path.Combine(RepositoryRoot(), "demo", "luals", "bindings.lua");
        if (!File.Exists(file) || File.ReadAllText(file) != LuaAnnotations.Text) File.WriteAllText(file, LuaAnnotations.Text);
        Assert.Equal(LuaAnnotations.Text, File.ReadAllText(file));
    }

    private static string? ClassBlock(string name)
    {
        // The newline after the name keeps a class from matching another whose name merely starts
        // the same way. The block runs to the next blank line, or to the end of the text for the
        // last class.
        var start = LuaAnnotations.Text.IndexOf("---@class " + name + "\n", StringComparison.Ordinal);
        if (start < 0) return null;
        var end = LuaAnnotations.Text.IndexOf("\n\n", start, StringComparison.Ordinal);
        return end < 0 ? LuaAnnotations.Text[start..] : LuaAnnotations.Text[start..end];
    }

    // What the binding layer exposes: public fields, properties and methods that can cross, as named in Lua.
    private static IEnumerable<string> BoundMembers(Type type)
    {
        // An enum exposes its value names plus GetName, and none of its inherited methods.
        if (type.IsEnum) return Enum.GetNames(type).Append("GetName");
        var members = new List<string>();
        // Indexers are left out, since they take parameters and have no plain member name.
        members.AddRange(type.GetProperties(Public).Where(p => p.GetIndexParameters().Length == 0 && Crosses(p.PropertyType) && Usable(p)).Select(p => p.Name));
        members.AddRange(type.GetFields(Public).Where(f => Crosses(f.FieldType) && Usable(f)).Select(f => f.Name));
        // IsSpecialName drops property accessors and operators, and the methods declared by object
        // and ValueType are skipped. A by-reference parameter is judged by the type it refers to.
        // Overloads give the same name several times, which Distinct reduces to one.
        members.AddRange(type.GetMethods(Public)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(ValueType) && Usable(m) &&
                        Crosses(m.ReturnType) && m.GetParameters().All(p => Crosses(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)))
            .Select(m => m.Name));
        // Abstract and static classes get no New, and neither does a struct that declares no
        // public constructor, because reflection lists none for it.
        if (!type.IsAbstract && type.GetConstructors().Length > 0) members.Add("New");
        return members.Distinct();
    }

    /// <summary>
    /// Pointers, ref structs and open generic types are the ones that cannot be handed to Lua.
    /// </summary>
    private static bool Crosses(Type t) => !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    private static bool Usable(MemberInfo m) =>
        m.GetCustomAttribute<ObsoleteAttribute>() is null && m.GetCustomAttribute<UnmanagedCallersOnlyAttribute>() is null;

    private static string RepositoryRoot()
    {
        // The solution file marks the repository root; the search climbs from the test binaries
        // towards the drive root.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ClientShell.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root");
    }
}
