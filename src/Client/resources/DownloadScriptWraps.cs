using Engine;
using QVFramework;
using Scripting;

// What the scripts see of the file, download and archive classes.

// Root module
[assembly: ScriptWrap(typeof(HX_FileDownLoader), Order = 20130, Members = new[] { "New", "Instance", "downFileToPath", "whenTimeOut" })]
[assembly: ScriptWrap(typeof(UnzipManager), Order = 20380, Base = typeof(Behaviour), Members = new[] { "StartUnzip", "zipFilePath", "outputFolderPath" })]
[assembly: ScriptWrap(typeof(HX_FileDownThread), Order = 20390, Members = new[] { "New", "Clear", "Instance", "getFileSize", "TimeOut", "downFile",
    "checkUpdate", "mInstance", "mDownloadDelegate", "mCompleteDelegate" })]

// QVFramework
[assembly: ScriptWrap(typeof(QVDownload), Order = 60100, Module = "QVFramework", Members = new[] { "New", "clear", "downloadFile",
    "mDownloadDelegate", "mCompleteDelegate", "pause" })]
[assembly: ScriptWrap(typeof(QVFile), Order = 60310, Module = "QVFramework", StaticLibrary = true, Members = new[] { "readAllBytes", "readAllText",
    "writeAllText", "writeAllBytes", "exists", "move", "deCompress", "deCompressAsync", "copy", "delete" })]
[assembly: ScriptWrap(typeof(QVGzipArchiver), Order = 60330, Module = "QVFramework", Members = new[] { "New", "onRegister", "onUnregister", "onUpdate",
    "UnGzipAsync", "DeCompressAsync", "mProgressCallback", "mFinishCallback", "mFailCallback" })]
[assembly: ScriptWrap(typeof(QVZipArchiver), Order = 60340, Module = "QVFramework", Members = new[] { "New", "onUnregister", "onUpdate", "Compress",
    "CompressAsync", "DeCompress", "DeCompressAsync", "mProgressCallback", "mFinishCallback", "mFailCallback" })]
[assembly: ScriptWrap(typeof(QVDirectory), Order = 60350, Module = "QVFramework", StaticLibrary = true, Members = new[] { "create", "exists", "move",
    "getDirectories", "GetFiles", "delete" })]
