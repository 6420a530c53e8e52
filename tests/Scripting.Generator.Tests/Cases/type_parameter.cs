using Scripting;

[assembly: ScriptWrap(typeof(Shop.Kinds), Module = "Shop")]

namespace Shop;

public static class Kinds
{
    // a type comes as a bound class's table; an array from a native array or a script list
    public static string Name(System.Type type) => type.Name;
    public static int Count(string[] items) => items.Length;
}
