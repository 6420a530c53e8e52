using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator;

/// <summary>
/// Writes the script wrapper of every type named by an assembly-level <c>[ScriptWrap(typeof(T))]</c>:
/// one native function per script-visible member name, choosing the overload by argument count and
/// types, converting arguments and results with the binding layer's helpers.
/// </summary>
[Generator]
public sealed class WrapGenerator : IIncrementalGenerator
{
    private const string AttributeName = "Scripting.ScriptWrapAttribute";
    private const string IgnoreName = "Scripting.ScriptIgnoreAttribute";
    private static readonly SymbolDisplayFormat Full = SymbolDisplayFormat.FullyQualifiedFormat;

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        context.RegisterSourceOutput(context.CompilationProvider.Select(static (c, _) => RegistryModel.Read(c)), RegistryEmitter.Emit);
        context.RegisterSourceOutput(context.CompilationProvider, static (spc, compilation) =>
        {
            var wrapped = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
            foreach (AttributeData a in compilation.Assembly.GetAttributes())
                if (a.AttributeClass?.ToDisplayString() == AttributeName && a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is INamedTypeSymbol w)
                    wrapped.Add(w);
            foreach (AttributeData a in compilation.Assembly.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != AttributeName) continue;
                if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol type) continue;
                if (type.TypeKind == TypeKind.Delegate) continue; // a constructor row of the registry, no wrapper
                var spec = new WrapSpec(type);
                // a wrapper written by hand under the generated name takes the generated one's place
                if (compilation.GetTypeByMetadataName("ScriptWraps." + spec.Ident + "Wrap") is not null) continue;
                foreach (var kv in a.NamedArguments)
                {
                    switch (kv.Key)
                    {
                        case "Module": spec.Module = kv.Value.Value as string ?? ""; break;
                        case "Name": spec.Name = kv.Value.Value as string; break;
                        case "Base": spec.Base = kv.Value.Value as INamedTypeSymbol; spec.BaseGiven = true; break;
                        case "StaticLibrary": spec.StaticLibrary = kv.Value.Value is true; break;
                        case "Members":
                            spec.Members = kv.Value.IsNull ? null : kv.Value.Values.Select(v => v.Value as string ?? "").ToList();
                            break;
                    }
                }
                spec.Wrapped = wrapped;
                string source = new Writer(spec).Write();
                spc.AddSource(spec.Ident + "Wrap.g.cs", source);
            }
        });
    }

    private sealed class WrapSpec
    {
        public WrapSpec(INamedTypeSymbol type) => Type = type;
        public INamedTypeSymbol Type;
        public string Module = "";
        public string? Name;
        public INamedTypeSymbol? Base;
        public bool BaseGiven;
        public bool StaticLibrary;
        public List<string>? Members;
        public HashSet<INamedTypeSymbol> Wrapped = null!;

        public string ScriptName => Name ?? Names.ScriptName(Type);
        public string Path => Module.Length == 0 ? ScriptName : Module + "." + ScriptName;
        public string Ident => Names.Ident(Type);
    }

    private enum Kind { Number, Int64, UInt64, Bool, String, Bytes, Buffer, Function, Table, Enum, Delegate, Array, Any, Object }

    /// <summary>How one type crosses the boundary. Numbers and booleans use the API directly: the
    /// runtime does not inline another assembly's helpers that make unmanaged calls.</summary>
    private sealed class Conv
    {
        public Kind Kind;
        public string Type = "";
        public string Element = ""; // arrays: the element type
        public int Rank; // lower is more specific, tried first

        public string Check(string i) => Kind switch
        {
            Kind.Number => $"global::Scripting.Interop.LuaStack.IsNumber(L, {i})",
            Kind.Int64 or Kind.UInt64 => $"global::Scripting.ScriptArgs.IsInt64(L, {i})",
            Kind.Bool => $"(global::Scripting.Interop.LuaApi.lua_type(L, {i}) == global::Scripting.Interop.LuaApi.TBoolean)",
            Kind.String => $"global::Scripting.ScriptArgs.IsString(L, {i})",
            Kind.Bytes or Kind.Buffer => $"global::Scripting.ScriptArgs.IsBytes(L, {i})",
            Kind.Function => $"global::Scripting.ScriptArgs.IsFunction(L, {i})",
            Kind.Table => $"global::Scripting.ScriptArgs.IsTable(L, {i})",
            Kind.Enum => $"global::Scripting.ScriptArgs.IsEnum<{Type}>(L, {i})",
            Kind.Delegate => $"global::Scripting.ScriptArgs.IsDelegate<{Type}>(L, {i})",
            Kind.Array => $"global::Scripting.ScriptArgs.IsArray<{Element}>(L, {i})",
            Kind.Any => $"global::Scripting.ScriptArgs.IsAny(L, {i})",
            _ => $"global::Scripting.ScriptArgs.IsObject<{Type}>(L, {i})",
        };

        public string Read(string i) => Kind switch
        {
            Kind.Number => $"({Type})global::Scripting.Interop.LuaStack.ToNumber(L, {i})",
            Kind.Int64 => $"global::Scripting.ScriptArgs.ToLong(L, {i})",
            Kind.UInt64 => $"global::Scripting.ScriptArgs.ToULong(L, {i})",
            Kind.Bool => $"global::Scripting.Interop.LuaApi.lua_toboolean(L, {i}) != 0",
            Kind.String => $"global::Scripting.ScriptArgs.ToStringOrNull(L, {i})!",
            Kind.Bytes => $"global::Scripting.ScriptArgs.ToBytes(L, {i})!",
            Kind.Buffer => $"new global::Scripting.ScriptByteBuffer(global::Scripting.ScriptArgs.ToBytes(L, {i}) ?? global::System.Array.Empty<byte>())",
            Kind.Function => $"global::Scripting.ScriptArgs.ToFunction(L, {i})!",
            Kind.Table => $"global::Scripting.ScriptArgs.ToTable(L, {i})!",
            Kind.Enum => $"global::Scripting.ScriptArgs.ToEnum<{Type}>(L, {i})",
            Kind.Delegate => $"global::Scripting.ScriptArgs.ToDelegate<{Type}>(L, {i})!",
            Kind.Array => $"global::Scripting.ScriptArgs.ToArray<{Element}>(L, {i})!",
            Kind.Any => $"global::Scripting.ScriptArgs.ToValue(L, {i})!",
            _ => $"global::Scripting.ScriptArgs.ToObject<{Type}>(L, {i})!",
        };

        public string Push(string v) => Kind switch
        {
            Kind.Number => $"global::Scripting.Interop.LuaApi.lua_pushnumber(L, (double){v})",
            Kind.Int64 => $"global::Scripting.ScriptArgs.PushLong(L, {v})",
            Kind.UInt64 => $"global::Scripting.ScriptArgs.PushULong(L, {v})",
            Kind.Bool => $"global::Scripting.Interop.LuaApi.lua_pushboolean(L, ({v}) ? 1 : 0)",
            Kind.String => $"global::Scripting.ScriptArgs.PushString(L, {v})",
            Kind.Bytes => $"global::Scripting.ScriptArgs.PushBytes(L, {v})",
            Kind.Enum => $"global::Scripting.ScriptArgs.PushEnum<{Type}>(L, {v})",
            _ => $"global::Scripting.ScriptArgs.PushObject(L, {v})",
        };
    }

    private static Conv? ConvOf(ITypeSymbol t)
    {
        string name = t.ToDisplayString(Full);
        if (t.IsRefLikeType || t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol || t.TypeKind == TypeKind.TypeParameter) return null;
        if (t is INamedTypeSymbol { IsGenericType: true } g && g.ConstructedFrom.SpecialType == SpecialType.System_Nullable_T) return null;
        switch (t.SpecialType)
        {
            case SpecialType.System_Double: case SpecialType.System_Single: case SpecialType.System_Int32: case SpecialType.System_UInt32:
            case SpecialType.System_Int16: case SpecialType.System_UInt16: case SpecialType.System_Byte: case SpecialType.System_SByte:
            case SpecialType.System_Char: case SpecialType.System_Decimal:
                return new Conv { Kind = Kind.Number, Type = name, Rank = 0 };
            case SpecialType.System_Int64: return new Conv { Kind = Kind.Int64, Type = name, Rank = 1 };
            case SpecialType.System_UInt64: return new Conv { Kind = Kind.UInt64, Type = name, Rank = 1 };
            case SpecialType.System_Boolean: return new Conv { Kind = Kind.Bool, Type = name, Rank = 0 };
            case SpecialType.System_String: return new Conv { Kind = Kind.String, Type = name, Rank = 1 };
            case SpecialType.System_Object: return new Conv { Kind = Kind.Any, Type = name, Rank = 5 };
            case SpecialType.System_Void: return null;
        }
        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte, Rank: 1 }) return new Conv { Kind = Kind.Bytes, Type = name, Rank = 1 };
        // other one-dimensional arrays of convertible elements: from a native array or a script table
        if (t is IArrayTypeSymbol { Rank: 1 } array && ConvOf(array.ElementType) is { Kind: not (Kind.Function or Kind.Table or Kind.Buffer or Kind.Array) })
            return new Conv { Kind = Kind.Array, Type = name, Element = array.ElementType.ToDisplayString(Full), Rank = 2 };
        string plain = t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
        if (plain == "Scripting.ScriptFunction") return new Conv { Kind = Kind.Function, Type = name, Rank = 1 };
        if (plain == "Scripting.ScriptTable") return new Conv { Kind = Kind.Table, Type = name, Rank = 1 };
        if (plain == "Scripting.ScriptByteBuffer") return new Conv { Kind = Kind.Buffer, Type = name, Rank = 1 };
        if (t.TypeKind == TypeKind.Enum) return new Conv { Kind = Kind.Enum, Type = name, Rank = 2 };
        if (t.TypeKind == TypeKind.Delegate) return new Conv { Kind = Kind.Delegate, Type = name, Rank = 2 };
        return new Conv { Kind = Kind.Object, Type = name, Rank = t.TypeKind == TypeKind.Interface ? 4 : 3 };
    }

    /// <summary>One callable form: a method, constructor or operator with a given number of leading parameters.</summary>
    private sealed class Form
    {
        public IMethodSymbol Method = null!;
        public List<Conv> Params = new();
        public Conv? Result;
        public bool Instance;
        public int Count => Params.Count + (Instance ? 1 : 0);
        public int Rank => Params.Sum(p => p.Rank);
    }

    private sealed class Writer
    {
        private readonly WrapSpec _s;
        private readonly StringBuilder _body = new();
        private readonly StringBuilder _reg = new();
        private readonly string _t;
        private readonly bool _struct;
        private int _n;

        public Writer(WrapSpec spec)
        {
            _s = spec;
            _t = spec.Type.ToDisplayString(Full);
            _struct = spec.Type.IsValueType;
        }

        private bool Wanted(ISymbol m)
        {
            if (m.DeclaredAccessibility != Accessibility.Public) return false;
            if (m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == IgnoreName)) return false;
            if (m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute")) return false;
            return _s.Members is null || _s.Members.Contains(m.Name) || (m is IMethodSymbol { MethodKind: MethodKind.Constructor } && _s.Members.Contains("New"));
        }

        public string Write()
        {
            INamedTypeSymbol t = _s.Type;
            if (t.TypeKind == TypeKind.Enum) WriteEnum();
            else
            {
                string baseExpr = "null";
                INamedTypeSymbol? b = _s.BaseGiven ? _s.Base : t.BaseType;
                if (b is not null && b.SpecialType is not (SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum))
                    baseExpr = $"typeof({b.ToDisplayString(Full)})";
                bool library = _s.StaticLibrary || t.IsStatic;
                _reg.AppendLine(library
                    ? $"        state.BeginStaticLibrary(\"{_s.ScriptName}\");"
                    : $"        state.BeginClass(typeof({_t}), {baseExpr}, \"{_s.ScriptName}\");");
                WriteMembers(library);
                _reg.AppendLine(library ? "        state.EndStaticLibrary();" : "        state.EndClass();");
            }

            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/> script wrapper");
            sb.AppendLine("#nullable enable");
            sb.AppendLine("#pragma warning disable CS0618, CS8600, CS8601, CS8602, CS8603, CS8604, CS8625");
            sb.AppendLine("namespace ScriptWraps;");
            sb.AppendLine();
            sb.AppendLine($"/// <summary>Script wrapper of {_s.Path}.</summary>");
            sb.AppendLine($"internal static unsafe class {_s.Ident}Wrap");
            sb.AppendLine("{");
            sb.AppendLine($"    public const string ClassPath = \"{_s.Path}\";");
            sb.AppendLine();
            sb.AppendLine("    /// <summary>Registers the class into the current module.</summary>");
            sb.AppendLine("    public static void Register(global::Scripting.ScriptState state)");
            sb.AppendLine("    {");
            sb.Append(_reg);
            sb.AppendLine("    }");
            sb.Append(_body);
            sb.AppendLine("}");
            return sb.ToString();
        }

        private void WriteEnum()
        {
            _reg.AppendLine($"        state.BeginEnum(typeof({_t}));");
            foreach (IFieldSymbol f in _s.Type.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && Wanted(f)))
            {
                string fn = "get_" + f.Name;
                _reg.AppendLine($"        state.RegisterVariable(\"{f.Name}\", &{fn}, null);");
                Fn(fn, $"        global::Scripting.ScriptArgs.PushEnum<{_t}>(L, {_t}.{f.Name});\n        return 1;");
            }
            _reg.AppendLine("        state.RegisterFunction(\"IntToEnum\", &IntToEnum);");
            Fn("IntToEnum", $"        if (!global::Scripting.ScriptArgs.IsNumber(L, 1)) return global::Scripting.ScriptArgs.RaiseError(L, \"invalid arguments to method: {_s.Path}.IntToEnum\");\n        global::Scripting.ScriptArgs.PushEnum<{_t}>(L, global::Scripting.ScriptArgs.ToEnum<{_t}>(L, 1));\n        return 1;");
            _reg.AppendLine("        state.RegisterFunction(\"ToInt\", &ToInt);");
            Fn("ToInt", $"        if (!global::Scripting.ScriptArgs.IsEnum<{_t}>(L, 1)) return global::Scripting.ScriptArgs.RaiseError(L, \"invalid arguments to method: {_s.Path}.ToInt\");\n        global::Scripting.ScriptArgs.PushDouble(L, (double)global::System.Convert.ToInt64(global::Scripting.ScriptArgs.ToEnum<{_t}>(L, 1)));\n        return 1;");
            _reg.AppendLine("        state.EndEnum();");
        }

        private void WriteMembers(bool library)
        {
            INamedTypeSymbol t = _s.Type;
            var groups = new List<(string Name, string ErrorName, bool Ctor, List<Form> Forms)>();

            void AddForm(string script, string errorName, bool ctor, IMethodSymbol m, bool instance)
            {
                var convs = new List<Conv>();
                foreach (IParameterSymbol p in m.Parameters)
                {
                    if (p.RefKind != RefKind.None || p.IsParams && p.Type is not IArrayTypeSymbol) return;
                    Conv? c = ConvOf(p.Type);
                    if (c is null) return;
                    convs.Add(c);
                }
                Conv? result = null;
                if (!ctor && !m.ReturnsVoid)
                {
                    if (m.ReturnsByRef || m.ReturnsByRefReadonly) return;
                    result = ConvOf(m.ReturnType);
                    if (result is null) return;
                }
                var entry = groups.FirstOrDefault(g => g.Name == script);
                if (entry.Forms is null)
                {
                    entry = (script, errorName, ctor, new List<Form>());
                    groups.Add(entry);
                }
                int required = m.Parameters.Count(p => !p.IsOptional);
                for (int k = m.Parameters.Length; k >= required; k--)
                    entry.Forms.Add(new Form { Method = m, Params = convs.Take(k).ToList(), Result = result, Instance = instance });
            }

            // members of bases that are not bound themselves are reachable only through this class
            var all = new List<ISymbol>(t.GetMembers());
            for (INamedTypeSymbol? b = t.BaseType; b is not null && b.SpecialType != SpecialType.System_Object && b.SpecialType != SpecialType.System_ValueType && !_s.Wrapped.Contains(b); b = b.BaseType)
            {
                foreach (ISymbol m in b.GetMembers())
                {
                    if (m is IMethodSymbol { MethodKind: not MethodKind.Ordinary } || m.IsStatic && m is IMethodSymbol { MethodKind: MethodKind.UserDefinedOperator }) continue;
                    if (all.Any(x => x.Name == m.Name && SameShape(x, m))) continue;
                    all.Add(m);
                }
            }
            IEnumerable<ISymbol> members = all;
            if (_s.Members is not null)
                members = members.OrderBy(m => { int i = _s.Members.IndexOf(m.Name); return i < 0 ? int.MaxValue : i; });

            // constructors first, as "New"
            if (!library && !t.IsAbstract)
            {
                var ctors = t.InstanceConstructors.Where(c => Wanted(c) && !c.IsImplicitlyDeclared || (c.IsImplicitlyDeclared && c.DeclaredAccessibility == Accessibility.Public && (_s.Members is null || _s.Members.Contains("New")))).ToList();
                foreach (IMethodSymbol c in ctors) AddForm("New", "New", true, c, false);
                if (_struct && !ctors.Any(c => c.Parameters.Length == 0) && (_s.Members is null || _s.Members.Contains("New")))
                {
                    var entry = groups.FirstOrDefault(g => g.Name == "New");
                    if (entry.Forms is null) { entry = ("New", "New", true, new List<Form>()); groups.Add(entry); }
                    entry.Forms.Add(new Form { Method = null!, Params = new List<Conv>(), Instance = false });
                }
            }

            var variables = new List<(string Name, ISymbol Member)>();
            foreach (ISymbol m in members)
            {
                if (!Wanted(m) || m.IsImplicitlyDeclared) continue;
                switch (m)
                {
                    case IMethodSymbol { MethodKind: MethodKind.Ordinary, IsGenericMethod: false } method:
                        AddForm(method.Name, method.Name, false, method, !method.IsStatic);
                        if (method.Name == "ToString" && method.Parameters.Length == 0 && !method.IsStatic && !library)
                            AddForm("__tostring", "ToString", false, method, true);
                        break;
                    case IMethodSymbol { MethodKind: MethodKind.UserDefinedOperator } op when !library:
                        string? mm = op.Name switch
                        {
                            "op_Addition" => "__add", "op_Subtraction" => "__sub", "op_Multiply" => "__mul",
                            "op_Division" => "__div", "op_Modulus" => "__mod", "op_Equality" => "__eq", "op_UnaryNegation" => "__unm",
                            "op_LessThan" => "__lt", "op_LessThanOrEqual" => "__le", _ => null,
                        };
                        if (mm is not null) AddForm(mm, op.Name, false, op, false);
                        break;
                    case IPropertySymbol { IsIndexer: true } ix when !library:
                        if (ix.GetMethod is { DeclaredAccessibility: Accessibility.Public } ig) AddForm("get_Item", "get_Item", false, ig, true);
                        if (ix.SetMethod is { DeclaredAccessibility: Accessibility.Public } iset) AddForm("set_Item", "set_Item", false, iset, true);
                        variables.Add(("this", ix));
                        break;
                    case IPropertySymbol { IsIndexer: false } p:
                        variables.Add((p.Name, p));
                        break;
                    case IFieldSymbol f:
                        variables.Add((f.Name, f));
                        break;
                }
            }

            foreach (var g in groups) WriteGroup(g.Name, g.ErrorName, g.Ctor, g.Forms);
            foreach (var (name, member) in variables) WriteVariable(name, member);
        }

        private void WriteGroup(string script, string errorName, bool ctor, List<Form> forms)
        {
            string fn = Ident(script);
            _reg.AppendLine($"        state.RegisterFunction(\"{script}\", &{fn});");
            var b = new StringBuilder();
            b.AppendLine("        int n = global::Scripting.Interop.LuaStack.Top(L);");
            foreach (Form f in forms.OrderBy(f => f.Count).ThenBy(f => f.Rank))
            {
                var checks = new List<string> { $"n == {f.Count}" };
                int offset = f.Instance ? 2 : 1;
                if (f.Instance) checks.Add($"global::Scripting.ScriptArgs.ToObject<object>(L, 1) is {_t}");
                for (int i = 0; i < f.Params.Count; i++) checks.Add(f.Params[i].Check((i + offset).ToString()));
                b.AppendLine($"        if ({string.Join(" && ", checks)})");
                b.AppendLine("        {");
                var args = new List<string>();
                for (int i = 0; i < f.Params.Count; i++)
                {
                    b.AppendLine($"            var a{i} = {f.Params[i].Read((i + offset).ToString())};");
                    args.Add("a" + i);
                }
                string argList = string.Join(", ", args);
                if (f.Instance)
                    b.AppendLine(_struct
                        ? $"            ref {_t} self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{_t}>(global::Scripting.ScriptArgs.ToObject<object>(L, 1)!);"
                        : $"            var self = ({_t})global::Scripting.ScriptArgs.ToObject<object>(L, 1)!;");
                string call;
                if (ctor) call = $"new {_t}({argList})";
                else if (f.Method.MethodKind == MethodKind.UserDefinedOperator) call = OperatorCall(f.Method, args);
                else if (f.Method.AssociatedSymbol is IPropertySymbol { IsIndexer: true })
                    call = f.Method.MethodKind == MethodKind.PropertyGet ? $"self[{argList}]" : null!;
                else call = (f.Instance ? "self" : _t) + "." + f.Method.Name + "(" + argList + ")";
                if (!ctor && f.Method.MethodKind == MethodKind.PropertySet && f.Method.AssociatedSymbol is IPropertySymbol { IsIndexer: true })
                {
                    b.AppendLine($"            self[{string.Join(", ", args.Take(args.Count - 1))}] = {args[args.Count - 1]};");
                    b.AppendLine("            return 0;");
                }
                else if (ctor)
                {
                    b.AppendLine($"            global::Scripting.ScriptArgs.PushObject(L, {call});");
                    b.AppendLine("            return 1;");
                }
                else if (f.Result is null)
                {
                    b.AppendLine($"            {call};");
                    b.AppendLine("            return 0;");
                }
                else
                {
                    b.AppendLine($"            {f.Result.Push(call)};");
                    b.AppendLine("            return 1;");
                }
                b.AppendLine("        }");
            }
            string error = ctor ? $"invalid arguments to ctor method: {_s.Path}.New" : $"invalid arguments to method: {_s.Path}.{errorName}";
            b.Append($"        return global::Scripting.ScriptArgs.RaiseError(L, \"{error}\");");
            Fn(fn, b.ToString());
        }

        private static bool SameShape(ISymbol a, ISymbol b)
        {
            if (a is IMethodSymbol ma && b is IMethodSymbol mb)
                return ma.Parameters.Length == mb.Parameters.Length &&
                       ma.Parameters.Zip(mb.Parameters, (x, y) => SymbolEqualityComparer.Default.Equals(x.Type, y.Type)).All(e => e);
            return true;
        }

        private static string OperatorCall(IMethodSymbol op, List<string> args)
        {
            string? sym = op.Name switch
            {
                "op_Addition" => "+", "op_Subtraction" => "-", "op_Multiply" => "*", "op_Division" => "/", "op_Modulus" => "%",
                "op_Equality" => "==", "op_LessThan" => "<", "op_LessThanOrEqual" => "<=", _ => null,
            };
            if (op.Name == "op_UnaryNegation") return "-" + args[0];
            return $"({args[0]} {sym} {args[1]})";
        }

        private void WriteVariable(string name, ISymbol member)
        {
            bool isStatic = member.IsStatic;
            ITypeSymbol type;
            bool canGet, canSet;
            switch (member)
            {
                case IPropertySymbol { IsIndexer: true } ix:
                    WriteIndexer(ix);
                    return;
                case IPropertySymbol p:
                    type = p.Type;
                    canGet = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                    canSet = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                    break;
                case IFieldSymbol f:
                    type = f.Type;
                    if (f.IsConst && f.ConstantValue is not null && ConvOf(f.Type) is { Kind: Kind.Number })
                    {
                        _reg.AppendLine($"        state.RegisterConstant(\"{name}\", (double){_t}.{f.Name});");
                        return;
                    }
                    canGet = true;
                    canSet = !f.IsReadOnly && !f.IsConst;
                    break;
                default: return;
            }
            Conv? c = ConvOf(type);
            if (c is null) return;
            string target = isStatic ? _t : "self";
            string getter = "null", setter = "null";
            string nilError = $"attempt to index {name} on a nil value";
            string selfLine = _struct
                ? $"        ref {_t} self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{_t}>(o);"
                : $"        var self = ({_t})o;";
            string selfCheck =
                $"        object? o = global::Scripting.ScriptArgs.ToObject<object>(L, 1);\n" +
                $"        if (o is not {_t}) return global::Scripting.ScriptArgs.RaiseError(L, o is null ? \"{nilError}\" : \"invalid arguments to method: {_s.Path}.{name}\");\n" +
                selfLine + "\n";
            if (canGet)
            {
                getter = "&" + Ident("get_" + name);
                Fn(Ident("get_" + name), (isStatic ? "" : selfCheck) + $"        {c.Push(target + "." + member.Name)};\n        return 1;");
            }
            if (canSet)
            {
                setter = "&" + Ident("set_" + name);
                Fn(Ident("set_" + name), (isStatic ? "" : selfCheck) +
                    $"        if (!{c.Check("2")}) return global::Scripting.ScriptArgs.RaiseError(L, \"invalid arguments to method: {_s.Path}.{name}\");\n" +
                    $"        {target}.{member.Name} = {c.Read("2")};\n        return 0;");
            }
            _reg.AppendLine($"        state.RegisterVariable(\"{name}\", {getter}, {setter});");
        }

        private void WriteIndexer(IPropertySymbol ix)
        {
            // "this": obj[key] reads through get_Item, obj[key] = v writes through set_Item
            string getter = ix.GetMethod is { DeclaredAccessibility: Accessibility.Public } ? "&" + Ident("get_Item") : "null";
            string setter = ix.SetMethod is { DeclaredAccessibility: Accessibility.Public } ? "&" + Ident("set_Item") : "null";
            _reg.AppendLine($"        state.RegisterVariable(\"this\", {getter}, {setter});");
        }

        private string Ident(string script)
        {
            var sb = new StringBuilder("F_");
            foreach (char ch in script) sb.Append(char.IsLetterOrDigit(ch) || ch == '_' ? ch : '_');
            return sb.ToString();
        }

        private void Fn(string name, string body)
        {
            _n++;
            // the body is its own method: API calls inside a protected region cost far more
            _body.AppendLine();
            _body.AppendLine("    [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
            _body.AppendLine($"    private static int {name}(nint L)");
            _body.AppendLine("    {");
            _body.AppendLine($"        try {{ return {name}_Body(L); }}");
            _body.AppendLine("        catch (global::System.Exception e) { return global::Scripting.ScriptArgs.RaiseException(L, e); }");
            _body.AppendLine("    }");
            _body.AppendLine();
            _body.AppendLine("    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
            _body.AppendLine($"    private static int {name}_Body(nint L)");
            _body.AppendLine("    {");
            foreach (string line in body.Split('\n')) _body.AppendLine(line);
            _body.AppendLine("    }");
        }
    }
}
