using Engine;
using Scripting;

// Platform types the scripts see beside the client's own: the class library's date and time types and
// the binding runtime's debug log, profiler, injection station, script state and state pointer.

// The binding runtime's debug log and profiler, at the root
[assembly: ScriptWrap(typeof(ScriptDebugLog), Order = 20002, StaticLibrary = true, Members = new[] { "Log", "LogWarning", "LogError" })]
[assembly: ScriptWrap(typeof(ScriptProfiler), Order = 20004, StaticLibrary = true, Members = new[] { "Begin", "End", "Clear",
    "IsRunning", "CallCount", "Report" })]

// The binding runtime's module
[assembly: ScriptWrap(typeof(InjectionStation), Order = 30010, Module = "Scripting", Members = new[] { "Inject", "Remove", "InjectedAt",
    "Clear", "Points" })]
[assembly: ScriptWrap(typeof(InjectionKind), Order = 30020, Module = "Scripting")]
[assembly: ScriptWrap(typeof(ScriptState), Order = 30030, Module = "Scripting", Members = new string[0])]
[assembly: ScriptWrap(typeof(StatePointer), Order = 30050, Module = "Scripting", Members = new[] { "Zero", "Address", "IsValid", "State",
    "IsCoroutine", "Equals", "op_Equality", "ToString" })]

// The class library's module
[assembly: ScriptWrap(typeof(DateTime), Order = 50010, Module = "System", Members = new[] { "New", "Now", "UtcNow", "Today",
    "Year", "Month", "Day", "Hour", "Minute", "Second", "Millisecond", "DayOfWeek", "DayOfYear", "Ticks", "Date",
    "AddYears", "AddMonths", "AddDays", "AddHours", "AddMinutes", "AddSeconds", "AddMilliseconds", "AddTicks",
    "ToLocalTime", "ToUniversalTime", "Compare", "IsLeapYear", "DaysInMonth", "ToString", "op_Equality", "op_LessThan",
    "op_LessThanOrEqual" })]
[assembly: ScriptWrap(typeof(DayOfWeek), Order = 50020, Module = "System")]

// Pre-loads of the class library
[assembly: ScriptWrap(typeof(Uri), Order = 130130, PreLoad = true, Module = "System", Members = new[] { "New", "AbsoluteUri",
    "AbsolutePath", "Host", "Port", "Scheme", "Query", "Fragment", "OriginalString", "IsAbsoluteUri", "ToString",
    "EscapeDataString", "UnescapeDataString" })]
[assembly: ScriptWrap(typeof(TimeSpan), Order = 130140, PreLoad = true, Module = "System", Members = new[] { "New", "Zero",
    "Days", "Hours", "Minutes", "Seconds", "Milliseconds", "Ticks", "TotalDays", "TotalHours", "TotalMinutes",
    "TotalSeconds", "TotalMilliseconds", "FromDays", "FromHours", "FromMinutes", "FromSeconds", "FromMilliseconds",
    "ToString", "op_Addition", "op_Subtraction", "op_Equality", "op_LessThan", "op_LessThanOrEqual" })]
