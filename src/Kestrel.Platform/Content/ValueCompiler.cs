/*
 * Compiles JSON values into ValuePlans, guided by the .NET type of the member they are meant for.
 * CompileFields matches an object's keys to members and calls Compile for each value; Compile
 * picks a reader by type and recurses through CompileItems for lists and CompileObject for nested
 * objects, which returns to CompileFields. Values known now become ConstPlans, while lists,
 * objects and references become plans to be resolved at build time. Node references need
 * AllowNodeReferences set beforehand. Bad input throws an error made by the JsonContext, whose
 * path follows the value being read.
 */
using System.Text.Json;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Rendering;

namespace Kestrel.Platform.Content;

/// <summary>
/// Turns the JSON value of one field into a <see cref="ValuePlan"/> for the field's type: numbers, bools,
/// strings, enums (by name or value), vectors, Euler rotations, colours, layer masks, lists and arrays,
/// nested objects, node and component references, asset references and null.
/// </summary>
internal sealed class ValueCompiler
{
    private readonly LayerSettings _layers;
    private readonly IAssetSource _assets;

    public ValueCompiler(LayerSettings layers, IAssetSource assets)
    {
        _layers = layers;
        _assets = assets;
    }

    /// <summary>Whether node and component references may appear (inside node files only).</summary>
    public bool AllowNodeReferences { get; set; }

    /// <summary>Reads every member of <paramref name="obj"/> but the reserved keys as a field of <paramref name="model"/>.</summary>
    public FieldAssign[] CompileFields(JsonElement obj, TypeModel model, JsonContext ctx, ReadOnlySpan<string> reserved)
    {
        // The count includes reserved keys, so it is an upper bound for the array. For {"type":
        // "X", "speed": 2, "add": true} with "type" and "add" reserved, three slots are made, one
        // is filled and the array is cut to one at the end.
        int count = 0;
        foreach (var _ in obj.EnumerateObject()) count++;
        var assigns = new FieldAssign[count];
        int n = 0;
        foreach (var p in obj.EnumerateObject())
        {
            if (IsReserved(p, reserved)) continue;
            var member = model.Find(p.Name);
            ctx.Push(p.Name);
            // Find also gives null when a key matches two members by ignoring case alone, as
            // "SPEED" does beside Speed and speed, because neither can be preferred.
            if (member is null)
            {
                var hint = Suggest.ClosestOf(p.Name, model.MemberNames);
                var err = ctx.Error($"{model.Type.Name} has no field or settable property \"{p.Name}\"" + (hint is null ? "" : $" (did you mean \"{hint}\"?)"));
                ctx.Pop();
                throw err;
            }
            // This has to come before Compile, which sees the type but not the member's
            // nullability and would turn null into a constant for any reference type.
            if (member.RejectsNull && p.Value.ValueKind == JsonValueKind.Null)
            {
                var err = ctx.Error($"expected {DescribeReference(member.MemberType)}, found null ({member.Name} must not be null)");
                ctx.Pop();
                throw err;
            }
            // Passes the member's declared name, not the key as written. A key "hitmask" that
            // found hitMask by the case-insensitive fallback must still satisfy the case-sensitive
            // "Mask" test in ReadPrimitive.
            assigns[n++] = new FieldAssign(member, Compile(p.Value, member.MemberType, member.Name, ctx));
            ctx.Pop();
        }
        if (n != assigns.Length) Array.Resize(ref assigns, n);
        return assigns;
    }

    private static bool IsReserved(JsonProperty p, ReadOnlySpan<string> reserved)
    {
        foreach (var r in reserved)
            if (p.NameEquals(r)) return true;
        return false;
    }

    /// <summary>
    /// The order of the tests matters: null and references come first, then types with a JSON form
    /// of their own, then collections, and whatever is left is read as an object of fields.
    /// </summary>
    public ValuePlan Compile(JsonElement e, Type type, string memberName, JsonContext ctx)
    {
        // An int? takes null or whatever an int takes, so after the null test the wrapper is
        // dropped and the rest of the method sees int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (e.ValueKind == JsonValueKind.Null) return ConstPlan.Null;
            type = underlying;
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType) return ConstPlan.Null;
            throw ctx.Expected(Describe(type), e);
        }

        if (!type.IsValueType)
        {
            if (type == typeof(string)) return new ConstPlan(ctx.ReadString(e));
            // False means that the value is not in a reference form and the later tests should go
            // on; fields of node and behaviour types do not get past this call, as they give a
            // plan or throw.
            if (TryReference(e, type, ctx, out var reference)) return reference;
        }

        if (type.IsEnum) return new ConstPlan(ReadEnum(e, type, ctx));
        // IsPrimitive is false for decimal, so it is named separately.
        if (type.IsPrimitive || type == typeof(decimal)) return new ConstPlan(ReadPrimitive(e, type, memberName, ctx));
        // These structs have readers of their own and must be caught before CompileObject, which
        // would demand an object of fields.
        if (type == typeof(Vec3)) return new ConstPlan(ctx.ReadVec3(e));
        if (type == typeof(Vec2)) return new ConstPlan(ctx.ReadVec2(e));
        if (type == typeof(Quat)) return new ConstPlan(ctx.ReadEuler(e));
        if (type == typeof(Color)) return new ConstPlan(ctx.ReadColor(e));
        if (type == typeof(LayerMask)) return new ConstPlan(new LayerMask(ctx.ReadLayerMask(e, _layers)));
        if (type == typeof(System.Numerics.Vector4))
        {
            Span<float> f = stackalloc float[4];
            ctx.ReadFloats(e, f, 4, 4, "[x, y, z, w] (4 numbers)");
            return new ConstPlan(new System.Numerics.Vector4(f[0], f[1], f[2], f[3]));
        }

        // Arrays and supported lists are enumerable too, so they must be handled before the
        // IEnumerable test below, which turns away dictionaries, sets and other collections.
        // Without that test these would be read as objects of fields.
        if (type.IsArray) return CompileArray(e, type, memberName, ctx);
        if (ListFactory(type) is { } list) return CompileList(e, list.Create, list.Element, memberName, ctx);
        if (typeof(Delegate).IsAssignableFrom(type) || type == typeof(object) || type.IsPointer)
            throw ctx.Error($"a field of type {type.Name} cannot be set from content");
        if (typeof(System.Collections.IEnumerable).IsAssignableFrom(type))
            throw ctx.Error($"a field of type {TypeName(type)} cannot be set from content; use a list or an array");
        return CompileObject(e, type, ctx);
    }

    /// <summary>Node, component and asset references, for reference-typed fields.</summary>
    private bool TryReference(JsonElement e, Type type, JsonContext ctx, out ValuePlan plan)
    {
        // The plan is meaningful only when the method returns true.
        plan = null!;
        bool isNode = type == typeof(SceneNode);
        bool isBehaviour = typeof(SceneBehaviour).IsAssignableFrom(type);
        if (e.ValueKind == JsonValueKind.Object)
        {
            // A nested class of our own with a member called "node" or "asset" reads as an object.
            TypeModel? model = isNode || isBehaviour || type.IsInterface || type.IsAbstract ? null : TypeModelCache.Get(type);
            // The model is null for nodes, behaviours, interfaces and abstract types, so "asset"
            // is then taken as a reference without looking for a member of that name.
            if (Single(e, "asset", out var assetKey) && model?.Find("asset") is null)
            {
                ctx.Push("asset");
                string key = ctx.ReadString(assetKey);
                ctx.Pop();
                plan = LoadAsset(key, type, ctx);
                return true;
            }
            // "node" must be the sole key, while "component" may have "type" beside it. The two
            // flags are therefore never both true.
            bool nodeForm = Single(e, "node", out var nodePath);
            bool componentForm = e.TryGetProperty("component", out var componentPath);
            // && binds tighter than ||, so a form is ruled out only by a member of its own name: a
            // class with a "node" member can still be given by {"component": ...}.
            if (nodeForm && model?.Find("node") is null || componentForm && model?.Find("component") is null)
            {
                plan = CompileNodeReference(e, type, nodeForm, nodeForm ? nodePath : componentPath, ctx);
                return true;
            }
            if (isNode) throw ctx.Expected("a node reference {\"node\": \"Path/From/Root\"}", e);
            if (isBehaviour) throw ctx.Expected("a component reference {\"component\": \"Path\", \"type\": \"" + type.Name + "\"}", e);
            return false;
        }
        // Short form for asset types: "prefabs/x" means the same as {"asset": "prefabs/x"}. For
        // other types a string is no reference, and either the errors below or the later tests in
        // Compile deal with it.
        if (e.ValueKind == JsonValueKind.String && IsAssetType(type))
        {
            plan = LoadAsset(e.GetString()!, type, ctx);
            return true;
        }
        if (isNode) throw ctx.Expected("a node reference {\"node\": \"Path/From/Root\"}", e);
        if (isBehaviour) throw ctx.Expected("a component reference {\"component\": \"Path\", \"type\": \"" + type.Name + "\"}", e);
        return false;
    }

    private ValuePlan CompileNodeReference(JsonElement e, Type fieldType, bool nodeForm, JsonElement pathElement, JsonContext ctx)
    {
        if (!AllowNodeReferences) throw ctx.Error("node and component references are only allowed inside node files");
        ctx.Push(nodeForm ? "node" : "component");
        string path = NodePaths.Normalize(ctx.ReadString(pathElement));
        ctx.Pop();
        // Taken after Pop, so the plan records the place of the whole reference object.
        string jsonPath = ctx.Path;

        // A null component type in the plan stands for the node itself. An object field can hold
        // either kind, so there the form decides.
        if (fieldType == typeof(SceneNode) || (fieldType == typeof(object) && nodeForm))
        {
            if (!nodeForm) throw ctx.Error("a field of type SceneNode takes a node reference {\"node\": ...}, not a component reference");
            return new NodeRefPlan(path, null, ctx.File, jsonPath);
        }
        // A list of plain objects (a provider list, say) takes components named with their type.
        bool untyped = fieldType == typeof(object);
        if (untyped && !HasKey(e, "type"))
            throw ctx.Error("a component reference stored in a field of type Object must name its \"type\"");
        if (!untyped && !typeof(SceneBehaviour).IsAssignableFrom(fieldType) && !fieldType.IsInterface)
            throw ctx.Error($"a node or component reference cannot be stored in a field of type {fieldType.Name}");

        // The field's type is what to look for unless "type" names another that fits it. The node
        // form gets here as well: {"node": "Arm"} in a field of a behaviour type refers to the
        // behaviour of that type on Arm.
        Type componentType = fieldType;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("component") || p.NameEquals("node")) continue;
            ctx.Push(p.Name);
            if (!p.NameEquals("type")) throw ctx.Error($"unknown key \"{p.Name}\" in a component reference; expected \"component\" and optionally \"type\"");
            string name = ctx.ReadString(p.Value);
            if (!_assets.TryResolveType(name, out var t, out string error)) throw ctx.Error(error);
            if (!fieldType.IsAssignableFrom(t)) throw ctx.Error($"{t.Name} cannot be stored in a field of type {fieldType.Name}");
            componentType = t;
            ctx.Pop();
        }
        return new NodeRefPlan(path, componentType, ctx.File, jsonPath);
    }

    /// <summary>Loads the asset now, so that a missing or mistyped one fails here, and refers to it by key.</summary>
    private AssetRefPlan LoadAsset(string key, Type type, JsonContext ctx)
    {
        // The loaded asset serves for the type check alone, in which a derived type passes.
        // Compiled plans are shared between loaders, so the plan must keep the key and not this
        // instance.
        var asset = _assets.LoadDependency(key, ctx);
        if (!type.IsInstanceOfType(asset))
            throw ctx.Error($"asset \"{key}\" is a {asset.GetType().Name}, expected {type.Name}");
        return new AssetRefPlan(key);
    }

    /// <summary>
    /// The four named types must match exactly, whereas the attribute is also looked for on base
    /// classes.
    /// </summary>
    private static bool IsAssetType(Type type) =>
        type == typeof(NodeTemplate) || type == typeof(Material) || type == typeof(LayerSettings) || type == typeof(InputScript)
        || Attribute.IsDefined(type, typeof(ConfigAssetAttribute), inherit: true);

    private static bool HasKey(JsonElement obj, string name)
    {
        foreach (var p in obj.EnumerateObject())
            if (p.NameEquals(name)) return true;
        return false;
    }

    /// <summary>
    /// True for an object whose one key is the given name. {} fails, and so does {"asset": "x",
    /// "size": 1}, which can then be read as an object of fields. In that second case value has
    /// already been set, so use it only on true.
    /// </summary>
    private static bool Single(JsonElement obj, string name, out JsonElement value)
    {
        value = default;
        int count = 0;
        foreach (var p in obj.EnumerateObject())
        {
            if (++count > 1) return false;
            if (!p.NameEquals(name)) return false;
            value = p.Value;
        }
        return count == 1;
    }

    private static object ReadEnum(JsonElement e, Type type, JsonContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // An integer is converted without asking whether a name is defined for it; a fraction
            // such as 1.5 or a number beyond 64 bits is refused.
            if (e.TryGetInt64(out long v)) return Enum.ToObject(type, v);
            throw ctx.Expected($"a {type.Name} name or integer", e);
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            bool flags = type.IsDefined(typeof(FlagsAttribute), false);
            // TryParse also accepts digits and comma-separated names. A string starting with a
            // digit or '-' is refused, and a combination passes for a flags enum or when its value
            // is itself defined.
            if (Enum.TryParse(type, s, ignoreCase: false, out var value) && (flags || Enum.IsDefined(type, value!)) && !IsNumeric(s)) return value!;
            // Forgives wrong case for a single name: "fire" finds Fire. A combination must be
            // spelt exactly, since "read, write" is compared here as one name.
            foreach (var name in Enum.GetNames(type))
                if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(type, name);
            throw ctx.Error($"expected one of {string.Join(", ", Enum.GetNames(type))} ({type.Name}), found string \"{s}\"");
        }
        throw ctx.Expected($"a {type.Name} name or integer", e);
    }

    private static bool IsNumeric(string s) => s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-');

    private object ReadPrimitive(JsonElement e, Type type, string memberName, JsonContext ctx)
    {
        if (type == typeof(bool)) return ctx.ReadBool(e);
        // An int or uint whose member name ends in "Mask" may be written as a list of layers. A
        // plain number fails the array test and is read as an ordinary integer below.
        if ((type == typeof(int) || type == typeof(uint)) && memberName.EndsWith("Mask", StringComparison.Ordinal)
            && e.ValueKind == JsonValueKind.Array)
        {
            uint mask = ctx.ReadLayerMask(e, _layers);
            // Keeps the bits as they are: a mask with just bit 31 set is 2147483648 as a uint and
            // becomes -2147483648 as an int.
            return type == typeof(int) ? unchecked((int)mask) : mask;
        }
        if (type == typeof(char))
        {
            string s = ctx.ReadString(e);
            // Length counts UTF-16 units, so a character that needs a surrogate pair, as many
            // emoji do, is refused.
            if (s.Length != 1) throw ctx.Expected("a single character", e);
            return s[0];
        }
        if (e.ValueKind != JsonValueKind.Number) throw ctx.Expected(Describe(type), e);
        // Each value is boxed as the field's own type. The integer readers fail on fractions and
        // on values out of range, which gives null and the error below: 300 for a byte is
        // reported, not wrapped to 44.
        object? v = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => e.TryGetInt32(out int i) ? i : null,
            TypeCode.Single => ctx.ReadFloat(e),
            TypeCode.Double => ctx.ReadDouble(e),
            TypeCode.Int64 => e.TryGetInt64(out long l) ? l : null,
            TypeCode.UInt32 => e.TryGetUInt32(out uint u) ? u : null,
            TypeCode.Int16 => e.TryGetInt16(out short s) ? s : null,
            TypeCode.UInt16 => e.TryGetUInt16(out ushort us) ? us : null,
            TypeCode.Byte => e.TryGetByte(out byte b) ? b : null,
            TypeCode.SByte => e.TryGetSByte(out sbyte sb) ? sb : null,
            TypeCode.UInt64 => e.TryGetUInt64(out ulong ul) ? ul : null,
            TypeCode.Decimal => e.TryGetDecimal(out decimal m) ? m : null,
            _ => throw ctx.Error($"a field of type {type.Name} cannot be set from content"),
        };
        return v ?? throw ctx.Expected(Describe(type), e);
    }

    private ArrayPlan CompileArray(JsonElement e, Type type, string memberName, JsonContext ctx)
    {
        // A jagged array such as int[][] has rank 1 and passes; its inner arrays are compiled as
        // elements.
        if (type.GetArrayRank() != 1) throw ctx.Error($"multi-dimensional arrays ({type.Name}) cannot be set from content");
        var element = type.GetElementType()!;
        return new ArrayPlan(element, CompileItems(e, element, memberName, ctx));
    }

    private ListPlan CompileList(JsonElement e, Func<object> create, Type element, string memberName, JsonContext ctx) =>
        new(create, CompileItems(e, element, memberName, ctx));

    private ValuePlan[] CompileItems(JsonElement e, Type element, string memberName, JsonContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Expected($"a list of {Describe(element)}", e);
        var items = new ValuePlan[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            ctx.Push(i);
            // Elements carry the member's name along, so the "Mask" rule reaches into lists: in an
            // int[] called hitMask, each element may be a list of layers or a number.
            items[i++] = Compile(item, element, memberName, ctx);
            ctx.Pop();
        }
        return items;
    }

    /// <summary>List&lt;T&gt; and the list interfaces it stands in for.</summary>
    private static (Func<object> Create, Type Element)? ListFactory(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        // Only these exact definitions match. A class derived from List<T> gives null and is then
        // refused by Compile as an unsupported collection.
        if (def != typeof(List<>) && def != typeof(IList<>) && def != typeof(IReadOnlyList<>) && def != typeof(ICollection<>)
            && def != typeof(IReadOnlyCollection<>) && def != typeof(IEnumerable<>)) return null;
        var element = type.GetGenericArguments()[0];
        // The interfaces get a List<T> as well, so a field of type IReadOnlyList<float> is filled
        // with a List<float>.
        var listType = typeof(List<>).MakeGenericType(element);
        return (() => Activator.CreateInstance(listType)!, element);
    }

    private ValuePlan CompileObject(JsonElement e, Type type, JsonContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Expected($"an object of {type.Name} fields", e);
        var model = TypeModelCache.Get(type);
        // "type" selects a concrete class unless the declared type has a member of that name in
        // any case; then it is an ordinary field.
        bool polymorphic = model.Find("type") is null && e.TryGetProperty("type", out _);
        if (polymorphic)
        {
            ctx.Push("type");
            string name = ctx.ReadString(e.GetProperty("type"));
            if (!_assets.TryResolveType(name, out var concrete, out string error)) throw ctx.Error(error);
            if (!type.IsAssignableFrom(concrete)) throw ctx.Error($"{concrete.Name} cannot be stored in a field of type {type.Name}");
            ctx.Pop();
            // From here on the concrete type's model is used, so members that the declared type
            // lacks can be set.
            model = TypeModelCache.Get(concrete);
        }
        // Checked after "type" has been applied, so an interface or abstract field type is fine as
        // long as the content names a class that can be created.
        if (model.Create is null)
        {
            string why = model.Type.IsAbstract || model.Type.IsInterface
                ? $"{model.Type.Name} is abstract; name a concrete type with \"type\""
                : $"{model.Type.Name} has no parameterless constructor";
            throw ctx.Error(why);
        }
        var assigns = CompileFields(e, model, ctx, polymorphic ? ["type"] : []);
        var plan = new ObjectPlan(model.Create, assigns);
        // Such a struct is built once, here, and its boxed copy reused: a range {"min": 1, "max":
        // 3} becomes a constant. Inner structs are compiled first, so a struct made of constant
        // structs folds too. Classes are never plain data and stay ObjectPlans, since a shared
        // instance could be changed through one of its users.
        if (model.IsPlainData && AllConstant(assigns)) return new ConstPlan(plan.Materialize(new BuildScope()));
        return plan;
    }

    /// <summary>
    /// True for no assignments at all, so {} for a plain struct also becomes a constant, its
    /// default instance.
    /// </summary>
    private static bool AllConstant(FieldAssign[] assigns)
    {
        foreach (var a in assigns)
            if (a.Value is not ConstPlan) return false;
        return true;
    }

    /// <summary>
    /// Cuts the arity mark off the runtime name and adds the arguments, recursively: Dictionary`2
    /// is shown as Dictionary&lt;String, Int32&gt;.
    /// </summary>
    private static string TypeName(Type type) =>
        type.IsGenericType ? type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(", ", Array.ConvertAll(type.GetGenericArguments(), TypeName)) + ">" : type.Name;

    /// <summary>
    /// Names what a null should have been. It asks ListFactory as Compile does, so the types
    /// described as lists are the ones that can be read from a list.
    /// </summary>
    private static string DescribeReference(Type type) =>
        type == typeof(string) ? "a string"
        : type.IsArray ? $"a list of {Describe(type.GetElementType()!)}"
        : ListFactory(type) is { } list ? $"a list of {Describe(list.Element)}"
        : "a " + TypeName(type);

    /// <summary>
    /// Vec3 and Vec2 have no type code of their own and fall to the last arm, where they are shown
    /// in the form to write in JSON and not by type name.
    /// </summary>
    private static string Describe(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.Boolean => "true or false",
        TypeCode.Int32 => "a 32-bit integer",
        TypeCode.Int64 => "a 64-bit integer",
        TypeCode.UInt32 => "an unsigned 32-bit integer",
        TypeCode.Single or TypeCode.Double or TypeCode.Decimal => "a number",
        TypeCode.String => "a string",
        TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt64 => $"an integer ({type.Name})",
        _ => type == typeof(Vec3) ? "[x, y, z]" : type == typeof(Vec2) ? "[x, y]" : "a " + type.Name,
    };
}
