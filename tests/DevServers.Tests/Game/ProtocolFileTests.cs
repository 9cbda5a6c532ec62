/*
 * Keeps two followers of the schema file in step with it: the C# contracts, compared field by
 * field through protobuf-net's runtime model, and the Lua script, whose embedded text must be
 * identical. Both tests read the demo folder through Demo, so they have to run from an output
 * folder somewhere below the one that holds it.
 */
extern alias ProtoText;
using DevServers.Game.Protocol;
using ProtoBuf.Meta;
using TextDescriptorSet = ProtoText::Google.Protobuf.Reflection.FileDescriptorSet;

namespace DevServers.Tests.Game;

/// <summary>The server's contracts and the scripts' copy of the schema both follow demo/proto/world.proto.</summary>
public class ProtocolFileTests
{
    private static string Demo(string relative)
    {
        // Climbs from the test's output folder towards the root and takes the first demo folder
        // that has the file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Path.Combine(dir.FullName, "demo", relative) is var path && File.Exists(path)) return File.ReadAllText(path);
        throw new FileNotFoundException("demo/" + relative);
    }

    [Fact]
    public void Every_message_of_the_file_has_a_contract_with_the_same_field_numbers_names_and_kinds()
    {
        var set = new TextDescriptorSet();
        set.Add("world.proto", source: new StringReader(Demo("proto/world.proto")));
        set.Process();
        Assert.Empty(set.GetErrors());
        var messages = set.Files.Single(f => f.Name == "world.proto").MessageTypes;
        Assert.NotEmpty(messages);
        foreach (var message in messages)
        {
            var type = typeof(Envelope).Assembly.GetType($"{typeof(Envelope).Namespace}.{message.Name}")
                ?? throw new Xunit.Sdk.XunitException($"no contract for {message.Name}");
            // Names are compared without underscores or case, so order_id matches OrderId. The
            // third value tells whether the field is repeated, which the runtime model shows by an
            // ItemType. Sorting both sides by number lines the pairs up.
            var expected = message.Fields.Select(f => (f.Number, f.Name.Replace("_", ""), f.label == ProtoText::Google.Protobuf.Reflection.FieldDescriptorProto.Label.LabelRepeated)).OrderBy(f => f.Number);
            var actual = RuntimeTypeModel.Default[type].GetFields()
                .Select(f => (f.FieldNumber, f.Member.Name.ToLowerInvariant(), f.ItemType != null)).OrderBy(f => f.FieldNumber);
            Assert.Equal(expected.Select(e => (e.Number, e.Item2.ToLowerInvariant(), e.Item3)), actual);
        }
    }

    [Fact]
    public void The_scripts_schema_is_the_file_as_it_is()
    {
        const string open = "text = [==[\n", close = "]==]";
        var script = Demo("lua/Logic/ProtoSchema.lua");
        // The line break belongs to the opening marker because Lua drops a newline that directly
        // follows a long bracket. The text therefore starts at the schema's first character.
        int from = script.IndexOf(open, StringComparison.Ordinal) + open.Length;
        var text = script[from..script.IndexOf(close, from, StringComparison.Ordinal)];
        Assert.True(Demo("proto/world.proto") == text, "demo/lua/Logic/ProtoSchema.lua differs from demo/proto/world.proto: run scripts/proto-schema");
    }
}
