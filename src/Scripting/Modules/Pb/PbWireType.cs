/*
 * Numbers the wire types as in a tag's low three bits.
 */
namespace Scripting.Modules.Pb;

internal enum PbWireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}
