using QVFramework;
using Scripting;

// The overlay is attached by scripts and templates; it shows nothing of its own to them.
[assembly: ScriptWrap(typeof(QVProfilerTools), Order = 60320, Module = "QVFramework", Members = new string[0])]
