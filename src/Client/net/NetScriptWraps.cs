using QVFramework;
using Scripting;

// What the scripts see of the socket modules, the byte buffer and the message stream.

// Root module
[assembly: ScriptWrap(typeof(ByteArray), Order = 20070, Members = new[] { "New", "setEndian", "dispose", "GetBuffer", "ToArray", "readInt8",
    "readInt16", "readInt32", "readInt64", "readUInt8", "readUInt16", "readUInt32", "readUInt64", "readString", "writeInt8",
    "writeInt16", "writeInt32", "writeInt64", "writeUInt8", "writeUInt16", "writeUInt32", "writeUInt64", "writeString",
    "readBool", "ReadBytes", "ReadUTFBytes", "WriteBoolean", "WriteByte", "WriteBytes", "WriteUInt16", "Position", "Length",
    "BytesAvailable", "MemoryStream" })]
[assembly: ScriptWrap(typeof(HX_NetWork), Order = 20080, Base = typeof(QVModule), Members = new[] { "New", "setSeeed", "onRegister", "send",
    "connectServer", "isConnected", "disconnectServer", "closeNagle", "messageUseIntSize", "reConnectServer", "onUpdate",
    "closeNet", "sBindMessage", "mIP", "mPort", "mErrorMsg", "mIsError", "mIsConnectOK", "mUseRandomHead" })]

// QVFramework
[assembly: ScriptWrap(typeof(QVNetwork), Order = 60170, Module = "QVFramework", Base = typeof(QVModule), Members = new[] { "New", "setMessageCreator", "onRegister",
    "send", "connectServer", "isConnected", "disconnectServer", "closeNagle", "messageUseIntSize", "reConnectServer",
    "onUpdate", "closeNet", "sBindMessage", "GetIpV6", "FinalUrl", "mIP", "mPort", "mErrorMsg", "mIsError", "mIsConnectOK" })]
[assembly: ScriptWrap(typeof(QVMessageBase), Order = 60180, Module = "QVFramework", Members = new[] { "create", "init", "clear", "getBuffer",
    "getLength", "getMsgType", "resetPosition", "isValid", "write", "writeFloat", "writeShort", "writeLong", "writeInt",
    "writeString", "writeBytes", "writeByte", "writeChar", "writeBool", "readFloat", "readShort", "readInt", "readLong",
    "readDouble", "readString", "readByte", "readChar", "readBool", "readUshort", "readUint", "readUlong", "read",
    "sMessageQueue" })]
[assembly: ScriptWrap(typeof(QVNetwork_Socket), Order = 60190, Module = "QVFramework", Members = new[] { "New", "write", "getBuffer",
    "getLength", "readFloat", "readShort", "readInt", "readLong", "readDouble", "readString", "readByte", "readChar",
    "readBool", "readUshort", "readUint", "readUlong", "read", "needSend", "isConnected", "connection", "disconnect",
    "closeNet", "onSend", "onReceive", "processReceive", "STREAM_BUFF_LEN", "mConnectOKCall", "mDisconnectCall",
    "mReceivedCall", "mErrorCall", "MessageLenthTypeLen", "mUseNagle" })]
