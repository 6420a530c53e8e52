/*
 * Holds two schema sources that the fixture writes to disk for protoc. The proto3 one imports the
 * other as common/common.proto, so the path the fixture writes to has to match that import. Tests
 * depend on the field numbers, names and declared defaults, so a change here usually needs a
 * matching change in their expected values.
 */
namespace Scripting.Tests.Pb;

/// <summary>The schemas the codec is checked with: every field type, in a proto3 file importing a proto2 one.</summary>
internal static class TestProtos
{
    /// <summary>
    /// The declared defaults in Shared differ from the zero value of their type, so a test can tell
    /// a schema default from a plain zero: an unset a gives 42, not 0. Shared also brings in what
    /// proto3 lacks, a group and lists that are unpacked unless marked. In Wide, numbers 1, 21 and
    /// 32 must keep matching AllTypes, and 90 to 92 must stay unused there.
    /// </summary>
    public const string Common = """
        syntax = "proto2";
        package common;

        message Shared {
          enum Kind { KIND_A = 1; KIND_B = 2; }
          optional int32 a = 1 [default = 42];
          optional string s = 2 [default = "hi"];
          optional bytes b = 3 [default = "\001\002z"];
          optional double d = 4 [default = -1.5];
          optional Kind k = 5 [default = KIND_B];
          repeated int32 unpacked = 6;
          repeated int32 packed = 7 [packed = true];
          optional group Grp = 9 { optional int32 x = 10; }
          optional bool flag = 11 [default = true];
          optional float fl = 12 [default = inf];
          optional uint64 big = 13 [default = 18446744073709551615];
          optional Shared next = 14;
        }

        // Same numbers as test.AllTypes, written the proto2 way (unpacked) and with extra fields.
        message Wide {
          repeated int32 r_int32 = 21;
          repeated double r_double = 32;
          repeated string unknown_str = 90;
          optional fixed64 unknown_fixed = 91;
          optional Shared unknown_msg = 92;
          optional int32 f_int32 = 1;
        }
        """;

    /// <summary>
    /// Repeated numeric fields are packed by default in proto3, so r_unpacked switches that off to
    /// cover the other layout. Plain scalars have no presence, while opt_int, the oneof members and
    /// the message fields do, which decides where zero values are written or filled in. The numbers
    /// of f_int32, f_bool, f_string, f_enum and opt_int also appear as tags in a hex comparison.
    /// </summary>
    public const string AllTypes = """
        syntax = "proto3";
        package test;
        import "common/common.proto";

        enum Color { RED = 0; GREEN = 1; BLUE = 2; }

        message Inner {
          int32 a = 1;
          string s = 2;
          Inner child = 3;
        }

        message AllTypes {
          int32 f_int32 = 1;
          int64 f_int64 = 2;
          uint32 f_uint32 = 3;
          uint64 f_uint64 = 4;
          sint32 f_sint32 = 5;
          sint64 f_sint64 = 6;
          fixed32 f_fixed32 = 7;
          fixed64 f_fixed64 = 8;
          sfixed32 f_sfixed32 = 9;
          sfixed64 f_sfixed64 = 10;
          float f_float = 11;
          double f_double = 12;
          bool f_bool = 13;
          string f_string = 14;
          bytes f_bytes = 15;
          Color f_enum = 16;
          Inner f_inner = 17;

          repeated int32 r_int32 = 21;
          repeated int64 r_int64 = 22;
          repeated uint32 r_uint32 = 23;
          repeated uint64 r_uint64 = 24;
          repeated sint32 r_sint32 = 25;
          repeated sint64 r_sint64 = 26;
          repeated fixed32 r_fixed32 = 27;
          repeated fixed64 r_fixed64 = 28;
          repeated sfixed32 r_sfixed32 = 29;
          repeated sfixed64 r_sfixed64 = 30;
          repeated float r_float = 31;
          repeated double r_double = 32;
          repeated bool r_bool = 33;
          repeated string r_string = 34;
          repeated bytes r_bytes = 35;
          repeated Color r_enum = 36;
          repeated Inner r_inner = 37;
          repeated int32 r_unpacked = 38 [packed = false];

          map<string, int32> m_str_int = 40;
          map<int64, Inner> m_int_msg = 41;
          map<bool, string> m_bool_str = 42;
          map<uint32, Color> m_enum = 43;
          map<sint64, bytes> m_sint_bytes = 44;

          oneof choice {
            int32 o_int = 50;
            string o_str = 51;
            Inner o_msg = 52;
          }

          optional int32 opt_int = 60;
          common.Shared shared = 70;
        }
        """;
}
