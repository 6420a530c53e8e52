/*
 * Generator input in which A and C claim the same order, 60100, with B between them in the source.
 */
using Scripting;

[assembly: ScriptWrap(typeof(Shop.A), Module = "Shop", Order = 60100)]
[assembly: ScriptWrap(typeof(Shop.B), Module = "Shop", Order = 60110)]
[assembly: ScriptWrap(typeof(Shop.C), Module = "Shop", Order = 60100)]

namespace Shop;

public class A { }
public class B { }
public class C { }
