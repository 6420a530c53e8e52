/*
 * Assembles protobuf descriptors in memory and serializes them as a FileDescriptorSet, the same
 * form protoc writes. Field and Message make the parts, File wraps them in one proto3 file named
 * after its package, and Node and Other are ready-made sets built that way.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Tests.Pb;

/// <summary>Small descriptor sets written in code, for tests that need no compiler.</summary>
internal static class SchemaBuilder
{
    public static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null, bool repeated = false)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = repeated ? Label.Repeated : Label.Optional };
        if (typeName is not null) f.TypeName = typeName;
        return f;
    }

    public static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
    {
        var m = new DescriptorProto { Name = name };
        m.Field.AddRange(fields);
        return m;
    }

    /// <summary>
    /// Accepts message and enum descriptors only; another IMessage fails the cast with
    /// InvalidCastException. No dependencies are recorded, so a reference to another package, such
    /// as .u.Other in Node, names a type this set does not contain; Other builds the set that
    /// defines it.
    /// </summary>
    public static byte[] File(string package, params IMessage[] types)
    {
        var file = new FileDescriptorProto { Name = package + ".proto", Package = package, Syntax = "proto3" };
        foreach (var t in types)
        {
            if (t is DescriptorProto m) file.MessageType.Add(m);
            else file.EnumType.Add((EnumDescriptorProto)t);
        }
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    /// <summary>t.Node: a recursive message with an int, a nested node, a string and a reference to t.Other.</summary>
    public static byte[] Node() => File("t", Message("Node",
        Field("v", 1, Type.Int32),
        Field("next", 2, Type.Message, ".t.Node"),
        Field("s", 3, Type.String),
        Field("other", 4, Type.Message, ".u.Other")));

    public static byte[] Other() => File("u", Message("Other", Field("w", 1, Type.Sint32)));
}
