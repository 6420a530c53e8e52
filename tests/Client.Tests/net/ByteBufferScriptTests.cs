/*
 * Pins down the byte layouts that scripts get from ByteArray and QVMessageBase, along with their
 * errors and a few facts about the network classes. The two types differ in ways that are easy to
 * mix up, such as boolean bytes, string counts and what a read past the end yields. Short script
 * builders in the host's prelude prepare the data, and most tests evaluate one expression and
 * compare its text. Bytes written are compared as hex.
 */
namespace Client.Tests.net;

/// <summary>The encodings of the script byte buffer and the message stream, as the scripts see them.</summary>
public sealed class ByteBufferScriptTests : IDisposable
{
    /// <summary>
    /// bytes and over build readable data and rewind it, since reading starts at the current
    /// position. written and msg return what a function wrote as hex. msg cuts the buffer to
    /// getLength because the storage behind it can be longer than the message, and it must take
    /// that length before any rewind.
    /// </summary>
    private readonly NetScriptHost _h = new("""
        function bytes(...) local b = ByteArray.New() for _, v in ipairs({...}) do b:WriteByte(v) end b.Position = 0 return b end
        function written(f) local b = ByteArray.New() f(b) return hex(b:ToArray()) end
        function msg(f) local m = QVFramework.QVMessageBase.create(0) f(m) local n = m:getLength() return hex(string.sub(m:getBuffer(), 1, n)) end
        function over(...) local b = ByteArray.New() for _, v in ipairs({...}) do b:WriteByte(v) end
          local m = QVFramework.QVMessageBase.create(0) m:write(b:ToArray(), b.Length) m:resetPosition() return m end
        """);

    /// <summary>
    /// xUnit creates an instance per test case, so each case gets its own host and releases it
    /// here.
    /// </summary>
    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Floats travel as integers: 1.234 becomes 123 (7B), -1.5 truncates to -1, NaN gives 0 and
    /// 1e30 clamps to 7FFFFFFF. Reading back gives 1.2300000190735, single precision widened to
    /// double. A missing byte reads as FF from the buffer, so 01 gives 511, but as 00 from the
    /// stream, so 01 gives 16777216. String lengths stay big-endian under setEndian(1). ReadBytes
    /// with length 0 takes all that remains, zero-filling up to the offset, while WriteBytes with 0
    /// writes nothing. A ReadBytes that fails still uses up the source but leaves the target
    /// untouched.
    /// </summary>
    [Theory]
    // byte buffer writes: always big-endian; booleans 03/02; the caller's string count
    [InlineData("written(function(b) b:writeInt32(1) end)", "00000001")]
    [InlineData("written(function(b) b:writeInt8(-1) b:writeUInt8(255) b:writeInt16(-2) b:writeUInt32(4294967295) end)", "FFFFFFFEFFFFFFFF")]
    [InlineData("written(function(b) b:WriteBoolean(true) b:WriteBoolean(false) end)", "0302")]
    [InlineData("written(function(b) b:writeString('abc', 3) b:writeString('abc', 5) b:writeString('', 0) end)", "00036162630005616263" + "0000")]
    [InlineData("written(function(b) b:writeInt64(LuaInt64.New(-2)) b:writeUInt64(LuaUInt64.New(256)) end)", "FFFFFFFFFFFFFFFE0000000000000100")]
    [InlineData("written(function(b) b:WriteBytes('\\1\\2\\3\\4', 1, 2) b:WriteBytes('\\9', 0, 0) end)", "0203")]
    // byte buffer reads: either order, past the end as 255 bytes, booleans only 03
    [InlineData("bytes(0,0,0,1):readInt32()", "1")]
    [InlineData("(function() local b = bytes(0,0,0,1) b:setEndian(1) return b:readInt32() end)()", "16777216")]
    [InlineData("(function() local b = bytes(0,2,0x61,0x62) b:setEndian(1) return b:readString() end)()", "ab")]
    [InlineData("bytes(0xFF):readInt8() .. ' ' .. bytes(0xFF):readUInt8()", "-1 255")]
    [InlineData("tostring(bytes(1):readBool()) .. tostring(bytes(3):readBool()) .. tostring(bytes():readBool())", "falsetruefalse")]
    [InlineData("bytes():readUInt16() .. ' ' .. bytes():readInt8() .. ' ' .. bytes(1):readUInt16()", "65535 -1 511")]
    [InlineData("tostring(bytes(0xFF,0xFF,0xFF,0xFF,0xFF,0xFF,0xFF,0xFE):readInt64()) .. ' ' .. tostring(bytes(0,0,0,0,0,0,1,0):readUInt64())", "-2 256")]
    [InlineData("(function() local b = bytes(0,0) return '[' .. b:readString() .. ']' .. b.Position end)()", "[]2")]
    [InlineData("(function() local b = bytes(1,2,3) b:readUInt8() return b.BytesAvailable .. ' ' .. b.Length end)()", "2 3")]
    [InlineData("(function() local b = ByteArray.New('abcdef', 4) return b.Length .. b:readUInt8() end)()", "497")]
    [InlineData("(function() local s, t = bytes(0x80,0xFF,1), ByteArray.New() t:writeInt32(0) t.Position = 1 s:ReadBytes(t, 5, 0) return hex(t:ToArray()) .. ' ' .. t.Position end)()", "000000000080FF01 1")]
    [InlineData("(function() local s, t = bytes(1), ByteArray.New() s.Position = 5 s:ReadBytes(t, 0, 0) return t.Length .. ' ' .. s.BytesAvailable end)()", "0 0")]
    [InlineData("(function() local s, t = bytes(1,2), ByteArray.New() local ok = pcall(s.ReadBytes, s, t, 0, 3) return tostring(ok) .. ' ' .. t.Length .. ' ' .. s.BytesAvailable end)()", "false 0 0")]
    // message stream: floats times 100, booleans 01/00, signed string counts, zeros past the end
    [InlineData("msg(function(m) m:writeFloat(1.234) m:writeFloat(-0.015) m:writeFloat(0/0) m:writeFloat(1e30) end)", "0000007BFFFFFFFF000000007FFFFFFF")]
    [InlineData("msg(function(m) m:writeString('abc') m:writeBool(true) m:writeBool(false) m:writeShort(-2) m:writeChar(-1) end)", "00036162630100FFFEFF")]
    [InlineData("msg(function(m) m:writeLong(-1) m:writeInt(258) m:writeByte(7) end)", "FFFFFFFFFFFFFFFF0000010207")]
    [InlineData("tostring(over(0,0,0,0x7B):readFloat())", "1.2300000190735")]
    [InlineData("tostring(over(2):readBool()) .. tostring(over(0):readBool())", "truefalse")]
    [InlineData("over(0,3,0x61,0x62,0x63):readString()", "abc")]
    [InlineData("over(0,0,0,0,0,0,0,5):readDouble()", "5")]
    [InlineData("over(0xFF,0xFE):readUshort() .. ' ' .. over(0xFF,0xFE):readShort() .. ' ' .. over(1):readInt()", "65534 -2 16777216")]
    [InlineData("hex(over(1,2,3):read(5))", "0102030000")]
    public void Encodings(string expression, string expected) =>
        Assert.Equal(expected, _h.Eval<string>("tostring(" + expression + ")"));

    /// <summary>
    /// select(2, ...) picks the error message out of pcall's results. Unlike the single-value
    /// reads, which substitute bytes, these calls raise when a string or block is incomplete. C3 28
    /// is a two-byte lead without its continuation byte; 4000000000 does not fit a signed 32-bit
    /// count and must still be reported as past the end; 80 00 is a signed count of -32768.
    /// </summary>
    [Theory]
    [InlineData("bytes(0,2,0xC3,0x28):readString()", "invalid UTF-8")]
    [InlineData("bytes(0,5,0x61):readString()", "past the end")]
    [InlineData("bytes(0x61):ReadUTFBytes(4000000000)", "past the end")]
    [InlineData("bytes(1,2):ReadBytes(ByteArray.New(), 0, 3)", "past the end")]
    [InlineData("over(0x80,0):readString()", "negative")]
    [InlineData("over(1):read(-1)", "negative")]
    [InlineData("ByteArray.New(1, 2, 3)", "invalid arguments to ctor method: ByteArray.New")]
    [InlineData("bytes(1):ReadBytes(1)", "invalid arguments to method: ByteArray.ReadBytes")]
    [InlineData("(function() local b = bytes(1) b:dispose() return b:readUInt8() end)()", "disposed")]
    public void Errors_reach_the_script(string expression, string message) =>
        Assert.Contains(message, _h.Eval<string>("select(2, pcall(function() return " + expression + " end))"), StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Constants, delegates and static functions must be reachable on the class tables without an
    /// instance. A message made with create(1) still reports type 0, and a new socket is
    /// unconnected with a nil buffer.
    /// </summary>
    [Theory]
    [InlineData("QVFramework.QVNetwork_Socket.STREAM_BUFF_LEN", "409600")]
    [InlineData("QVFramework.QVNetwork_Socket.MessageLenthTypeLen", "2")]
    [InlineData("type(HX_NetWork.DecodeDelegate) .. type(QVFramework.QVNetwork.CreateDelegate) .. type(QVFramework.QVNetwork_Socket.ReceivedCall)", "functionfunctionfunction")]
    [InlineData("QVFramework.QVNetwork.GetIpV6('::1') .. QVFramework.QVNetwork.FinalUrl('/u')", "::1/u")]
    [InlineData("tostring(QVFramework.QVNetwork.New().mIsConnectOK) .. tostring(HX_NetWork.New().mUseRandomHead)", "falsefalse")]
    [InlineData("type(HX_NetWork.New().attachScript) .. type(QVFramework.QVNetwork.New().attachScript)", "functionfunction")]
    [InlineData("QVFramework.QVMessageBase.create(1):getMsgType() .. tostring(QVFramework.QVMessageBase.create(1):isValid())", "0true")]
    [InlineData("tostring(QVFramework.QVNetwork_Socket.New():isConnected()) .. tostring(QVFramework.QVNetwork_Socket.New():getBuffer())", "falsenil")]
    public void The_network_classes_are_where_the_scripts_look(string expression, string expected) =>
        Assert.Equal(expected, _h.Eval<string>("tostring(" + expression + ")"));

    [Fact]
    public void Decoders_are_registered_once_and_never_none()
    {
        // Three attempts on id 9: nil is rejected with the first message, the next registers
        // silently and the last is refused as a duplicate. Exactly one duplicate message also
        // shows that the nil attempt did not claim the id.
        _h.Run("HX_NetWork.sBindMessage(9, nil) HX_NetWork.sBindMessage(9, HX_NetWork.DecodeDelegate(function() end)) HX_NetWork.sBindMessage(9, HX_NetWork.DecodeDelegate(function() end))");
        Assert.Equal(1, _h.F.Count("创建函数不能为空!!"));
        Assert.Equal(1, _h.F.Count("id为: 9 不能重复添加!!!!!"));
    }

    [Fact]
    public void Message_length_is_the_position_and_the_storage_outlives_it()
    {
        // Rewinding takes the reported length from 10 to 0 while the bytes stay in storage, so a
        // sender has to read getLength before resetPosition.
        Assert.Equal("10 0 true", _h.Eval<string>("(function() local m = QVFramework.QVMessageBase.create(0) for i = 1, 10 do m:writeByte(i) end local n = m:getLength() m:resetPosition() return n .. ' ' .. m:getLength() .. ' ' .. tostring(#m:getBuffer() >= 10) end)()"));
        // One 16-bit and one 8-bit value make 3 bytes: ToArray is cut to exactly that, while
        // GetBuffer may be longer.
        Assert.Equal("true 3 3", _h.Eval<string>("(function() local b = ByteArray.New() b:writeInt16(1) b:writeInt8(2) return tostring(#b:GetBuffer() >= 3) .. ' ' .. #b:ToArray() .. ' ' .. b.Length end)()"));
    }
}
