/*
 * Generator input that mixes a static class, an enum and ordinary classes, with orders that differ
 * from the source order, one left out, and one preloaded class in a nested module.
 */
using Scripting;

[assembly: ScriptWrap(typeof(Shop.Prices), Module = "Shop", Order = 20)]
[assembly: ScriptWrap(typeof(Shop.Mood), Module = "Shop", Order = 10)]
[assembly: ScriptWrap(typeof(Shop.Later), Module = "Shop")]
[assembly: ScriptWrap(typeof(Shop.Lazy), Module = "Shop.Deep", Order = 30, PreLoad = true)]

namespace Shop;

public static class Prices
{
    public static double Of(string item) => item.Length;
}

/// <summary>
/// Calm is 0 and Busy skips to 4, so values cannot be taken from positions.
/// </summary>
public enum Mood { Calm, Busy = 4 }

public class Later
{
    public static string Hello() => "hello";
}

public class Lazy
{
}
