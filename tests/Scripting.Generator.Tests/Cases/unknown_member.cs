/*
 * Generator input whose member list holds Clsoe, a name that Till does not have.
 */
using Scripting;

[assembly: ScriptWrap(typeof(Shop.Till), Module = "Shop", Members = new[] { "New", "Open", "Clsoe", "ToString" })]

namespace Shop;

public class Till
{
    public void Open() { }
    public void Close() { }
}
