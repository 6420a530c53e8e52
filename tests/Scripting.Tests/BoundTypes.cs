/*
 * Sample types that the ScriptWrap attributes expose to scripts, each covering shapes a binding
 * must handle: inheritance, overloads, out and ref parameters, operators, delegates, structs and
 * an indexer. Many methods return a short text that names the overload or branch that ran, so a
 * script can tell which one was chosen. Changing a signature or a returned text therefore changes
 * what is being tested.
 */
using Scripting;
using Scripting.Tests.Bound;

[assembly: ScriptWrap(typeof(Animal), Module = "Zoo")]
[assembly: ScriptWrap(typeof(Dog), Module = "Zoo")]
[assembly: ScriptWrap(typeof(Puppy), Module = "Zoo")]
[assembly: ScriptWrap(typeof(MathLib), Module = "Zoo.Util")]
[assembly: ScriptWrap(typeof(Mood), Module = "Zoo")]
[assembly: ScriptWrap(typeof(Grid), Module = "")]
[assembly: ScriptWrap(typeof(Money), Module = "")]
[assembly: ScriptWrap(typeof(Notifier), Module = "")]
[assembly: ScriptWrap(typeof(Point), Module = "")]
[assembly: ScriptWrap(typeof(Engine.GameObject), Module = "Engine", Members = new[] { "New", "Name", "SetActive", "ActiveSelf" })]
[assembly: ScriptWrap(typeof(Lazy), Module = "Zoo.Late")]
[assembly: ScriptWrap(typeof(Holder), Module = "", Strict = true)]

namespace Scripting.Tests.Bound;

/// <summary>
/// The values have gaps and no zero, so default(Mood) is not a named member.
/// </summary>
public enum Mood { Calm = 1, Angry = 2, Sleepy = 5 }

public class Animal
{
    public const int Legs = 4;
    /// <summary>
    /// Counts constructions of subclasses too, since their constructors run this one. Nothing here
    /// resets it, so compare differences rather than totals.
    /// </summary>
    public static int Created;
    public Animal() { Created++; }
    public string Name { get; set; } = "animal";
    /// <summary>
    /// Write-only; the value is read back through LastSecret.
    /// </summary>
    public string Secret { set => LastSecret = value; }
    public string LastSecret { get; private set; } = "";
    public int Id { get; } = 7;
    public Mood Mood { get; set; } = Mood.Calm;
    public virtual string Speak() => "...";
    public void Fail() => throw new InvalidOperationException("the animal refuses");
}

/// <summary>
/// Overloads of Describe differ by argument count and by type, and the static Kind by number
/// against bool.
/// </summary>
public class Dog : Animal
{
    public Dog() { }
    public Dog(string name) { Name = name; }
    public override string Speak() => "woof";
    public string Describe(int n) => "int " + n;
    public string Describe(string s) => "string " + s;
    public string Describe(int a, int b) => "two " + (a + b);
    public string Describe(Animal other) => "animal " + other.Name;
    public static string Kind(double d) => "number";
    public static string Kind(bool b) => "bool";
    public override string ToString() => "Dog(" + Name + ")";
    /// <summary>
    /// Gives two results: 1 returns true with "sit", any other number false with an empty string.
    /// </summary>
    public bool TryTrick(int i, out string trick) { trick = i == 1 ? "sit" : ""; return i == 1; }
}

/// <summary>Not bound: its subclass links past it to Dog.</summary>
public class Husky : Dog
{
    public Husky() { }
    public Husky(string name) : base(name) { }
    public string Pull() => "pull";
}

/// <summary>
/// Its direct base has no binding, yet Dog's and Animal's members must still be reachable. The name
/// "pup" travels through Husky's constructor to Dog's.
/// </summary>
public class Puppy : Husky
{
    public Puppy() : base("pup") { }
    public int Age { get; set; } = 1;
}

public static class MathLib
{
    public static double Add(double a, double b) => a + b;
    /// <summary>
    /// 1099511627776, too large for 32 bits. The L matters: 1 &lt;&lt; 40 on an int shifts by 8 and
    /// gives 256.
    /// </summary>
    public static long Big() => 1L << 40;
    /// <summary>
    /// A double holds whole numbers exactly only up to 2^53, so larger values show whether 64 bits
    /// survive the trip.
    /// </summary>
    public static long Echo64(long v) => v;
    public static ulong EchoU64(ulong v) => v;
    /// <summary>
    /// Tells a null array from null elements: no array gives "null", while "a" and null give
    /// "a+nil".
    /// </summary>
    public static string Join(string[] parts) => parts is null ? "null" : string.Join("+", parts.Select(p => p ?? "nil"));
    public static double Sum(params double[] values) => values.Sum();
    public static double[] Range(int n) => Enumerable.Range(1, n).Select(i => (double)i).ToArray();
    public static string TypeName(Type? type) => type?.Name ?? "null";
    /// <summary>
    /// Floating-point division by zero would give infinity or NaN, so the exception is thrown by
    /// hand.
    /// </summary>
    public static double Ratio(double a, double b) => b == 0 ? throw new DivideByZeroException("no ratio to 0") : a / b;
    public static bool Even(int v) => v % 2 == 0;
    public const int Limit = 100;
    /// <summary>
    /// The five overloads return their parameter type, which shows the one picked for a script
    /// value.
    /// </summary>
    public static string Pick(int v) => "int";
    public static string Pick(long v) => "long";
    public static string Pick(float v) => "float";
    public static string Pick(double v) => "double";
    public static string Pick(string v) => "string";
    public static string Narrow(short v) => "short " + v;
    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);
    /// <summary>
    /// Both arguments are input and output: "x", "y" come back as "y", "x".
    /// </summary>
    public static void Swap(ref string a, ref string b) => (a, b) = (b, a);
    public static string Find(string key) => "plain"; // its twin below takes the same arguments and gives more
    public static string Find(string key, out int length) { length = key.Length; return "out"; }
    /// <summary>
    /// Scales first, then shifts X: the point (1, 2) with k 2 and extra 3 becomes (5, 4). The
    /// struct is passed by ref, so the change reaches the caller.
    /// </summary>
    public static string Grow(float k, ref Point p, float extra = 0) { p.Scale(k); p.X += extra; return "grown"; }
}

public class Grid
{
    private readonly Dictionary<int, string> _cells = new();
    /// <summary>
    /// Reading an index that was never set gives an empty string, not an exception, and negative
    /// indexes are allowed.
    /// </summary>
    public string this[int i]
    {
        get => _cells.TryGetValue(i, out var s) ? s : "";
        set => _cells[i] = value;
    }
}

/// <summary>
/// An immutable value with operators: each one returns a new result and leaves its operands alone.
/// </summary>
public sealed class Money
{
    public Money(long cents) { Cents = cents; }
    public long Cents { get; }
    public static Money operator +(Money a, Money b) => new(a.Cents + b.Cents);
    public static Money operator +(Money a, int b) => new(a.Cents + b);
    public static Money operator -(Money a, Money b) => new(a.Cents - b.Cents);
    /// <summary>
    /// The cast drops the fraction: 5 cents times 0.5 gives 2.
    /// </summary>
    public static Money operator *(Money a, double k) => new((long)(a.Cents * k));
    /// <summary>
    /// Returns a plain number, not Money, and a zero divisor gives infinity or NaN.
    /// </summary>
    public static double operator /(Money a, double k) => a.Cents / k;
    /// <summary>
    /// C# does not swap operands, so int + Money needs its own overload beside Money + int.
    /// </summary>
    public static Money operator +(int a, Money b) => new(a + b.Cents);
    public static Money operator -(Money a) => new(-a.Cents);
    public static bool operator <(Money a, Money b) => a.Cents < b.Cents;
    public static bool operator >(Money a, Money b) => a.Cents > b.Cents;
    public static bool operator <=(Money a, Money b) => a.Cents <= b.Cents;
    public static bool operator >=(Money a, Money b) => a.Cents >= b.Cents;
    /// <summary>
    /// Two nulls are equal, and null differs from 0 cents because the comparison is between
    /// nullable numbers.
    /// </summary>
    public static bool operator ==(Money? a, Money? b) => a?.Cents == b?.Cents;
    public static bool operator !=(Money? a, Money? b) => !(a == b);
    public override bool Equals(object? obj) => obj is Money m && m.Cents == Cents;
    public override int GetHashCode() => Cents.GetHashCode();
    public override string ToString() => Cents + " cents";
}

/// <summary>
/// Takes script functions as delegates through a property, a field and a method parameter, and in
/// raw form through Run.
/// </summary>
public sealed class Notifier
{
    public Action<string>? OnText { get; set; }
    public Func<int, int>? Transform;
    public void Fire(string s) => OnText?.Invoke(s);
    /// <summary>
    /// Gives -1 when no function is set.
    /// </summary>
    public int Apply(int x) => Transform is null ? -1 : Transform(x);
    /// <summary>
    /// Adds to the handlers already present, so Fire then calls each in turn.
    /// </summary>
    public void Subscribe(Action<string> handler) => OnText += handler;
    public string Run(ScriptFunction f) { f.Call(); return "ran"; }
}

/// <summary>
/// A mutable value type: Scale changes the instance it is called on, so calling it on a copy leaves
/// the source unchanged.
/// </summary>
public struct Point
{
    public Point(float x, float y) { X = x; Y = y; }
    public float X;
    public float Y;
    /// <summary>
    /// Computed on each read, so it follows changes to X and Y: (3, 4) gives 5.
    /// </summary>
    public float Length => MathF.Sqrt(X * X + Y * Y);
    public void Scale(float k) { X *= k; Y *= k; }
}

public sealed class Lazy
{
    public static string Hello() => "late";
}

/// <summary>Bound strictly: its arguments are taken only in their own script form.</summary>
public sealed class Holder
{
    public Holder(long value) { Value = value; }
    public long Value;
    public string Echo(string s) => s;
    public int Size(ScriptByteBuffer bytes) => bytes.Count;
    /// <summary>
    /// Compares values, not references, so two separate holders of 5 are the same.
    /// </summary>
    public bool Same(Holder other) => other.Value == Value;
}
