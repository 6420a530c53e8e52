using Engine;
using QVFramework;
using Scripting;

// What the scripts see of the file, download and archive classes.

// Root module
[assembly: ScriptWrap(typeof(HX_FileDownLoader), Members = new[] { "New", "Instance", "downFileToPath", "whenTimeOut" })]
[assembly: ScriptWrap(typeof(UnzipManager), Base = typeof(Behaviour), Members = new[] { "StartUnzip", "zipFilePath", "outputFolderPath" })]
[assembly: ScriptWrap(typeof(HX_FileDownThread), Members = new[] { "New", "Clear", "Instance", "getFileSize", "TimeOut", "downFile",
    "checkUpdate", "mInstance", "mDownloadDelegate", "mCompleteDelegate" })]

// QVFramework
[assembly: ScriptWrap(typeof(QVDownload), Module = "QVFramework", Members = new[] { "New", "clear", "downloadFile",
    "mDownloadDelegate", "mCompleteDelegate", "pause" })]
[assembly: ScriptWrap(typeof(QVFile), Module = "QVFramework", StaticLibrary = true, Members = new[] { "readAllBytes", "readAllText",
    "writeAllText", "writeAllBytes", "exists", "move", "deCompress", "deCompressAsync", "copy", "delete" })]
[assembly: ScriptWrap(typeof(QVGzipArchiver), Module = "QVFramework", Members = new[] { "New", "onRegister", "onUnregister", "onUpdate",
    "UnGzipAsync", "DeCompressAsync", "mProgressCallback", "mFinishCallback", "mFailCallback" })]
[assembly: ScriptWrap(typeof(QVZipArchiver), Module = "QVFramework", Members = new[] { "New", "onUnregister", "onUpdate", "Compress",
    "CompressAsync", "DeCompress", "DeCompressAsync", "mProgressCallback", "mFinishCallback", "mFailCallback" })]
[assembly: ScriptWrap(typeof(QVDirectory), Module = "QVFramework", StaticLibrary = true, Members = new[] { "create", "exists", "move",
    "getDirectories", "GetFiles", "delete" })]
