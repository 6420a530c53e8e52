/*
 * Generator input that wraps one class twice, under different modules and names.
 */
using Scripting;

[assembly: ScriptWrap(typeof(Shop.A), Module = "Shop")]
[assembly: ScriptWrap(typeof(Shop.A), Module = "Other", Name = "Again")]

namespace Shop;

public class A { }
