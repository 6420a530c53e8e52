/*
 * Generator input for a member list that takes in a constructor, overloads, a property, a constant
 * and a field, and leaves Hidden out.
 */
using Scripting;

[assembly: ScriptWrap(typeof(Shop.Counter), Module = "Shop", Members = new[] { "New", "Add", "Total", "Limit", "Label" })]

namespace Shop;

public class Counter
{
    public const int Limit = 10;
    public int Total { get; private set; }
    public string Label = "";
    public void Add(int n) => Total += n;
    /// <summary>
    /// An n of 12.7 sets clipped but still adds 12.
    /// </summary>
    public void Add(double n, out bool clipped) { clipped = n > Limit; Total += (int)n; }
    public string Hidden() => "not listed";
}
